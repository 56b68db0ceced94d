using System.Runtime.CompilerServices;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.Templates;

/// <summary>Instantiation of template assets taken from bundles or the built-in resources.</summary>
public static class TemplateAssetExtensions
{
    private static readonly ConditionalWeakTable<TemplateAsset, Template?> Parsed = [];

    /// <summary>
    /// Creates an instance of the template under <paramref name="parent"/>, with asset references resolved in the
    /// template's own bundle, then the built-in resources. A template that does not parse is logged and gives null.
    /// </summary>
    public static SceneObject? Instantiate(this TemplateAsset asset, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var template = Parsed.GetValue(asset, static a => Template.TryParse(a.Text, SourceOf(a)));
        return template?.Instantiate(parent, BundleAssetResolver.For(asset));
    }

    internal static string SourceOf(TemplateAsset asset) =>
        asset.Bundle is { } bundle ? $"{bundle.Name}:{asset.Name}" : asset.Name;
}

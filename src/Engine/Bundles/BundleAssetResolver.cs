using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Templates;

namespace Playhouse.Engine.Bundles;

/// <summary>
/// Resolves the asset references of a template: first in the bundle that holds the template, then in the other
/// loaded bundles (its dependencies are loaded before it), then among the built-in resources.
/// Pass it to <see cref="Template.Instantiate"/>.
/// </summary>
/// <param name="bundle">The template's bundle (<see cref="TemplateAsset.Bundle"/>), or null for built-in templates.</param>
public sealed class BundleAssetResolver(ContentBundle? bundle) : IAssetResolver
{
    /// <summary>The resolver for a template asset's own bundle.</summary>
    public static BundleAssetResolver For(TemplateAsset template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return new BundleAssetResolver(template.Bundle);
    }

    /// <inheritdoc />
    public object? Resolve(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);

        // A field typed object or EngineObject takes whatever the asset makes.
        var wanted = typeof(EngineObject).IsAssignableFrom(type) ? type : typeof(EngineObject);
        if (!wanted.IsAssignableFrom(type) && !type.IsAssignableFrom(wanted))
        {
            return null;
        }

        if (bundle.Exists() && bundle.Contains(name) && bundle.LoadAsset(name, wanted) is { } fromBundle && type.IsInstanceOfType(fromBundle))
        {
            return fromBundle;
        }

        foreach (var other in ContentBundle.GetAllLoadedBundles())
        {
            if (other != bundle && other.Exists() && other.Contains(name) && other.LoadAsset(name, wanted) is { } fromOther && type.IsInstanceOfType(fromOther))
            {
                return fromOther;
            }
        }

        return Resources.Load(name, wanted) is { } builtIn && type.IsInstanceOfType(builtIn) ? builtIn : null;
    }
}

using Playhouse.Engine.Bundles;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.Assets;

/// <summary>
/// The JSON text of a template (a scene object tree) or of a scene template, and the content bundle it came
/// from: asset references inside the template resolve against that bundle, then the built-in resources.
/// The template system parses <see cref="Text"/>.
/// </summary>
public sealed class TemplateAsset : EngineObject
{
    /// <summary>Creates a template asset.</summary>
    /// <param name="name">The template's name.</param>
    /// <param name="text">The JSON document.</param>
    /// <param name="bundle">The bundle holding the template, or null for a built-in one.</param>
    /// <param name="isScene">True for a scene template.</param>
    public TemplateAsset(string name, string text, ContentBundle? bundle = null, bool isScene = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        Name = name;
        Text = text;
        Bundle = bundle;
        IsScene = isScene;
    }

    /// <summary>The JSON document.</summary>
    public string Text { get; private set; }

    /// <summary>The bundle that holds the template, or null for built-in templates. It may have been unloaded since.</summary>
    public ContentBundle? Bundle { get; }

    /// <summary>True for a scene template (loaded by name through the scene manager).</summary>
    public bool IsScene { get; }

    /// <inheritdoc />
    protected override void OnDestroyed() => Text = string.Empty;
}

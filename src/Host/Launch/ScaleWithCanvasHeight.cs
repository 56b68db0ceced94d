using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.UI;

namespace Playhouse.Host.Launch;

/// <summary>
/// Keeps a part of a page at the same share of the screen's height whatever the screen's shape: scales its
/// object by the root canvas's height over <see cref="referenceHeight"/>, within <see cref="minScale"/> and
/// <see cref="maxScale"/>. The launch page's canvas follows the screen's width, so without this its title and
/// loading bar would shrink on squarer screens.
/// </summary>
public sealed class ScaleWithCanvasHeight : Behaviour
{
    /// <summary>The canvas height, in canvas units, at which the part keeps its own size.</summary>
    public float referenceHeight = 1012f;

    /// <summary>The smallest scale used.</summary>
    public float minScale = 0.85f;

    /// <summary>The largest scale used.</summary>
    public float maxScale = 2f;

    /// <inheritdoc />
    protected override void OnEnable() => Apply();

    /// <inheritdoc />
    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        if (referenceHeight <= 0f || GetComponentInParent<Canvas>() is not { } canvas)
        {
            return;
        }

        var height = canvas.RootCanvas.RectTransform.Size.Y;
        if (!(height > 0f))
        {
            return;
        }

        var scale = Math.Clamp(height / referenceHeight, Math.Min(minScale, maxScale), maxScale);
        var target = new Vector3(scale, scale, 1f);
        if (Transform.LocalScale != target)
        {
            Transform.LocalScale = target;
        }
    }
}

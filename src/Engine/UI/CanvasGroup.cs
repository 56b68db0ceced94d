using System.Numerics;
using Playhouse.Engine.Core;

namespace Playhouse.Engine.UI;

/// <summary>
/// Settings for a whole UI subtree: an alpha multiplied into every graphic below, whether its selectables
/// react, and whether its graphics can be hit by the pointer. Groups combine with the groups above them unless
/// <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float _alpha = 1f;

    /// <summary>Opacity multiplied into the graphics below, 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether selectables below react to input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the graphics below can be hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stop combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <inheritdoc />
    public bool IsRaycastLocationValid(Vector2 screenPoint, IUICamera? eventCamera) => BlocksRaycasts;

    /// <summary>The combined alpha of the enabled groups on and above <paramref name="obj"/>.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var alpha = 1f;
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var group in t.SceneObject.GetComponents<CanvasGroup>())
            {
                if (!group.Enabled)
                {
                    continue;
                }

                alpha *= group._alpha;
                if (group.IgnoreParentGroups)
                {
                    return alpha;
                }
            }
        }

        return alpha;
    }

    /// <summary>False when an enabled group on or above <paramref name="obj"/> switches interaction off.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var group in t.SceneObject.GetComponents<CanvasGroup>())
            {
                if (!group.Enabled)
                {
                    continue;
                }

                if (!group.Interactable)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}

using Playhouse.Engine.Core;
using Playhouse.Engine.Physics2D;

namespace Playhouse.Host.Kit.Drag;

// What the colliders in range hear while the element hovers over them and when it is dropped.
public sealed partial class UIDrag
{
    private void SendHover()
    {
        var hits = GetRangeColliders();
        if (hits.Length > 0)
        {
            if (OnHoverColliderAction is { } hover)
            {
                hover(this, hits);
                return;
            }

            SendToTargets(onHoverMethodName, hits);
            return;
        }

        if (OnHoverColliderOutAction is { } hoverOut)
        {
            hoverOut(this);
        }
        else if (!string.IsNullOrEmpty(onHoverOutMethodName))
        {
            SceneObject.SendMessage(onHoverOutMethodName);
        }
    }

    private void SendDrop()
    {
        var hits = GetRangeColliders();
        if (OnDropColliderAction is { } drop)
        {
            drop(this, hits);
            return;
        }

        SendToTargets(onDropMethodName, hits);
    }

    // Each hit object other than our own hears about the dragged object; our own object gets the whole array.
    private void SendToTargets(string methodName, Collider2D[] hits)
    {
        if (string.IsNullOrEmpty(methodName))
        {
            return;
        }

        var dragged = dragTarget.Exists() ? dragTarget.SceneObject : SceneObject;
        foreach (var collider in hits)
        {
            if (collider.Exists() && collider.SceneObject != SceneObject)
            {
                collider.SceneObject.SendMessage(methodName, dragged);
            }
        }

        if (IsAlive)
        {
            SceneObject.SendMessage(methodName, hits);
        }
    }
}

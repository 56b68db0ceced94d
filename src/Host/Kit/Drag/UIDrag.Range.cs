using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Physics2D;

namespace Playhouse.Host.Kit.Drag;

// The range queries: which 2D colliders lie under the trigger point, circle or box.
public sealed partial class UIDrag
{
    /// <summary>The colliders in the trigger area, in the physics engine's order; never null.</summary>
    public Collider2D[] GetRangeColliders()
    {
        if (!triggerPos.Exists())
        {
            return [];
        }

        var centre = TriggerCentre();
        var depth = raycastDepth;
        return triggerType switch
        {
            TriggerType.Point => Physics2D.OverlapPointAll(centre, rayCastMask, -depth, depth),
            TriggerType.Circle => Physics2D.OverlapCircleAll(centre, CheckedRadius(), rayCastMask, -depth, depth),
            TriggerType.Range => Physics2D.OverlapBoxAll(centre, CheckedBoxSize(), triggerPos.EulerAngles.Z, rayCastMask, -depth, depth),
            _ => [],
        };
    }

    /// <summary>For each collider in the trigger area, the first component of type <typeparamref name="T"/> on its object.</summary>
    public List<T> FindInRangeComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var collider in GetRangeColliders())
        {
            if (collider.Exists() && collider.SceneObject.GetComponent<T>() is { } found)
            {
                list.Add(found);
            }
        }

        return list;
    }

    /// <summary>Whether <paramref name="collider"/> lies in the trigger area (on the mask and within the depth range).</summary>
    public bool IsInRange(Collider2D? collider)
    {
        if (!collider.Exists() || !triggerPos.Exists())
        {
            return false;
        }

        var centre = TriggerCentre();
        var depth = raycastDepth;
        while (true)
        {
            var count = triggerType switch
            {
                TriggerType.Point => Physics2D.OverlapPointNonAlloc(centre, m_rangeBuffer, rayCastMask, -depth, depth),
                TriggerType.Circle => Physics2D.OverlapCircleNonAlloc(centre, CheckedRadius(), m_rangeBuffer, rayCastMask, -depth, depth),
                TriggerType.Range => Physics2D.OverlapBoxNonAlloc(centre, CheckedBoxSize(), triggerPos.EulerAngles.Z, m_rangeBuffer, rayCastMask, -depth, depth),
                _ => -1,
            };
            if (count < 0)
            {
                return false;
            }

            var found = Array.IndexOf(m_rangeBuffer, collider, 0, count) >= 0;
            var full = count == m_rangeBuffer.Length;
            Array.Clear(m_rangeBuffer);
            if (found || !full)
            {
                return found;
            }

            // A full buffer may have cut the answer off: ask again with room for more.
            m_rangeBuffer = new Collider2D[m_rangeBuffer.Length * 2];
        }
    }

    private Vector2 TriggerCentre()
    {
        var p = triggerPos!.Position;
        return new Vector2(p.X, p.Y);
    }

    private float CheckedRadius()
    {
        if (!(triggerRadius >= 0f) || float.IsInfinity(triggerRadius))
        {
            throw new InvalidOperationException($"UIDrag on \"{SceneObject.Name}\": triggerRadius must be a finite number of zero or more; it is {triggerRadius}.");
        }

        return triggerRadius;
    }

    private Vector2 CheckedBoxSize()
    {
        if (!(triggerRange.X >= 0f) || !(triggerRange.Y >= 0f) || float.IsInfinity(triggerRange.X) || float.IsInfinity(triggerRange.Y))
        {
            throw new InvalidOperationException($"UIDrag on \"{SceneObject.Name}\": triggerRange must be two finite numbers of zero or more; it is {triggerRange}.");
        }

        return triggerRange * 2f;
    }
}

using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.UI.Skeleton;

/// <summary>
/// A minimal skeletal animation for UI scenes: its parts are child objects, each graphic among them a named
/// <see cref="SkeletonSlot"/> (found with <see cref="FindSlot"/> by its path below the skeleton, such as
/// "images/bg"), and its <see cref="bones"/> give parts a gentle looping idle motion.
/// </summary>
/// <remarks>
/// The motion is an offset laid over the rest pose: it is added after the tweens of the frame and taken off again
/// before the next frame's updates, so code and tweens that move a part keep working on its rest pose.
/// </remarks>
public sealed class SkeletonGraphic : Behaviour
{
    private readonly Dictionary<string, SkeletonSlot> _slots = new(StringComparer.Ordinal);
    private readonly List<Applied> _applied = [];
    private bool _slotsFound;
    private float _clock;

    /// <summary>The idle motions, one per moved part.</summary>
    public List<SkeletonBone> bones = [];

    /// <summary>Speed of the idle motion; 0 holds it.</summary>
    public float timeScale = 1f;

    /// <summary>The slots, by name.</summary>
    public IReadOnlyCollection<SkeletonSlot> Slots
    {
        get
        {
            EnsureSlots();
            return _slots.Values;
        }
    }

    /// <summary>The slot of that name (its path below the skeleton), or null when there is none.</summary>
    public SkeletonSlot? FindSlot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        EnsureSlots();
        if (_slots.TryGetValue(name, out var slot) && slot.Graphic.Exists())
        {
            return slot;
        }

        // Parts added or replaced after the first look.
        RefreshSlots();
        return _slots.TryGetValue(name, out slot) ? slot : null;
    }

    /// <summary>Looks for the slots again (after parts were added or removed).</summary>
    public void RefreshSlots()
    {
        _slots.Clear();
        Collect(Transform, string.Empty);
        _slotsFound = true;
    }

    /// <inheritdoc />
    protected override void OnUpdate() => TakeOff();

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        TakeOff();
        _clock += Time.deltaTime * timeScale;
        foreach (var bone in bones)
        {
            if (bone is null || Transform.Find(bone.target) is not { } part || part == Transform)
            {
                continue;
            }

            var period = Math.Max(0.1f, bone.period);
            var angle = 2f * MathF.PI * ((_clock / period) + bone.phase);
            var sin = MathF.Sin(angle);
            var move = new Vector3(bone.moveX * MathF.Cos(angle), bone.moveY * sin, 0f);
            var rock = bone.rotate * sin;
            var grow = 1f + (bone.scale * MathF.Sin(angle * 2f));

            var rest = new Pose(part.LocalPosition, part.LocalRotation, part.LocalScale);
            part.LocalPosition += move;
            if (rock != 0f)
            {
                part.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rock * MathF.PI / 180f);
            }

            if (grow != 1f && grow > 0f)
            {
                part.LocalScale *= grow;
            }

            _applied.Add(new Applied(part, rest, new Pose(part.LocalPosition, part.LocalRotation, part.LocalScale), move, rock, grow > 0f ? grow : 1f));
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => TakeOff();

    private void TakeOff()
    {
        // In reverse, so parts moved by two bones come back exactly.
        for (var i = _applied.Count - 1; i >= 0; i--)
        {
            var (part, rest, moved, move, rock, grow) = _applied[i];
            if (!part.Exists())
            {
                continue;
            }

            // Untouched since: the rest pose comes back exactly, so rounding never adds up over a long run.
            // Moved by someone in between: only the motion is taken off.
            part.LocalPosition = part.LocalPosition == moved.Position ? rest.Position : part.LocalPosition - move;
            if (rock != 0f)
            {
                part.LocalRotation = part.LocalRotation == moved.Rotation
                    ? rest.Rotation
                    : Quaternion.Normalize(part.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -rock * MathF.PI / 180f));
            }

            if (grow != 1f)
            {
                part.LocalScale = part.LocalScale == moved.Scale ? rest.Scale : part.LocalScale / grow;
            }
        }

        _applied.Clear();
    }

    private void EnsureSlots()
    {
        if (!_slotsFound)
        {
            RefreshSlots();
        }
    }

    private void Collect(Transform parent, string prefix)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var name = prefix + child.SceneObject.Name;
            if (child.SceneObject.GetComponent<Graphic>() is { } graphic)
            {
                if (!_slots.TryAdd(name, new SkeletonSlot(name, graphic)))
                {
                    Log.Warning($"SkeletonGraphic on \"{SceneObject.Name}\": two parts are named \"{name}\"; the first is the slot.");
                }
            }

            Collect(child, name + "/");
        }
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

    private readonly record struct Applied(Transform Part, Pose Rest, Pose Moved, Vector3 Move, float Rock, float Grow);
}

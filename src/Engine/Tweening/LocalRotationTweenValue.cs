using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Mathematics;

namespace Playhouse.Engine.Tweening;

/// <summary>
/// Turns a transform's local rotation to the given Euler angles along the shorter arc, and ends by writing
/// the angles themselves so that the transform reads back exactly the angles it was sent to.
/// </summary>
internal sealed class LocalRotationTweenValue(Transform transform, Vector3 endEuler) : ITweenValue
{
    private readonly Quaternion _end = Euler.ToQuaternion(endEuler);
    private Quaternion _start = Quaternion.Identity;

    public void Begin() => _start = transform.LocalRotation;

    public void Apply(float eased) => transform.LocalRotation = TweenMath.SlerpShortest(_start, _end, eased);

    public void ApplyEnd() => transform.LocalEulerAngles = endEuler;
}

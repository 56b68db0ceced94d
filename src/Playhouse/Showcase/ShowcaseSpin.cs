using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;

namespace Playhouse.Showcase;

/// <summary>Turns its object slowly and makes it breathe, so motion is visible at a glance.</summary>
public sealed class ShowcaseSpin : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 40f;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = e.Z - (speed * Time.deltaTime) };
        var s = 1f + (0.08f * MathF.Sin(Time.time * 3f));
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.UI;

namespace Playhouse.Gamecode.Balloons;

/// <summary>One balloon: it rises with a little sway, pops when pressed and is gone once above the top.</summary>
public sealed class FloatingBalloon : Behaviour, IPointerDownHandler
{
    /// <summary>The game that counts the pop.</summary>
    public BalloonGame? game;

    /// <summary>Upward speed in canvas units per second.</summary>
    public float speed = 150f;

    /// <summary>Where in its sway the balloon starts (radians).</summary>
    public float phase;

    /// <summary>The height above which the balloon has flown away.</summary>
    public float top = 500f;

    private float _baseX;
    private bool _popped;

    /// <inheritdoc />
    protected override void OnStart() => _baseX = Transform.LocalPosition.X;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var p = Transform.LocalPosition;
        var t = Time.time;
        var y = p.Y + (speed * Time.deltaTime);
        Transform.LocalPosition = new Vector3(_baseX + (18f * MathF.Sin((t * 1.7f) + phase)), y, 0f);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, 6f * MathF.Sin((t * 1.7f) + phase + 0.6f));
        if (y > top)
        {
            EngineObject.Destroy(SceneObject);
        }
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        if (_popped)
        {
            return;
        }

        _popped = true;
        if (game.Exists())
        {
            game.Popped(this);
        }

        EngineObject.Destroy(SceneObject);
    }
}

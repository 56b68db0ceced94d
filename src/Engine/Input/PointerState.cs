using System.Numerics;
using Playhouse.Engine.Loop;

namespace Playhouse.Engine.Input;

/// <summary>
/// The pointer samples of one loop: those pushed since the last frame began, those of the current frame, and
/// what each pointer is doing now. The samples of a frame are taken once, at the start of its input phase.
/// </summary>
internal sealed class PointerState : ILoopSystem
{
    private readonly List<PointerSample> _pending = [];
    private readonly List<PointerSample> _frame = [];
    private readonly Dictionary<int, PointerSample> _pointers = [];
    private readonly bool[] _buttonDown = new bool[3];
    private readonly bool[] _buttonUp = new bool[3];
    private int _frameTaken = -1;
    private int? _primaryTouch;

    public PointerState(EngineLoop loop)
    {
        Loop = loop;
    }

    public EngineLoop Loop { get; }

    public LoopPhase Phase => LoopPhase.Input;

    public bool MultiTouchEnabled { get; set; } = true;

    public Vector2 PrimaryPosition { get; private set; }

    /// <summary>The samples taken for the current frame, in the order they were pushed.</summary>
    public IReadOnlyList<PointerSample> Frame => _frame;

    public IReadOnlyDictionary<int, PointerSample> Pointers => _pointers;

    public void Push(PointerSample sample) => _pending.Add(sample);

    public void Run(EngineLoop loop) => BeginFrame();

    /// <summary>Moves the pending samples into the current frame; runs once per frame whoever asks first.</summary>
    public IReadOnlyList<PointerSample> BeginFrame()
    {
        if (_frameTaken == Loop.FrameCount)
        {
            return _frame;
        }

        _frameTaken = Loop.FrameCount;
        _frame.Clear();
        Array.Clear(_buttonDown);
        Array.Clear(_buttonUp);
        foreach (var sample in _pending)
        {
            if (Accept(sample))
            {
                _frame.Add(sample);
                Track(sample);
            }
        }

        _pending.Clear();
        return _frame;
    }

    public bool IsButtonHeld(PointerButton button)
    {
        foreach (var p in _pointers.Values)
        {
            if (p.Button == button && p.Phase is PointerPhase.Down or PointerPhase.Held)
            {
                return true;
            }
        }

        return false;
    }

    public bool WasButtonPressed(PointerButton button) => _buttonDown[(int)button];

    public bool WasButtonReleased(PointerButton button) => _buttonUp[(int)button];

    public int TouchCount
    {
        get
        {
            var n = 0;
            foreach (var p in _pointers.Values)
            {
                if (!p.IsMouse && p.Phase is PointerPhase.Down or PointerPhase.Held)
                {
                    n++;
                }
            }

            return n;
        }
    }

    private bool Accept(PointerSample sample)
    {
        if (sample.IsMouse || MultiTouchEnabled)
        {
            return true;
        }

        // With multi-touch off only the first finger counts until it is lifted.
        if (_primaryTouch is null)
        {
            if (sample.Phase != PointerPhase.Down)
            {
                return false;
            }

            _primaryTouch = sample.PointerId;
            return true;
        }

        if (_primaryTouch != sample.PointerId)
        {
            return false;
        }

        if (sample.Phase is PointerPhase.Up or PointerPhase.Leave)
        {
            _primaryTouch = null;
        }

        return true;
    }

    private void Track(PointerSample sample)
    {
        switch (sample.Phase)
        {
            case PointerPhase.Down:
                _buttonDown[(int)sample.Button] = true;
                break;
            case PointerPhase.Up:
                _buttonUp[(int)sample.Button] = true;
                break;
        }

        if (sample.Phase is PointerPhase.Leave || (!sample.IsMouse && sample.Phase == PointerPhase.Up))
        {
            _pointers.Remove(sample.PointerId);
        }
        else
        {
            _pointers[sample.PointerId] = sample;
        }

        // The primary position follows the mouse and any touch, as a single-pointer game expects.
        if (sample.Phase != PointerPhase.Leave)
        {
            PrimaryPosition = sample.Position;
        }
    }
}

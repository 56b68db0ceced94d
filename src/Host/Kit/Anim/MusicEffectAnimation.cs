using System.Collections;
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;

namespace MainApp;

/// <summary>
/// Spawns floating, fading copies of randomly chosen images (notes rising from an instrument): a burst of eight,
/// one a second, or an endless loop. Each note drifts for 2 s, fading over its last half second.
/// </summary>
public sealed class MusicEffectAnimation : Behaviour
{
    /// <summary>Images to copy (hidden templates).</summary>
    public List<Image> _targets = [];

    /// <summary>The burst task.</summary>
    public FrameTask? _burstTask;

    /// <summary>The loop task.</summary>
    public FrameTask? _corou;

    /// <summary>Every tween started for a note, kept until the component is destroyed.</summary>
    public List<Tween> _tweeners = [];

    /// <summary>Time before a note starts to fade.</summary>
    public Wait wait;

    /// <summary>Fade time before a note is destroyed.</summary>
    public Wait wait2;

    /// <summary>The loop is switched on.</summary>
    public bool ison;

    /// <summary>Sets the defaults.</summary>
    public MusicEffectAnimation()
    {
        wait = Wait.Seconds(1.5f);
        wait2 = Wait.Seconds(0.5f);
    }

    /// <summary>Whether a burst runs.</summary>
    public bool IsPlaying => _burstTask is not null;

    /// <summary>Starts a burst of eight notes, restarting one that runs.</summary>
    public void StartPlay()
    {
        if (_burstTask is not null)
        {
            StopTask(_burstTask);
            _burstTask = null;
        }

        _burstTask = StartTask(AnimationBurst());
    }

    /// <summary>Starts the endless loop of notes, one a second, restarting one that runs.</summary>
    public void LoopPlay()
    {
        if (_corou is not null)
        {
            StopTask(_corou);
            _corou = null;
        }

        ison = true;
        _corou = StartTask(AnimationLoop());
    }

    /// <summary>Ends the loop at once; notes already started finish their life.</summary>
    public void StopLoop()
    {
        ison = false;
        if (_corou is not null)
        {
            StopTask(_corou);
            _corou = null;
        }
    }

    /// <summary>The life of one note.</summary>
    public IEnumerator SingleImageTask()
    {
        _targets.RemoveAll(t => !t.Exists());
        if (_targets.Count == 0)
        {
            Log.Warning($"MusicEffectAnimation>> no images to copy on \"{SceneObject.Name}\"");
            yield break;
        }

        var source = _targets[RandomSource.Shared.Next(0, _targets.Count)];
        var copy = source.SceneObject.Clone(Transform);
        copy.SetActive(true);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        _tweeners.Add(copy.Transform.TweenLocalMove(new Vector3(200f, 100f, 0f), 2f));
        yield return wait;
        var image = copy.GetComponent<Image>();
        if (image is not null)
        {
            _tweeners.Add(image.TweenAlpha(0f, 0.5f));
        }

        yield return wait2;
        Destroy(copy);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (var tween in _tweeners)
        {
            tween.Kill();
        }
    }

    private IEnumerator AnimationBurst()
    {
        for (var i = 0; i < 8; i++)
        {
            StartTask(SingleImageTask());
            yield return Wait.Seconds(1f);
        }

        _burstTask = null;
    }

    private IEnumerator AnimationLoop()
    {
        while (ison)
        {
            StartTask(SingleImageTask());
            yield return Wait.Seconds(1f);
        }

        _corou = null;
    }
}

using System.Numerics;
using MainApp;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Physics2D;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Engine.World;
using Playhouse.Host.Assets;
using Playhouse.Host.Kit.Anim;
using Playhouse.Host.Kit.Audio;
using Playhouse.Host.Kit.Components;
using Playhouse.Host.Kit.Particles;
using Playhouse.Host.Kit.Relays;

namespace Playhouse.Gamecode.Stars;

/// <summary>
/// Starry Night: a campfire burns and bubbles drift up at the bottom of a night sky, a bird flaps across it. Tap
/// the sky for a firework; tap every twinkling star to light it, and when all are lit a line joins them into a
/// constellation. Hold the music box to wind it up and it plays a tune while notes float out; a lullaby plays
/// the rest of the time.
/// The fire, the bubbles and the fireworks come from particle descriptions in the bundle (<see cref="campfireEffect"/>,
/// <see cref="bubblesEffect"/>, <see cref="fireworkEffect"/>); a description that cannot be read leaves its effect out.
/// </summary>
public sealed class StarsGame : Behaviour
{
    /// <summary>The sub-app's bundle: pictures, sounds, particle descriptions.</summary>
    public string bundle = "stars/stars_main.abpack";

    /// <summary>Description of the campfire (element form) and its particle picture.</summary>
    public ParticleEffect campfireEffect = new() { description = "fire.pex", picture = "fire_particle" };

    /// <summary>Description of the bubbles (property-list form) and its particle picture.</summary>
    public ParticleEffect bubblesEffect = new() { description = "qipao01.plist", picture = "qipao01" };

    /// <summary>Description of one firework: an endless effect that the game cuts short to a burst.</summary>
    public ParticleEffect fireworkEffect = new() { description = "sun.pex", picture = "sun_particle" };

    /// <summary>How long a firework keeps sparking, in seconds.</summary>
    public float fireworkSeconds = 0.15f;

    /// <summary>The campfire emitter.</summary>
    public Particle2DUI? campfire;

    /// <summary>The bubble emitter.</summary>
    public Particle2DUI? bubbles;

    /// <summary>The sky behind everything: a tap on it sets off a firework.</summary>
    public RectTransform? sky;

    /// <summary>Where fireworks go.</summary>
    public RectTransform? fireworks;

    /// <summary>The stars to light; each has an <see cref="AnimFrame"/> that twinkles its two pictures.</summary>
    public RectTransform[] stars = [];

    /// <summary>The camera that shows the constellation line; the main camera by default.</summary>
    public Camera? skyCamera;

    /// <summary>The world object whose polygon becomes the constellation's outline; by default the camera's child "Constellation".</summary>
    public PolygonCollider2D? constellation;

    /// <summary>The hold-to-play music box.</summary>
    public ButtonContinue? musicBox;

    /// <summary>The notes that float out of the music box.</summary>
    public MusicEffectAnimation? notes;

    /// <summary>The bird flying across the sky.</summary>
    public RectTransform? bird;

    /// <summary>The bird's speed in canvas units per second.</summary>
    public float birdSpeed = 160f;

    /// <summary>The line of text at the top.</summary>
    public Text? hint;

    /// <summary>String table key of the hint while there are stars to light.</summary>
    public string hintKey = "stars.hint";

    /// <summary>String table key of the line shown when the constellation is joined.</summary>
    public string doneKey = "stars.done";

    /// <summary>Background music, a clip of the host's music bundle; it pauses while the music box plays.</summary>
    public string nightMusic = "night";

    /// <summary>How long the music box's tune lasts, in seconds.</summary>
    public float tuneSeconds = 7.4f;

    private readonly HashSet<RectTransform> _lit = [];
    private Particle2DConfig? _firework;
    private string? _tune;
    private int _rounds;

    /// <summary>Constellations finished in this visit.</summary>
    public int ConstellationsDone => _rounds;

    /// <inheritdoc />
    protected override void OnStart()
    {
        var b = BundleManager.Instance.GetBundle(bundle);
        if (!b.Exists())
        {
            Log.Error($"Stars>> the bundle {bundle} is not loaded; nothing to show.");
            return;
        }

        StartEmitter(b, campfire, campfireEffect);
        StartEmitter(b, bubbles, bubblesEffect);
        _firework = fireworkEffect.Read(b);
        if (_firework is not null)
        {
            _firework.isLooop = false;
            _firework.defaultDuration = fireworkSeconds;
        }

        if (sky.Exists())
        {
            EventTriggerListener.Get(sky.SceneObject).OnDown += (_, e) => Firework(e.Position);
        }

        foreach (var star in stars)
        {
            IPointerListener.Get(star.SceneObject).OnClick += (go, _) => Light(go.RectTransform!);
        }

        musicBox?.onClick.AddListener(PlayMusicBox);
        skyCamera = skyCamera.Exists() ? skyCamera : Camera.Main;
        if (!constellation.Exists() && skyCamera.Exists())
        {
            constellation = skyCamera.Transform.Find("Constellation")?.SceneObject.GetComponent<PolygonCollider2D>();
        }
        Util.PlayBGM(nightMusic);
        Log.Info($"Stars>> ready: {stars.Length} stars to light");
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!bird.Exists())
        {
            return;
        }

        // Across the sky and round again from the left.
        var x = bird.AnchoredPosition.X + (birdSpeed * Time.deltaTime);
        bird.AnchoredPosition = new Vector2(x > 760f ? -760f : x, bird.AnchoredPosition.Y);
    }

    /// <summary>Sets off a firework at a screen position, with its bang unless <paramref name="quiet"/>.</summary>
    public void Firework(Vector2 screenPosition, bool quiet = false)
    {
        if (_firework is null || !fireworks.Exists())
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(fireworks, screenPosition, null, out var local))
        {
            return;
        }

        var burst = new SceneObject("Firework", useRectTransform: true);
        var rect = burst.RectTransform!;
        rect.SetParent(fireworks, worldPositionStays: false);
        rect.AnchoredPosition = local;
        rect.SizeDelta = new Vector2(10f, 10f);
        var emitter = burst.AddComponent<Particle2DUI>();
        emitter.configValues = _firework;

        // Sparks live up to 1.7 s; the object goes a little after the last one.
        burst.AddComponent<AutoDestroyObject>().time = 2f;
        if (!quiet)
        {
            Util.PlaySound(bundle, "boom", 0.6f);
        }
    }

    private void Light(RectTransform star)
    {
        if (!_lit.Add(star))
        {
            return;
        }

        // Stopping the twinkle leaves the first picture, the lit star, on; the cross-fade may have left it faded.
        star.SceneObject.GetComponent<AnimFrame>()?.Stop();
        if (star.ChildCount > 0 && star.GetChild(0).SceneObject.GetComponent<Image>() is { } lit)
        {
            TweenEngine.Default.KillAll(lit);
            lit.Color = lit.Color with { A = 1f };
        }
        star.TweenScale(new Vector3(1.3f, 1.3f, 1f), 0.15f).SetEase(Ease.OutQuad).OnComplete(() => star.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutBack));
        Util.PlaySound(bundle, "twinkle");
        Log.Info($"Stars>> star {star.SceneObject.Name} lit ({_lit.Count} of {stars.Length})");
        if (_lit.Count == stars.Length)
        {
            JoinStars();
        }
    }

    private void JoinStars()
    {
        _rounds++;
        if (constellation.Exists() && skyCamera.Exists())
        {
            // The stars are on the canvas (screen pixels); the outline is in the camera's world. Its line drawer
            // draws it when the object first becomes active.
            constellation.Points = [.. stars.Select(s => skyCamera.ScreenToWorldPoint(new Vector2(s.Position.X, s.Position.Y)))];
            constellation.SceneObject.SetActive(true);
        }

        foreach (var star in stars)
        {
            Firework(new Vector2(star.Position.X, star.Position.Y), quiet: true);
        }

        Util.PlaySound(bundle, "boom", 0.8f);
        Util.PlaySound(bundle, "tada", 1f, 0.15f, callback: clip => Log.Info($"Stars>> constellation {_rounds} joined ({clip?.Length ?? 0:0.0} s of cheering)"));
        if (hint.Exists())
        {
            hint.TextKey = doneKey;
        }

        Invoke(nameof(NewSky), 6f);
    }

    private void NewSky()
    {
        _lit.Clear();
        if (constellation.Exists())
        {
            constellation.SceneObject.SetActive(false);
        }

        foreach (var star in stars)
        {
            star.SceneObject.GetComponent<AnimFrame>()?.Play();
        }

        if (hint.Exists())
        {
            hint.TextKey = hintKey;
        }
    }

    private void PlayMusicBox()
    {
        if (_tune is not null && AudioIsPlaying(_tune))
        {
            return;
        }

        Util.PlaySoundName("wind_up");
        Util.PlayMusic("musicbox", id =>
        {
            _tune = id;
            AudioManager.Instance.StopBgMusic();
            notes?.StartPlay();
            Invoke(nameof(NightMusicAgain), tuneSeconds);
            Log.Info("Stars>> the music box plays");
        }, 1f, isLoop: false);
    }

    private void NightMusicAgain() => Util.PlayBGM(nightMusic);

    private static bool AudioIsPlaying(string id) => AudioManager.Instance.GetMusicByGUID(id) is { IsPlaying: true };

    private static void StartEmitter(ContentBundle b, Particle2DUI? emitter, ParticleEffect effect)
    {
        if (!emitter.Exists() || effect.Read(b) is not { } config)
        {
            return;
        }

        emitter.configValues = config;
        emitter.Init();
        emitter.Play();
        Log.Info($"Stars>> {emitter.SceneObject.Name} from {effect.description}: up to {config.maxParticles} particles");
    }
}

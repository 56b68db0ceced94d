using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Gamecode.Common;
using Playhouse.Host.Assets;

namespace Playhouse.Gamecode.Balloons;

/// <summary>
/// Balloon Pop: balloons of many colours float up from the grass; a tap pops one with a sound and a burst, and
/// every pop counts a star. Every tenth pop gets a cheer. The balloon pictures are the sprites of the atlas
/// <see cref="atlas"/> in the sub-app's bundle; the sounds are raw files in <see cref="sounds"/>. Other sub-apps
/// (bubbles, fireflies) are the same game with a bundle, pictures, sounds and texts of their own: the hint and the
/// cheer are keys of the string tables in the sub-app's bundle (<see cref="hintKey"/>, <see cref="cheerKey"/>).
/// </summary>
public sealed class BalloonGame : Behaviour
{
    /// <summary>Where the balloons fly (stretched over the screen).</summary>
    public RectTransform? field;

    /// <summary>The star count.</summary>
    public Text? scoreText;

    /// <summary>The line at the top ("Pop the balloons!", "10 balloons! Great job!").</summary>
    public Text? hint;

    /// <summary>The sub-app's bundle, which holds the atlas.</summary>
    public string bundle = "balloons/balloons_main.abpack";

    /// <summary>The content folder of the sub-app's raw sounds ("pop.wav", "cheer.wav").</summary>
    public string sounds = "balloonsraw";

    /// <summary>The atlas of balloon pictures.</summary>
    public string atlas = "balloons";

    /// <summary>The picture shown where a balloon popped.</summary>
    public Sprite? burst;

    /// <summary>Seconds between two new balloons.</summary>
    public float spawnSeconds = 0.9f;

    /// <summary>Upward speed in canvas units per second (each balloon varies around it).</summary>
    public float riseSpeed = 150f;

    /// <summary>Most balloons in the air at once.</summary>
    public int maxBalloons = 8;

    /// <summary>A cheer after this many pops.</summary>
    public int cheerEvery = 10;

    /// <summary>String table key of the hint line at the start.</summary>
    public string hintKey = "balloons.hint";

    /// <summary>String table key of the cheer every <see cref="cheerEvery"/> pops; its {0} is the number popped.</summary>
    public string cheerKey = "balloons.cheer";

    private readonly List<FloatingBalloon> _balloons = [];
    private Sprite[] _pictures = [];
    private float _nextSpawn;
    private readonly RandomSource _random = new();
    private int _cheered;

    /// <summary>Balloons popped in this visit.</summary>
    public int Score { get; private set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        _pictures = BundleManager.Instance.GetBundle(bundle)?.LoadAssetWithSubAssets<Sprite>(atlas) ?? [];
        if (_pictures.Length == 0)
        {
            Log.Error($"Balloons>> the atlas \"{atlas}\" of {bundle} has no pictures; no balloons can fly.");
        }

        ShowHint();
        UpdateScore();

        // The first balloon starts low in the middle, so there is something to tap at once.
        Spawn(0f, -80f);
        _nextSpawn = spawnSeconds;
    }

    /// <inheritdoc />
    protected override void OnEnable() => Localization.Changed += ShowHint;

    /// <inheritdoc />
    protected override void OnDisable() => Localization.Changed -= ShowHint;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        _balloons.RemoveAll(b => !b.Exists());
        _nextSpawn -= Time.deltaTime;
        if (_nextSpawn <= 0f && _balloons.Count < maxBalloons && field.Exists())
        {
            _nextSpawn = spawnSeconds * _random.NextFloat(0.7f, 1.3f);
            var half = field.Rect.Width / 2f;
            Spawn(_random.NextFloat(-half + 100f, half - 100f), (-field.Rect.Height / 2f) - 120f);
        }
    }

    /// <summary>Called by a balloon that was tapped.</summary>
    public void Popped(FloatingBalloon balloon)
    {
        ArgumentNullException.ThrowIfNull(balloon);
        Score++;
        Log.Info($"Balloons>> pop {Score}");
        SampleSounds.PlayRaw(sounds + "/pop.wav");
        ShowBurst(balloon.Transform.LocalPosition);
        UpdateScore();
        if (scoreText.Exists())
        {
            scoreText.Transform.TweenScaleSafe(1.3f, 0.08f);
        }

        if (cheerEvery > 0 && Score % cheerEvery == 0)
        {
            SampleSounds.PlayRaw(sounds + "/cheer.wav");
            _cheered = Score;
            ShowHint();
            if (hint.Exists())
            {
                hint.Transform.TweenScaleSafe(1.25f, 0.12f);
            }
        }
    }

    private void Spawn(float x, float y)
    {
        if (_pictures.Length == 0 || !field.Exists())
        {
            return;
        }

        var picture = _pictures[_random.Next(_pictures.Length)];
        var obj = new SceneObject("Balloon", useRectTransform: true);
        var rect = obj.RectTransform!;
        rect.SetParent(field, worldPositionStays: false);
        rect.SizeDelta = new Vector2(140f, 210f);
        rect.LocalPosition = new Vector3(x, y, 0f);
        obj.AddComponent<Image>().Sprite = picture;
        var balloon = obj.AddComponent<FloatingBalloon>();
        balloon.game = this;
        balloon.speed = riseSpeed * _random.NextFloat(0.8f, 1.25f);
        balloon.phase = _random.NextFloat(0f, MathF.Tau);
        balloon.top = (field.Rect.Height / 2f) + 150f;
        _balloons.Add(balloon);
    }

    private void ShowBurst(Vector3 at)
    {
        if (!burst.Exists() || !field.Exists())
        {
            return;
        }

        var obj = new SceneObject("Burst", useRectTransform: true);
        var rect = obj.RectTransform!;
        rect.SetParent(field, worldPositionStays: false);
        rect.SizeDelta = new Vector2(200f, 200f);
        rect.LocalPosition = at;
        rect.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        var image = obj.AddComponent<Image>();
        image.Sprite = burst;
        image.RaycastTarget = false;
        rect.TweenScale(new Vector3(1.3f, 1.3f, 1f), 0.3f).SetEase(Ease.OutBack);
        image.TweenAlpha(0f, 0.35f).SetEase(Ease.InQuad).OnComplete(() => EngineObject.Destroy(obj));
    }

    // The start hint until the first cheer, then the last cheer; looked up again when the language changes.
    private void ShowHint()
    {
        if (hint.Exists())
        {
            hint.text = _cheered == 0 ? Localization.Get(hintKey) : Localization.Format(cheerKey, _cheered);
        }
    }

    private void UpdateScore()
    {
        if (scoreText.Exists())
        {
            scoreText.text = Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}

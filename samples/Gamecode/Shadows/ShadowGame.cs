using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Gamecode.Common;
using Playhouse.Host.Assets;

namespace Playhouse.Gamecode.Shadows;

/// <summary>
/// Shadow Match: three animal shadows wait at the top, the three animals sit at the bottom in another order;
/// drag each animal onto its own shadow. A right drop snaps and turns the shadow into the animal, a wrong one
/// slides back. When all three match a "Well done!" banner bounces and a new round starts with other animals.
/// The pictures are "NAME" and "NAME_shadow" sprites of <see cref="bundle"/>; the sounds are raw files.
/// </summary>
public sealed class ShadowGame : Behaviour
{
    /// <summary>The shadow images, left to right.</summary>
    public Image[] slots = [];

    /// <summary>The animal images, left to right; each carries an <see cref="AnimalPiece"/>.</summary>
    public AnimalPiece[] pieces = [];

    /// <summary>The animals to choose rounds from.</summary>
    public string[] animals = ["cat", "fish", "bird", "turtle"];

    /// <summary>The sub-app's bundle, which holds the pictures.</summary>
    public string bundle = "shadows/shadows_main.abpack";

    /// <summary>The banner shown after a round.</summary>
    public RectTransform? wellDone;

    /// <summary>How near (canvas units) an animal must be dropped to a shadow's centre to count.</summary>
    public float snapDistance = 130f;

    private readonly RandomSource _random = new();
    private readonly Dictionary<Image, string> _slotAnimal = [];
    private readonly HashSet<Image> _matched = [];
    private int _round;

    /// <summary>Rounds finished in this visit.</summary>
    public int RoundsDone { get; private set; }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (wellDone.Exists())
        {
            wellDone.SceneObject.SetActive(false);
        }

        foreach (var piece in pieces)
        {
            if (piece.Exists())
            {
                piece.game = this;
            }
        }

        NewRound();
    }

    /// <summary>Starts a round with three animals picked at random.</summary>
    public void NewRound()
    {
        var b = BundleManager.Instance.GetBundle(bundle);
        if (!b.Exists())
        {
            Log.Error($"Shadows>> the bundle {bundle} is not loaded; no pictures to play with.");
            return;
        }

        _round++;
        _matched.Clear();
        _slotAnimal.Clear();
        var count = Math.Min(Math.Min(slots.Length, pieces.Length), animals.Length);
        var chosen = Shuffle(animals).Take(count).ToArray();
        var slotOrder = Shuffle(chosen);
        for (var i = 0; i < count; i++)
        {
            var slot = slots[i];
            _slotAnimal[slot] = slotOrder[i];
            slot.Sprite = b.LoadAsset<Sprite>(slotOrder[i] + "_shadow");
            slot.Color = new Engine.Mathematics.Color(1f, 1f, 1f, 0.9f);
            slot.Transform.LocalScale = Vector3.One;

            var piece = pieces[i];
            piece.animal = chosen[i];
            piece.GetComponent<Image>()!.Sprite = b.LoadAsset<Sprite>(chosen[i]);
            piece.Reset();
        }

        Log.Info($"Shadows>> round {_round}: shadows {string.Join(", ", slotOrder)}; animals {string.Join(", ", chosen)}");
    }

    /// <summary>
    /// Called when an animal is let go at a canvas position: the shadow it lands on (within
    /// <see cref="snapDistance"/>), if any. Returns the matched shadow, or null when it goes back.
    /// </summary>
    public Image? Dropped(AnimalPiece piece, Vector3 worldPosition)
    {
        ArgumentNullException.ThrowIfNull(piece);
        Image? nearest = null;
        var best = float.MaxValue;
        foreach (var slot in slots)
        {
            if (!slot.Exists() || _matched.Contains(slot))
            {
                continue;
            }

            var d = Vector3.Distance(slot.Transform.Position, worldPosition) / Math.Max(0.0001f, slot.Transform.LossyScale.X);
            if (d < best)
            {
                best = d;
                nearest = slot;
            }
        }

        if (nearest is null || best > snapDistance)
        {
            return null;
        }

        if (_slotAnimal.GetValueOrDefault(nearest) != piece.animal)
        {
            Log.Info($"Shadows>> {piece.animal} is not the shadow of {_slotAnimal.GetValueOrDefault(nearest)}");
            SampleSounds.PlayRaw("shadowsraw/miss.wav");
            return null;
        }

        _matched.Add(nearest);
        Log.Info($"Shadows>> match {piece.animal} ({_matched.Count} of {_slotAnimal.Count})");
        SampleSounds.PlayRaw("shadowsraw/match.wav");
        nearest.TweenAlpha(0f, 0.25f);
        if (_matched.Count == _slotAnimal.Count)
        {
            RoundDone();
        }

        return nearest;
    }

    private void RoundDone()
    {
        RoundsDone++;
        Log.Info($"Shadows>> round {_round} done");
        SampleSounds.PlayRaw("shadowsraw/done.wav");
        if (wellDone.Exists())
        {
            var banner = wellDone;
            banner.SceneObject.SetActive(true);
            banner.LocalScale = new Vector3(0.2f, 0.2f, 1f);
            banner.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack);
        }

        Invoke(nameof(NextRound), 2.5f);
    }

    private void NextRound()
    {
        if (wellDone.Exists())
        {
            wellDone.SceneObject.SetActive(false);
        }

        NewRound();
    }

    private string[] Shuffle(IEnumerable<string> items)
    {
        var list = items.ToArray();
        for (var i = list.Length - 1; i > 0; i--)
        {
            var j = _random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }

        // Never start with every animal under its own shadow: that would be no puzzle.
        if (list.Length > 1 && _slotAnimal.Count == 0 && list.SequenceEqual(items))
        {
            (list[0], list[1]) = (list[1], list[0]);
        }

        return list;
    }
}

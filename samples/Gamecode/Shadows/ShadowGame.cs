using System.Numerics;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Core;
using Playhouse.Engine.Languages;
using Playhouse.Engine.Physics2D;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;
using Playhouse.Gamecode.Common;
using Playhouse.Host.Assets;

namespace Playhouse.Gamecode.Shadows;

/// <summary>
/// Shadow Match: three animal shadows wait at the top, the three animals sit at the bottom in another order;
/// drag each animal onto its own shadow. The shadows are drop targets (box colliders on <see cref="SlotLayer"/>),
/// the animals are dragged by the kit's drag component. A right drop snaps and turns the shadow into the animal,
/// a wrong one glides back, one over no shadow pops back home. When all three match a "Well done!" banner bounces and a new round starts with other animals.
/// The pictures are "NAME" and "NAME_shadow" sprites of <see cref="bundle"/>; the sounds are raw files. The banner's
/// words are drawn in its picture, so the string tables name the picture for each language (<see cref="wellDonePictureKey"/>).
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

    /// <summary>String table key whose text is the name of the banner's picture in the player's language.</summary>
    public string wellDonePictureKey = "shadows.wellDonePicture";

    /// <summary>How long the "Well done!" banner stays before the next round, in seconds.</summary>
    public float celebrateSeconds = 5f;

    /// <summary>The layer of the shadows' colliders, the only one the animals look for.</summary>
    public const int SlotLayer = 9;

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
            SetTarget(slot, true);

            var piece = pieces[i];
            piece.animal = chosen[i];
            piece.GetComponent<Image>()!.Sprite = b.LoadAsset<Sprite>(chosen[i]);
            if (_round > 1)
            {
                piece.Reset();
            }
        }

        Log.Info($"Shadows>> round {_round}: shadows {string.Join(", ", slotOrder)}; animals {string.Join(", ", chosen)}");
    }

    /// <summary>Shows which free shadow an animal being dragged is over: that one grows a little.</summary>
    public void Hover(Collider2D[] hits)
    {
        var hovered = FreeSlot(hits);
        foreach (var slot in slots)
        {
            if (slot.Exists() && !_matched.Contains(slot))
            {
                slot.Transform.LocalScale = slot == hovered ? new Vector3(1.08f, 1.08f, 1f) : Vector3.One;
            }
        }
    }

    /// <summary>Judges an animal let go over the given colliders: its own shadow, another one, or none.</summary>
    public DropVerdict Dropped(AnimalPiece piece, Collider2D[] hits)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var slot = FreeSlot(hits);
        if (slot is null)
        {
            return DropVerdict.Nowhere;
        }

        if (_slotAnimal.GetValueOrDefault(slot) != piece.animal)
        {
            Log.Info($"Shadows>> {piece.animal} is not the shadow of {_slotAnimal.GetValueOrDefault(slot)}");
            SampleSounds.PlayRaw("shadowsraw/miss.wav");
            return new DropVerdict(DropKind.WrongShadow, null);
        }

        _matched.Add(slot);
        SetTarget(slot, false);
        Log.Info($"Shadows>> match {piece.animal} ({_matched.Count} of {_slotAnimal.Count})");
        SampleSounds.PlayRaw("shadowsraw/match.wav");
        slot.TweenAlpha(0f, 0.25f);
        if (_matched.Count == _slotAnimal.Count)
        {
            RoundDone();
        }

        return new DropVerdict(DropKind.Match, slot);
    }

    // The first collider that belongs to a shadow still waiting for its animal.
    private Image? FreeSlot(Collider2D[] hits)
    {
        foreach (var hit in hits)
        {
            var slot = hit.GetComponent<Image>();
            if (slot is not null && _slotAnimal.ContainsKey(slot) && !_matched.Contains(slot))
            {
                return slot;
            }
        }

        return null;
    }

    // A matched shadow stops being a drop target, so the other animals pass over it.
    private static void SetTarget(Image slot, bool on)
    {
        if (slot.GetComponent<BoxCollider2D>() is { } box)
        {
            box.Enabled = on;
        }
    }

    private void RoundDone()
    {
        RoundsDone++;
        Log.Info($"Shadows>> round {_round} done");
        SampleSounds.PlayRaw("shadowsraw/done.wav");
        if (wellDone.Exists())
        {
            var banner = wellDone;
            ShowWellDonePicture(banner);
            banner.SceneObject.SetActive(true);
            banner.LocalScale = new Vector3(0.2f, 0.2f, 1f);
            banner.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutBack);
        }

        Invoke(nameof(NextRound), celebrateSeconds);
    }

    // A table may name a picture the bundle lacks: then the banner keeps the picture it has.
    private void ShowWellDonePicture(RectTransform banner)
    {
        var name = Localization.Get(wellDonePictureKey);
        if (banner.SceneObject.GetComponent<Image>() is not { } image)
        {
            return;
        }

        if (BundleManager.Instance.GetBundle(bundle)?.LoadAsset<Sprite>(name) is { } picture)
        {
            image.Sprite = picture;
            Log.Info($"Shadows>> banner \"{name}\"");
        }
        else
        {
            Log.Warning($"Shadows>> no picture \"{name}\" in {bundle} for the banner; it keeps \"{image.Sprite?.Name}\"");
        }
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

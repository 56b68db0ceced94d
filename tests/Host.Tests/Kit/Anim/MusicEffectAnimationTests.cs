/*
 * Checks the timing of MusicEffectAnimation on a headless host with a 0.05 step, advancing time
 * through RunFor rather than waiting. The constructor builds two inactive template images and
 * hands them to the component as its targets. The tests then start notes singly, as a burst or as
 * a loop, and read the result from two places: the component's children are the notes still alive,
 * while _tweeners keeps the tweens of finished notes as well and so serves as a history.
 */
using MainApp;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Engine.UI;
using Xunit;

namespace Playhouse.Host.Tests.Kit.Anim;

public sealed class MusicEffectAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.05f);
    private readonly MusicEffectAnimation _notes;

    public MusicEffectAnimationTests()
    {
        var templates = new SceneObject("Templates", useRectTransform: true);
        var images = new List<Image>();
        foreach (var name in new[] { "note_a", "note_b" })
        {
            var obj = new SceneObject(name, useRectTransform: true);
            obj.Transform.SetParent(templates.Transform, worldPositionStays: false);
            images.Add(obj.AddComponent<Image>());
            obj.SetActive(false);
        }

        _notes = new SceneObject("Instrument", useRectTransform: true).AddComponent<MusicEffectAnimation>();
        _notes._targets = images;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The templates hang under a separate object, so the children found here are spawned notes and
    /// not their sources.
    /// </summary>
    private Transform[] Notes => _notes.Transform.GetChildren();

    [Fact]
    public void Note_RisesFromTheOrigin_FadesAfterOneAndAHalfSeconds_AndIsGoneAtTwo()
    {
        _notes.StartTask(_notes.SingleImageTask());
        var note = Assert.Single(Notes);
        Assert.True(note.SceneObject.ActiveSelf);
        Assert.StartsWith("note_", note.SceneObject.Name, StringComparison.Ordinal);
        var image = note.SceneObject.GetComponent<Image>()!;
        // At 1.4 s the fade has not begun, so alpha must still be exactly 1.
        _host.RunFor(1.4f);
        Assert.Equal(1f, image.Color.A);
        Assert.True(note.LocalPosition.X is > 100f and < 200f);
        // Now at 1.75 s, halfway through the fade from 1.5 to 2 s; the wide range leaves room for
        // easing and step size.
        _host.RunFor(0.35f);
        Assert.InRange(image.Color.A, 0.05f, 0.95f);
        Assert.True(note.LocalPosition.X is > 190f and < 200f);
        Assert.True(note.LocalPosition.Y is > 95f and < 100f);
        _host.RunFor(0.3f);
        Assert.False(note.Exists());
        // A note adds two tweens, and both stay listed after it is gone. One of them lasts 2 s, so
        // the other tests count started notes by that duration.
        Assert.Equal(2, _notes._tweeners.Count);
    }

    [Fact]
    public void Burst_StartsEightNotesOneASecond_AndEndsEightSecondsAfterTheStart()
    {
        _notes.StartPlay();
        Assert.True(_notes.IsPlaying);
        Assert.Single(Notes);
        _host.RunFor(3.9f);
        // Notes start at 0, 1, 2 and 3 s, which makes four by 3.9 s.
        Assert.Equal(4, _notes._tweeners.Count(t => t.Duration == 2f));
        _host.RunFor(4f); // t = 7.9
        Assert.True(_notes.IsPlaying);
        _host.RunFor(0.2f);
        Assert.False(_notes.IsPlaying);
        Assert.Equal(8, _notes._tweeners.Count(t => t.Duration == 2f));
        _host.RunFor(2f);
        Assert.Empty(Notes);
    }

    [Fact]
    public void StartPlay_WhileABurstRuns_RestartsTheCount()
    {
        _notes.StartPlay();
        _host.RunFor(5.5f);
        _notes.StartPlay();
        _host.RunFor(7.9f);
        Assert.True(_notes.IsPlaying);
        // The first burst started six notes, at 0 to 5 s, and the restart adds a full eight
        // without clearing the list.
        Assert.Equal(6 + 8, _notes._tweeners.Count(t => t.Duration == 2f));
        _host.RunFor(0.2f);
        Assert.False(_notes.IsPlaying);
    }

    [Fact]
    public void Loop_RunsUntilStopped_AndStartedNotesFinishTheirLife()
    {
        _notes.LoopPlay();
        Assert.True(_notes.ison);
        _host.RunFor(10.5f);
        Assert.Equal(11, _notes._tweeners.Count(t => t.Duration == 2f));
        _notes.StopLoop();
        Assert.False(_notes.ison);
        Assert.Null(_notes._corou);
        Assert.NotEmpty(Notes);
        // The last note started at 10 s and lives until 12 s, so 3 s after stopping at 10.5 s is
        // enough for it to finish.
        _host.RunFor(3f);
        Assert.Empty(Notes);
        Assert.Equal(11, _notes._tweeners.Count(t => t.Duration == 2f));
    }

    [Fact]
    public void Destroying_KillsEveryNoteTween_AndNoImagesIsAWarningNotACrash()
    {
        _notes.StartPlay();
        _host.RunFor(1.2f);
        // Copied before the destruction, so the check does not depend on what happens to the
        // component's own list.
        var tweens = _notes._tweeners.ToArray();
        EngineObject.DestroyNow(_notes.SceneObject);
        Assert.All(tweens, t => Assert.False(t.IsActive));

        var lines = new List<string>();
        void OnLog(LogLevel level, string message) => lines.Add(message);
        Log.MessageLogged += OnLog;
        try
        {
            var empty = new SceneObject("Empty").AddComponent<MusicEffectAnimation>();
            empty.StartPlay();
            _host.RunFor(1.1f);
            Assert.Empty(empty.Transform.GetChildren());
            Assert.Contains(lines, l => l.StartsWith("MusicEffectAnimation>> no images", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
    }
}

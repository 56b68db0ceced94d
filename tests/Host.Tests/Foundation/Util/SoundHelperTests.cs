/*
 * Runs the sound helpers of Util end to end: the constructor writes two sound bundles and a
 * manifest into the test bed, the helpers load from them, and the tests pump the host until a
 * callback or log line arrives. Loaded clips are cached in the static Util.audioTab under the
 * bundle path followed directly by the clip name. That cache and Util.soundBundleUrl are shared by
 * all tests, so the cache is cleared before and after each one and the address is put back. A
 * silent device takes the audio output.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Audio;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Platform;
using Playhouse.Host.Assets;
using Playhouse.Host.Kit.Audio;
using Playhouse.Host.Tests.Assets;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class SoundHelperTests : IDisposable
{
    private const string Sounds = "mainapp/sounds.abpack";

    private readonly AssetTestBed _bed = new();
    /// <summary>
    /// Captured before a test can change the static address, so Dispose can restore it.
    /// </summary>
    private readonly string _soundBundleUrl = Util.soundBundleUrl;

    public SoundHelperTests()
    {
        AudioListener.Device = new SilentAudioDevice();
        Util.audioTab.Clear();
        Ship(Sounds, "pop", "tune");
        Ship(Util.BgmBundleUrl, "meadow");
        // The manifest names bundles relative to the mainapp folder, while the helpers are given
        // the path with that folder in front.
        AssetTestBed.Write(_bed.Shipped, "mainapp/mainapp", AssetTestBed.ManifestBundle(("sounds.abpack", []), ("mainapp_bgm.abpack", [])));
    }

    public void Dispose()
    {
        Util.audioTab.Clear();
        Util.soundBundleUrl = _soundBundleUrl;
        _bed.Dispose();
    }

    private static AudioManager Manager => AudioManager.Instance;

    /// <summary>
    /// An effect plays on an object below the manager that bears the clip's name. The manager's own
    /// object is left out, as the search covers it too.
    /// </summary>
    private IEnumerable<AudioSource> Effects(string name) =>
        Manager.SceneObject.GetComponentsInChildren<AudioSource>().Where(s => s.SceneObject.Name == name && s.SceneObject != Manager.SceneObject);

    [Fact]
    public void PlaySound_TwoCallsBeforeTheBundleArrives_BothPlay_AndTheCacheKeepsOneClip()
    {
        var handed = new List<AudioClip?>();

        // No host step runs between the two calls, so the second one cannot find the clip in the
        // cache yet.
        Util.PlaySound(Sounds, "pop", callback: handed.Add);
        Util.PlaySound(Sounds, "pop", callback: handed.Add);

        Assert.True(_bed.RunUntil(() => handed.Count == 2), "the callbacks were not called");
        // The key here is mainapp/sounds.abpackpop, with no separator between bundle and clip.
        Assert.All(handed, c => Assert.Same(Util.audioTab[Sounds + "pop"], c));
        Assert.Single(Util.audioTab);
        Assert.Equal(2, Effects("pop").Count(s => s.IsPlaying));
        Assert.Equal(2, _bed.Find("PlaySound pop").Count);

        // With the clip cached, the callback runs before PlaySound returns: the count goes from 2
        // to 3 without pumping the host.
        Util.PlaySound(Sounds, "pop", callback: handed.Add);
        Assert.Equal(3, handed.Count);
    }

    [Fact]
    public void PlaySoundName_PlaysFromTheCommonSoundBundle()
    {
        // PlaySoundName takes no bundle argument and reads this address, so it must be set before
        // the call.
        Util.soundBundleUrl = Sounds;
        AudioClip? handed = null;

        Util.PlaySoundName("tune", 0.5f, callback: c => handed = c);

        Assert.True(_bed.RunUntil(() => handed is not null));
        Assert.Equal(0.5f, Assert.Single(Effects("tune")).Volume);
        Assert.True(Util.audioTab.ContainsKey(Sounds + "tune"));
    }

    [Fact]
    public void PlayMusic_HandsOverTheIdentifierOfAPlayingTrack()
    {
        Util.soundBundleUrl = Sounds;
        var ids = new List<string?>();

        Util.PlayMusic("tune", ids.Add, isLoop: false);
        Assert.True(_bed.RunUntil(() => ids.Count == 1));
        Util.PlayMusic("tune", ids.Add);

        // The second identifier arrived without another wait, and it differs although both tracks
        // play the same clip.
        Assert.Equal(2, ids.Count);
        Assert.NotEqual(ids[0], ids[1]);
        var looping = Manager.GetMusicByGUID(ids[1]!)!;
        Assert.True(looping.IsPlaying);
        // Leaving out isLoop means looping; the first track was started with false.
        Assert.True(looping.Loop);
        Assert.False(Manager.GetMusicByGUID(ids[0]!)!.Loop);
    }

    [Fact]
    public void PlayBGM_SetsTheBackgroundTrack_AndLaterCallsPlayItFromTheCache()
    {
        Util.PlayBGM("meadow");
        Assert.True(_bed.RunUntil(() => Manager.BgmAudioSource.IsPlaying));
        var clip = Manager.BgmAudioSource.Clip;
        Assert.Same(Util.audioTab[Util.BgmBundleUrl + "meadow"], clip);
        // Stopped first, so that playing afterwards can only be the work of the second call.
        Manager.StopBgMusic();

        Util.PlayBGM("meadow");

        Assert.True(Manager.BgmAudioSource.IsPlaying, "a cached track waited for the bundle");
        Assert.Same(clip, Manager.BgmAudioSource.Clip);
    }

    /// <summary>
    /// The messages are compared whole, including the spaces between the bundle path and the clip
    /// name.
    /// </summary>
    public static TheoryData<string, string> MissingClips => new()
    {
        { "sound", "音效不存在mainapp/sounds.abpack   nope" },
        { "music", "音效不存在mainapp/sounds.abpack   nope" },
        { "bgm", "BGM不存在mainapp/mainapp_bgm.abpack   nope" },
    };

    [Theory]
    [MemberData(nameof(MissingClips))]
    public void MissingClip_GivesOneWarning_AndNothingPlays(string helper, string warning)
    {
        Util.soundBundleUrl = Sounds;
        var called = new List<object?>();
        Play(helper, "nope", called);

        Assert.True(_bed.RunUntil(() => _bed.Lines.Any(l => l.Level == LogLevel.Warning && l.Message == warning)), "no warning");
        // One more step gives a repeated warning the chance to show up before the count is taken.
        _bed.Host.Step();

        Assert.Single(_bed.Lines, l => l.Level == LogLevel.Warning && l.Message == warning);
        // The sound helper reports a missing clip by passing null to its callback, whereas the
        // music helper does not call back. PlayBGM takes no callback here, so its list is empty by
        // construction.
        Assert.Equal(helper == "sound" ? [null] : [], called);
        Assert.Empty(Util.audioTab);
        Assert.DoesNotContain(Manager.SceneObject.GetComponentsInChildren<AudioSource>(), s => s.IsPlaying);
    }

    [Theory]
    [InlineData("sound")]
    [InlineData("music")]
    [InlineData("bgm")]
    public void BundleThatFailsToLoad_CallsNothing(string helper)
    {
        Util.soundBundleUrl = "mainapp/absent.abpack";
        // PlayBGM reads a fixed bundle, so its file is deleted; the other two are pointed at a
        // bundle that was never written.
        File.Delete(Path.Combine(_bed.Shipped, Util.BgmBundleUrl));
        var called = new List<object?>();
        Play(helper, "pop", called, bundle: "mainapp/absent.abpack");

        // The loader may look idle before it has begun, so one step comes first. The step after
        // the wait lets a late callback surface.
        _bed.Host.Step();
        Assert.True(_bed.RunUntil(() => BundleManager.Instance.CurrentCount == 0 && BundleManager.Instance.LoadingAssets.Count == 0), "the load did not end");
        _bed.Host.Step();

        Assert.Empty(called);
        Assert.DoesNotContain(Manager.SceneObject.GetComponentsInChildren<AudioSource>(), s => s.IsPlaying);
    }

    [Fact]
    public void CachedClipWhoseBundleWasUnloaded_IsLoadedAgain()
    {
        AudioClip? first = null;
        Util.PlaySound(Sounds, "pop", callback: c => first = c);
        Assert.True(_bed.RunUntil(() => first is not null));
        // Unloading the bundle leaves the cached clip unusable, so the next call has to load a
        // live one and put it under the same key.
        BundleManager.Instance.DisposeAsset(Sounds);

        AudioClip? second = null;
        Util.PlaySound(Sounds, "pop", callback: c => second = c);

        Assert.True(_bed.RunUntil(() => second is not null), "the clip was not loaded again");
        Assert.True(second!.IsAlive);
        Assert.Same(second, Util.audioTab[Sounds + "pop"]);
    }

    /// <summary>
    /// The bundle argument reaches the sound helper only; music follows Util.soundBundleUrl and
    /// background music its own bundle.
    /// </summary>
    private void Play(string helper, string name, List<object?> called, string bundle = Sounds)
    {
        switch (helper)
        {
            case "sound":
                Util.PlaySound(bundle, name, callback: called.Add);
                break;
            case "music":
                Util.PlayMusic(name, called.Add);
                break;
            default:
                Util.PlayBGM(name);
                break;
        }
    }

    private void Ship(string bundle, params string[] clips)
    {
        var writer = new BundleWriter();
        foreach (var clip in clips)
        {
            writer.AddAsset(new BundleAssetInfo { Name = clip, Type = BundleAssetType.Audio, Entry = "sounds/" + clip + ".wav" }, AssetTestBed.Wav(8000));
        }

        AssetTestBed.Write(_bed.Shipped, bundle, writer.ToArray());
    }
}

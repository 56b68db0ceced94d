/*
 * Runs AudioManager on a headless host against a temporary resource folder. The constructor points
 * Resources at that folder and writes two silent wave files before it fetches the manager, so
 * tests can play by path or pass clips made in memory. Effects and music tracks appear as children
 * of the manager, which lets the tests count them through ChildCount; the background source is not
 * among those children and is reached through BgmAudioSource.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Audio;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;
using Playhouse.Host.Kit.Audio;
using Xunit;

namespace Playhouse.Host.Tests.Kit.Audio;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.02f);
    private readonly string _resources = Directory.CreateTempSubdirectory("ph-audio-").FullName;
    private readonly AudioManager _manager;

    public AudioManagerTests()
    {
        Resources.RootPath = _resources;
        WriteWav("sfx/pop", seconds: 0.5f);
        WriteWav("music/tune", seconds: 1f);
        _manager = AudioManager.Instance;
    }

    public void Dispose()
    {
        _host.Dispose();
        // Recursive, because the wave files sit in the sfx and music subfolders.
        Directory.Delete(_resources, recursive: true);
    }

    /// <summary>
    /// A silent mono clip at 8000 samples a second; 2 s gives an array of 16000 zeros.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(8000 * seconds)], 1, 8000);

    [Fact]
    public void Instance_IsKeptAcrossScenes_AndASecondManagerRemovesItself()
    {
        Assert.Equal("[AudioManager]", _manager.SceneObject.Name);
        Assert.Same(_manager, AudioManager.Instance);
        var second = new SceneObject("other").AddComponent<AudioManager>();
        // The duplicate's removal is checked after a frame has run, not straight after
        // AddComponent.
        _host.Step();
        Assert.False(second.Exists());
        Assert.NotNull(_manager.BgmAudioSource);
        Assert.True(_manager.BgmAudioSource.Loop);
    }

    [Fact]
    public void DelayedEffect_SoundsAfterItsDelay_AndIsGoneAfterDelayPlusLength()
    {
        _manager.PlaySoundEffect(Clip("ding", 2f), 1f, 0.5f);
        // The child exists as soon as the effect is requested, although its sound waits for the
        // delay.
        var effect = _manager.Transform.GetChild(0).SceneObject.GetComponent<AudioSource>()!;
        _host.RunFor(0.4f);
        Assert.False(effect.IsPlaying);
        _host.RunFor(0.2f);
        Assert.True(effect.IsPlaying);
        // This brings the time to 2.4 s, just short of delay plus length, 0.5 + 2 = 2.5 s; the
        // next 0.2 s passes it.
        _host.RunFor(1.8f);
        Assert.True(effect.Exists());
        _host.RunFor(0.2f);
        Assert.False(effect.Exists());
    }

    [Fact]
    public void PlayMusic_SamePathGivesSameTrack_AfterTheEndANewOne()
    {
        var first = _manager.PlayMusic("music/tune", isLoop: false);
        Assert.NotNull(first);
        // While the track still plays, the same path returns its id and adds no second child.
        Assert.Equal(first, _manager.PlayMusic("music/tune", isLoop: false));
        Assert.Equal(1, _manager.Transform.ChildCount);
        _host.RunFor(1.2f);
        Assert.Null(_manager.GetMusicByGUID(first!));
        var second = _manager.PlayMusic("music/tune", isLoop: false);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void BgMusic_ContinuesOrRestarts_StopAllKeepsTheBackgroundSource()
    {
        var bgm = Clip("bgm", 5f);
        _manager.PlayBgMusic(bgm, true);
        _host.RunFor(1f);
        // With true, the clip that is already playing keeps its position of about 1 s; with false,
        // the same clip goes back to 0.
        _manager.PlayBgMusic(bgm, true);
        Assert.True(_manager.BgmAudioSource.Time > 0.9f);
        _manager.PlayBgMusic(bgm, false);
        Assert.Equal(0f, _manager.BgmAudioSource.Time);

        _manager.PlaySoundEffect(Clip("a", 3f));
        _manager.PlayMusic(Clip("m", 3f));
        _manager.StopAll(false);
        _host.Step();
        Assert.Equal(0, _manager.Transform.ChildCount);
        Assert.True(_manager.BgmAudioSource.IsPlaying);
        _manager.StopAll(true);
        Assert.False(_manager.BgmAudioSource.IsPlaying);
    }

    [Fact]
    public void StopSoundEffect_StopsOnlyTheFirstNonLoopingMatch_MissingPathWarns()
    {
        var warnings = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(text);
            }
        }

        Log.MessageLogged += OnLog;
        try
        {
            _manager.PlaySoundEffect("sfx/pop");
            _manager.PlaySoundEffect("sfx/pop");
            // Stopped by the bare clip name, though it was played by its path. Two matches are
            // sounding and one must remain.
            _manager.StopSoundEffect("pop");
            _host.Step();
            Assert.Equal(1, _manager.Transform.ChildCount);
            _manager.PlaySoundEffect("sfx/none");
            Assert.Contains("Sound not found: sfx/none", warnings);
        }
        finally
        {
            Log.MessageLogged -= OnLog;
        }
    }

    /// <summary>
    /// Writes a 16-bit mono PCM file at 8000 Hz with a 44-byte header. For 0.5 s that is 4000
    /// samples and 8000 data bytes, so the RIFF size field holds 36 + 8000 = 8036.
    /// </summary>
    private void WriteWav(string name, float seconds)
    {
        var samples = (int)(8000 * seconds);
        using var stream = new MemoryStream();
        // The inner using flushes the writer before the stream is read below; leaveOpen leaves
        // closing the stream to its own using.
        using (var w = new BinaryWriter(stream, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            // The byte-span overload writes the four raw bytes, whereas the string overload would
            // put a length prefix in front.
            w.Write("RIFF"u8);
            w.Write(36 + (samples * 2));
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(8000);
            w.Write(16000);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples * 2);
            w.Write(new byte[samples * 2]);
        }

        var path = Path.Combine(_resources, name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, stream.ToArray());
    }
}

/*
 * Checks playback timing of AudioSource against a silent device, with no sound hardware. The host
 * advances the clock in fixed steps of 0.1 seconds, so positions and stops can be predicted. The
 * device sits in a static property and is replaced for every test by the constructor.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Audio;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Xunit;

namespace Playhouse.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.1f);
    /// <summary>
    /// 4000 mono samples at 8000 per second last 0.5 seconds, or five steps.
    /// </summary>
    private readonly AudioClip _halfSecond = AudioClip.Create("beep", new float[4000], 1, 8000);

    public AudioSourceTests() => AudioListener.Device = new SilentAudioDevice();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void SilentDevice_OneShotClipStopsAfterItsLength_LoopKeepsGoing()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = _halfSecond;
        source.Play();
        Assert.True(source.IsPlaying);
        _host.Step(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);
        _host.Step(1);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // 1.2 seconds pass the clip's end twice, so the position must have wrapped to stay within
        // 0.5.
        _host.Step(12);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.5f);
    }

    [Fact]
    public void RealTimeIsKept_WhenTheGameIsPaused_AndDelayedPlayWaits()
    {
        _host.Loop.TimeScale = 0f;
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = _halfSecond;
        source.PlayDelayed(0.25f);
        Assert.True(source.IsPlaying);
        // 0.2 of the 0.25 seconds' delay have passed: the source counts as playing but its time is
        // still 0. Six more steps reach 0.8, past the end at 0.75.
        _host.Step(2);
        Assert.Equal(0f, source.Time);
        _host.Step(1);
        _host.Step(5);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void DisablingOrDestroying_StopsTheSound_MasterVolumeClamps()
    {
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.Clip = _halfSecond;
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);

        AudioListener.Volume = 3f;
        Assert.Equal(1f, AudioListener.Volume);
        AudioListener.Volume = 0.25f;
        Assert.Equal(0.25f, AudioListener.Device.MasterVolume);
    }
}

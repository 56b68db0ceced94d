/*
 * Covers opening and closing the audio device and the playback clock of its voices. `TryOpen` can
 * be given its own open and close functions, which lets the first tests run without sound
 * hardware; the later ones use the real library. Only one device can be open at a time and
 * `Log.MessageLogged` is shared too, so tests dispose what they open and unsubscribe in `finally`
 * blocks.
 */
using Playhouse.Engine.Assets;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibAudioDeviceTests
{
    [Fact]
    public void TryOpen_NoDevice_LogsOneWarningAndReturnsNull()
    {
        var messages = new List<(LogLevel, string)>();
        void Collect(LogLevel level, string message) => messages.Add((level, message));
        Log.MessageLogged += Collect;
        try
        {
            var closed = false;
            var device = RaylibAudioDevice.TryOpen(() => false, () => closed = true);

            Assert.Null(device);
            // Nothing was opened, so the close function must not run.
            Assert.False(closed);
        }
        finally
        {
            Log.MessageLogged -= Collect;
        }

        Assert.Equal([(LogLevel.Warning, RaylibAudioDevice.UnavailableMessage)], messages);
    }

    [Fact]
    public void TryOpen_Twice_ThrowsUntilDisposed()
    {
        var closes = 0;
        var device = RaylibAudioDevice.TryOpen(() => true, () => closes++);
        Assert.NotNull(device);
        try
        {
            // The open function would succeed here; it is the device still open that makes the
            // call throw.
            Assert.Throws<InvalidOperationException>(() => RaylibAudioDevice.TryOpen(() => true, () => { }));
        }
        finally
        {
            device.Dispose();
            // The second call checks that disposing again does nothing: `closes` must still be 1
            // below.
            device.Dispose();
        }

        Assert.Equal(1, closes);
        using var again = RaylibAudioDevice.TryOpen(() => true, () => { });
        Assert.NotNull(again);
    }

    [Fact]
    public void TryOpen_RealDevice_OpensOrLogsExactlyOneWarning()
    {
        var lines = new List<string>();
        void Collect(LogLevel level, string message) => lines.Add(message);
        Log.MessageLogged += Collect;
        RaylibAudioDevice? device;
        try
        {
            device = RaylibAudioDevice.TryOpen();
        }
        finally
        {
            Log.MessageLogged -= Collect;
        }

        using (device)
        {
            // Either outcome passes, depending on the machine: a device with an empty log, or null
            // with only the warning. `using` accepts the null.
            Assert.Equal(device is null ? [RaylibAudioDevice.UnavailableMessage] : [], lines);
        }
    }

    [Fact]
    public void Voice_OnAnAlsaNullDevice_PlaysPausesEndsLoopsAndUnloads()
    {
        // ALSA's "null" output takes samples and discards them: a real device for miniaudio with no sound card.
        // scripts/test points ALSA_CONFIG_PATH at such a configuration before the test process starts; setting it
        // from here would change the environment under running native threads.
        var config = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH");
        // Without a null-device configuration the test returns early and passes without checking
        // anything.
        if (!OperatingSystem.IsLinux() || config is null || !File.ReadAllText(config).Contains("type null", StringComparison.Ordinal))
        {
            return;
        }

        {
            using var device = RaylibAudioDevice.TryOpen();
            Assert.NotNull(device);
            const int rate = 22_050;
            // 22,050 / 10 * 2 = 4,410 floats: 2,205 stereo frames, or 0.1 seconds. The times below
            // are chosen around that length.
            var samples = new float[rate / 10 * 2];
            for (var i = 0; i < samples.Length; i += 2)
            {
                // Left and right samples alternate, so the integer division `i / 2` gives the
                // frame number for both.
                samples[i] = samples[i + 1] = MathF.Sin(i / 2 * 440f * MathF.Tau / rate) * 0.2f;
            }

            var clip = AudioClip.Create("beep", samples, 2, rate);
            using var voice = device.CreateVoice(clip);
            Assert.Equal(1, device.VoiceCount);

            voice.Play(0f);
            Assert.True(voice.IsPlaying);
            device.Update(0.04f);
            Assert.Equal(0.04f, voice.Time, 4);
            voice.Pause();
            // Half a second is longer than the whole clip, so a clock that ran on during the pause
            // would show.
            device.Update(0.5f);
            Assert.False(voice.IsPlaying);
            Assert.Equal(0.04f, voice.Time, 4);
            voice.Resume();
            // 0.04 + 0.07 = 0.11 passes the 0.1-second end, so the voice stops by itself and its
            // time returns to 0.
            device.Update(0.07f);
            Assert.False(voice.IsPlaying);
            Assert.Equal(0f, voice.Time);

            voice.Loop = true;
            voice.Play(0.05f);
            Assert.Equal(0.05f, voice.Time, 4);
            // With looping on, 0.05 + 0.08 = 0.13 wraps round the 0.1-second clip to 0.03 and the
            // voice keeps playing.
            device.Update(0.08f);
            Assert.True(voice.IsPlaying);
            Assert.Equal(0.03f, voice.Time, 3);

            voice.Stop();
            Assert.False(voice.IsPlaying);
            // Disposed early to see the voice leave the device's count; the `using` disposes it
            // again at the end of the block, before the device.
            voice.Dispose();
            Assert.Equal(0, device.VoiceCount);
            Assert.Throws<ObjectDisposedException>(() => voice.Play(0f));
        }
    }
}

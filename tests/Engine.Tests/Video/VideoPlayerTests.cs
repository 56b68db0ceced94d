/*
 * Checks VideoPlayer from preparing to the end of playback, and the errors it reports. The player
 * gets its decoder from a factory registered in the engine's services, which the constructor adds
 * and UseDecoder swaps during a test. Results arrive through events while frames are stepped, so
 * tests wait with RunUntil instead of reading them straight after a call. Videos are made on the
 * spot with ffmpeg in a temporary folder of the test's own.
 */
using System.Diagnostics;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Desktop;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Video;
using Xunit;

namespace Playhouse.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.05f);
    private readonly string _folder = Directory.CreateTempSubdirectory("ph-video-").FullName;

    // The engine has no decoder of its own: these tests use the desktop layer's, as the executable does.
    public VideoPlayerTests() => EngineContext.Current.Services.AddService(Ffmpeg);

    private static Func<IVideoDecoder> Ffmpeg { get; } = static () => new FfmpegVideoDecoder();

    private static void UseDecoder(Func<IVideoDecoder>? decoders)
    {
        // The old factory is removed before another is added, so one at most is registered;
        // passing null leaves the player with none.
        EngineContext.Current.Services.RemoveService<Func<IVideoDecoder>>();
        if (decoders is not null)
        {
            EngineContext.Current.Services.AddService(decoders);
        }
    }

    public void Dispose()
    {
        // The host goes first, because a player in it may still have a file open in the folder
        // that is deleted next.
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private bool RunUntil(Func<bool> condition, int frames = 400) =>
        _host.RunUntil(() =>
        {
            // Decoding runs in real time while the loop's frames cost almost none. The pause gives
            // it time to deliver: 400 frames wait at least two seconds.
            Thread.Sleep(5);
            return condition();
        }, frames);

    private static bool HaveFfmpeg()
    {
        try
        {
            // Process.Start throws Win32Exception when the program cannot be found, which is why
            // that exception means "no" below. The output is redirected to keep it out of the test
            // log.
            using var p = Process.Start(new ProcessStartInfo("ffmpeg", "-version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private string MakeVideo()
    {
        var path = Path.Combine(_folder, "red-top-blue-bottom.mp4");
        // Two 32 by 24 clips, red above blue, are stacked to 32 by 48 and scaled back to 32 by 24,
        // which leaves 12 rows of each colour. Half a second at 10 frames per second keeps
        // playback short.
        var args = "-v error -f lavfi -i color=c=red:s=32x24:r=10:d=0.5 -f lavfi -i color=c=blue:s=32x24:r=10:d=0.5 "
            + "-filter_complex [0][1]vstack,scale=32:24 -pix_fmt yuv420p -y " + path;
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", args) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Fact]
    public void Prepare_ShowsTheFirstPictureUpright_PlayReachesTheEnd()
    {
        Assert.True(HaveFfmpeg(), "ffmpeg is needed for the video tests; .ci/run installs it.");
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        player.Url = MakeVideo();
        var prepared = 0;
        var ends = 0;
        player.PrepareCompleted += _ => prepared++;
        player.LoopPointReached += _ => ends++;
        player.Prepare();
        Assert.True(RunUntil(() => player.IsPrepared));
        Assert.Equal(1, prepared);
        Assert.Equal((32, 24), (player.Width, player.Height));

        // Row 0 is the bottom: blue there, red at the top.
        var texture = player.TargetTexture!.Texture;
        var bottom = texture.GetPixel(16, 2);
        var top = texture.GetPixel(16, 21);
        // The limits are loose because lossy coding shifts pure colours; rows 2 and 21 of 24 also
        // stay well away from the blurred seam.
        Assert.True(bottom.B > 150 && bottom.R < 100, $"bottom {bottom}");
        Assert.True(top.R > 150 && top.B < 100, $"top {top}");

        player.Play();
        Assert.True(RunUntil(() => ends == 1));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void MissingDecoderOrBadFile_RaisesTheErrorEvent()
    {
        var player = new SceneObject("video").AddComponent<VideoPlayer>();
        var errors = new List<string>();
        // Errors pile up in one list, so each stage below waits for exactly one more and checks
        // the newest.
        player.ErrorReceived += (_, e) => errors.Add(e);

        // The file exists but the probe program does not, so the complaint must be about the
        // program and not about the contents.
        UseDecoder(static () => new FfmpegVideoDecoder { FfprobePath = "no-such-ffprobe-program" });
        var file = Path.Combine(_folder, "x.mp4");
        File.WriteAllText(file, "not a video");
        player.Url = file;
        player.Prepare();
        Assert.True(RunUntil(() => errors.Count == 1));
        Assert.Contains("not installed", errors[0]);

        // The broken decoder is still registered, yet the missing file is what gets reported.
        player.Url = Path.Combine(_folder, "gone.mp4");
        player.Prepare();
        Assert.True(RunUntil(() => errors.Count == 2));
        Assert.Contains("does not exist", errors[1]);
        Assert.False(player.IsPrepared);

        // The address still names the missing file, but having no decoder takes precedence over
        // that.
        UseDecoder(null);
        player.Prepare();
        Assert.True(RunUntil(() => errors.Count == 3));
        Assert.Contains("no video decoder", errors[2]);

        // Only a working ffmpeg can find that the contents are not a video, so this stage is left
        // out where it is not installed.
        if (HaveFfmpeg())
        {
            UseDecoder(Ffmpeg);
            player.Url = file;
            player.Prepare();
            Assert.True(RunUntil(() => errors.Count == 4));
            Assert.Contains("cannot be decoded", errors[3]);
        }
    }
}

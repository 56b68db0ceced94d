/*
 * Plays a video file through two child processes. Open runs the probe to completion for the size,
 * rate and duration, then starts the decoder and keeps its output pipe. ReadFrame takes fixed-size
 * frames from that pipe in order, so there is no seeking, and the caller must size its buffer from
 * the VideoInfo that Open returned. Dispose kills the decoder if it is still running. Failures to
 * start or to probe surface as VideoDecodeException.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Playhouse.Engine.Video;

namespace Playhouse.Engine.Desktop;

/// <summary>
/// Decodes with the ffmpeg programs: ffprobe reads the stream's size and rate, ffmpeg pipes raw RGBA frames,
/// flipped so the bottom row comes first as engine textures want.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    private Process? _process;
    private Stream? _frames;

    /// <summary>Program names or paths; found on PATH by default.</summary>
    public string FfmpegPath { get; init; } = "ffmpeg";

    /// <summary>The probe program.</summary>
    public string FfprobePath { get; init; } = "ffprobe";

    /// <inheritdoc />
    public VideoInfo Open(string path)
    {
        if (!File.Exists(path))
        {
            throw new VideoDecodeException($"Video file \"{path}\" does not exist.");
        }

        // Probing first means a file that cannot be read throws here, before a decoder process
        // exists.
        var info = Probe(path);
        var start = new ProcessStartInfo(FfmpegPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each argument is added separately, so a path with spaces needs no quoting. The final "-"
        // sends the frames to standard output.
        foreach (var arg in new[] { "-v", "error", "-nostdin", "-i", path, "-an", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "-" })
        {
            start.ArgumentList.Add(arg);
        }

        _process = StartProcess(start, "ffmpeg");
        // The lines are discarded, but the pipe has to be drained: once it filled up, ffmpeg would
        // block on writing errors and stop delivering frames.
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        // The underlying stream is used because the reader around it would decode the pixel bytes
        // as text.
        _frames = _process.StandardOutput.BaseStream;
        return info;
    }

    /// <inheritdoc />
    public bool ReadFrame(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (_frames is null)
        {
            return false;
        }

        var read = 0;
        // A pipe read may return less than was asked for, so reads repeat until the buffer is
        // full. A 640×360 RGBA frame is 921,600 bytes and usually arrives in several pieces.
        while (read < rgba.Length)
        {
            var n = _frames.Read(rgba, read, rgba.Length - read);
            if (n == 0)
            {
                // The stream ended. If it ended partway through a frame, the buffer is already
                // partly overwritten and should not be shown.
                return false;
            }

            read += n;
        }

        return true;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        try
        {
            if (_process is { HasExited: false })
            {
                // The process can exit between the check above and this call, which is why
                // InvalidOperationException is swallowed.
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process?.Dispose();
        // With the fields cleared, ReadFrame returns false and a second Dispose does nothing.
        _process = null;
        _frames = null;
    }

    private VideoInfo Probe(string path)
    {
        var start = new ProcessStartInfo(FfprobePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,r_frame_rate:format=duration", "-of", "json", path })
        {
            start.ArgumentList.Add(arg);
        }

        using var probe = StartProcess(start, "ffprobe");
        var output = probe.StandardOutput.ReadToEnd();
        var error = probe.StandardError.ReadToEnd();
        probe.WaitForExit();
        if (probe.ExitCode != 0)
        {
            throw new VideoDecodeException($"Video \"{path}\" cannot be decoded: {FirstLine(error)}");
        }

        try
        {
            using var doc = JsonDocument.Parse(output);
            var streams = doc.RootElement.GetProperty("streams");
            if (streams.GetArrayLength() == 0)
            {
                throw new VideoDecodeException($"Video \"{path}\" has no video stream.");
            }

            var s = streams[0];
            var width = s.GetProperty("width").GetInt32();
            var height = s.GetProperty("height").GetInt32();
            var rate = ParseRate(s.TryGetProperty("r_frame_rate", out var r) ? r.GetString() : null);
            // Duration arrives as a JSON string; when it is absent or not a number, 0 is reported
            // instead of failing.
            var duration = doc.RootElement.TryGetProperty("format", out var f) && f.TryGetProperty("duration", out var d)
                && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dd) ? dd : 0d;
            if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            {
                throw new VideoDecodeException($"Video \"{path}\" has an unusable size {width}×{height}.");
            }

            return new VideoInfo(width, height, rate, duration);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Malformed JSON, a missing property or a value of the wrong kind all become the one
            // exception type callers handle.
            throw new VideoDecodeException($"Video \"{path}\": the probe's answer could not be read ({ex.Message}).", ex);
        }
    }

    private static Process StartProcess(ProcessStartInfo start, string what)
    {
        try
        {
            return Process.Start(start) ?? throw new VideoDecodeException($"{what} could not be started.");
        }
        catch (Win32Exception ex)
        {
            throw new VideoDecodeException($"{what} is not installed (\"{start.FileName}\" was not found): videos cannot be played.", ex);
        }
    }

    /// <summary>
    /// Turns the probe's fraction into frames per second: "30000/1001" gives about 29.97. Missing
    /// text, a shape other than n/d, or a part that is zero or negative, such as "0/0", gives 30.
    /// </summary>
    private static double ParseRate(string? text)
    {
        if (text is null)
        {
            return 30d;
        }

        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && n > 0)
        {
            return n / d;
        }

        return 30d;
    }

    private static string FirstLine(string text)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? "the decoder gave no reason" : line;
    }
}

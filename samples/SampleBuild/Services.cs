using System.Diagnostics;
using System.Globalization;

namespace Playhouse.SampleBuild;

/// <summary>
/// Puts the local services into a server root: every file of the services source (the SDK configuration document,
/// the remote configuration document, pictures, ad creatives) at the same relative path, and one short video per
/// key frame of the video source, made with ffmpeg, as "promo/NAME.mp4". Videos are made once into the work folder
/// and copied from there while their key frame does not change. Without ffmpeg the videos are left out with a
/// warning: the self-promotion then has nothing to play, and the rest of the services still work.
/// </summary>
internal static class Services
{
    private const int Seconds = 4;

    public static int Run(Options options)
    {
        var source = Path.GetFullPath(options.Require("--source"));
        var video = Path.GetFullPath(options.Require("--video"));
        var work = Path.GetFullPath(options.Require("--work"));
        var outputs = options.Require("--out").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(Path.GetFullPath).ToList();
        if (!Directory.Exists(source))
        {
            throw new SampleBuildException(source + ": the services folder does not exist");
        }

        var made = MakeVideos(video, work);
        foreach (var output in outputs)
        {
            if (!Directory.Exists(output))
            {
                throw new SampleBuildException(output + ": the server root does not exist (build the content first)");
            }

            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(source, file);
                if (relative.Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.')))
                {
                    continue;
                }

                CopyIfChanged(file, Path.Combine(output, relative));
            }

            foreach (var (name, file) in made)
            {
                CopyIfChanged(file, Path.Combine(output, "promo", name + ".mp4"));
            }

            Console.WriteLine($"local services of {source} put into {output} ({made.Count} videos)");
        }

        return 0;
    }

    private static List<(string Name, string File)> MakeVideos(string video, string work)
    {
        var made = new List<(string, string)>();
        if (!Directory.Exists(video))
        {
            return made;
        }

        Directory.CreateDirectory(work);
        foreach (var frame in Directory.EnumerateFiles(video, "*.png").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(frame);
            var target = Path.Combine(work, name + ".mp4");
            if (!File.Exists(target) || File.GetLastWriteTimeUtc(target) < File.GetLastWriteTimeUtc(frame))
            {
                if (!Encode(frame, target))
                {
                    return [];
                }
            }

            made.Add((name, target));
        }

        return made;
    }

    // A slow zoom into the key frame, so that every frame of the video differs from the last.
    private static bool Encode(string frame, string target)
    {
        var temp = target + ".tmp.mp4";
        var start = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y", "-i", frame,
            "-vf", string.Create(CultureInfo.InvariantCulture, $"zoompan=z='1+0.004*on':d={Seconds * 24}:s=640x360:fps=24,format=yuv420p"),
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-an", "-movflags", "+faststart", temp,
        })
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new SampleBuildException($"{frame}: ffmpeg could not make the video ({errors.Trim()})");
            }
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Console.WriteLine($"warning: ffmpeg is not installed ({ex.Message}); the self-promotion videos are left out");
            return false;
        }

        File.Move(temp, target, overwrite: true);
        return true;
    }

    private static void CopyIfChanged(string from, string to)
    {
        if (File.Exists(to) && new FileInfo(to).Length == new FileInfo(from).Length && File.ReadAllBytes(to).AsSpan().SequenceEqual(File.ReadAllBytes(from)))
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        var temp = to + ".tmp";
        File.Copy(from, temp, overwrite: true);
        File.Move(temp, to, overwrite: true);
    }
}

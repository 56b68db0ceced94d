/*
 * Checks that one unreadable value in a particle file costs the sub-app only that effect.
 * BuildWith copies the staged sample source into the run's folder, changes one file and runs the
 * content tool on the copy, which gives a server root for this test alone. The play script then
 * downloads and enters the sub-app from that root, and the assertions read the run's output.
 */
using System.Diagnostics;
using Xunit;

namespace Playhouse.EndToEnd.Tests;

/// <summary>
/// A sub-app whose particle description holds a value the reader cannot read: the sample is built again with that
/// one file broken, served, downloaded and entered. The run says once what is wrong and where, and the game goes on
/// with its other effects.
/// </summary>
public sealed class BrokenParticleFileTests : IDisposable
{
    /// <summary>
    /// Relative to the sample source folder; BuildWith joins it to its copy, so the staged file
    /// stays as it was.
    /// </summary>
    private const string Fire = "subapps/stars/files/bundles/stars_main/particles/fire.pex";

    private readonly SampleRun _run = new("particles");

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Stars_WithAnUnreadableCampfire_LogsItOnce_AndPlaysOn()
    {
        // Only the number becomes a word; the XML stays well formed, so the fault lies in reading
        // the value and not in parsing the file.
        var server = BuildWith(Fire, text => text.Replace("<speed value=\"90.00\"/>", "<speed value=\"fast\"/>", StringComparison.Ordinal));

        var output = _run.Play("""
            until-scene MainApp_MainPage 40
            until-log "MainPage>> on screen in the strip" 5
            tap Next
            until-log "]: shadows [" 5
            until-object Tile_stars/Download
            tap Tile_stars/Download
            until-log "MainPage>> \"stars\" is installed" 30
            tap Tile_stars
            until-scene Stars_Main 20
            until-log "LoadingPage>> \"stars\" is on screen" 10
            tap Sky/Stars/Star1
            until-log "Stars>> star Star1 lit" 5
            exit 0
            """, false, "--server-root", server);

        // Single fails on no match as well as on two, which is what holds the run to one warning.
        var warning = Assert.Single(output.Split('\n'), l => l.Contains("cannot be read", StringComparison.Ordinal));
        Assert.Contains("Particles>> \"fire.pex\" cannot be read, the effect is left out: Particle description: \"speed\"", warning, StringComparison.Ordinal);
        Assert.Contains("has the value \"fast\", which is not a decimal number.", warning, StringComparison.Ordinal);
        // The broken effect must not start, while the bubbles, which have a file of their own,
        // still do.
        Assert.DoesNotContain("Stars>> Campfire from", output, StringComparison.Ordinal);
        Assert.Contains("Stars>> Bubbles from qipao01.plist", output, StringComparison.Ordinal);
        Assert.Contains("Stars>> ready: 5 stars to light", output, StringComparison.Ordinal);
    }

    // The staged sample source of this build with one file changed, built into a server root of its own and signed
    // with the build's key, so the app accepts it as it does the usual one.
    private string BuildWith(string file, Func<string, string> change)
    {
        var repository = Repository();
        // The build configuration is the name of the folder above the output folder: a base
        // directory ending in Debug/net10.0/ gives "Debug". The staged source and the content tool
        // are then taken from the same configuration as the tests.
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var samples = Path.Combine(repository, "src", "Playhouse", "obj", "samples");
        var staged = Path.Combine(samples, configuration, "source");
        Assert.True(Directory.Exists(staged), staged + " is missing: build the app first");
        var source = Path.Combine(_run.Folder, "source");
        CopyFolder(staged, source);
        var target = Path.Combine(source, file);
        var original = File.ReadAllText(target);
        var changed = change(original);
        // Replace returns the text unchanged when it finds no match, so a reworded sample stops
        // here instead of running with an intact file.
        Assert.NotEqual(original, changed);
        File.WriteAllText(target, changed);

        var server = Path.Combine(_run.Folder, "server");
        var tool = Path.Combine(repository, "src", "ContentTool", "bin", configuration, "net10.0", "playhouse-content.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { tool, "build", source, "--shipped", Path.Combine(_run.Folder, "shipped"), "--server", server, "--signing-key", Path.Combine(samples, "keys", "signing.pem") })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // The error stream is drained while the output is read to its end; read one after the
        // other, a full error pipe could block the tool and this method with it.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, output + error.Result);
        return server;
    }

    /// <summary>
    /// Climbs from the test output folder to the nearest folder that holds the solution file.
    /// Parent is null at the file system root, which ends the loop and leads to the exception.
    /// </summary>
    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Playhouse.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no Playhouse.slnx above " + AppContext.BaseDirectory);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            // Copy refuses to overwrite, so the target folder must not hold these files yet.
            File.Copy(file, copy);
        }
    }
}

/*
 * Creates a signing key pair and writes each half to its own PEM file, with the private one
 * restricted to its owner on Unix. Run checks both paths before it generates anything, then
 * creates the folders, writes the files through WriteBeside, and finally looks for a git work tree
 * around the private key. That last step only warns: the keys stay in place and the command still
 * succeeds.
 */
using System.CommandLine;
using Playhouse.Engine.Platform;

namespace Playhouse.ContentTool.Cli;

/// <summary>"keygen --private KEY.pem --public PUB.pem [--force]": a new P-256 key pair for signing game code modules.</summary>
internal static class KeygenCommand
{
    public static Command Create(ToolContext context)
    {
        var privateKey = new Option<string>("--private") { Description = "Where to write the private key (PKCS#8 PEM, owner-only). Keep it out of the repository.", Required = true };
        var publicKey = new Option<string>("--public") { Description = "Where to write the public key (SubjectPublicKeyInfo PEM) for the app's settings.", Required = true };
        var force = new Option<bool>("--force") { Description = "Replace existing key files." };
        var command = new Command("keygen", "Make a key pair for signing the game code module.") { privateKey, publicKey, force };
        command.SetAction(parse => Run(context, parse.GetRequiredValue(privateKey), parse.GetRequiredValue(publicKey), parse.GetValue(force)));
        return command;
    }

    public static int Run(ToolContext context, string privatePath, string publicPath, bool force)
    {
        // Full paths make "key.pem" and "./key.pem" compare as the same file, and give the later
        // steps a folder to work with even for a bare file name.
        var privateFull = Path.GetFullPath(privatePath);
        var publicFull = Path.GetFullPath(publicPath);
        if (privateFull == publicFull)
        {
            context.Fail(privateFull + ": the private and the public key need two different files");
            return ExitCodes.BadInput;
        }

        // Both paths are checked before any key exists, so a refusal over the second leaves
        // nothing written for the first.
        foreach (var path in new[] { privateFull, publicFull })
        {
            if (!force && File.Exists(path))
            {
                context.Fail(path + ": exists; pass --force to replace it (a replaced private key cannot sign for apps that trust the old one)");
                return ExitCodes.BadInput;
            }

            // Folder creation would fail on this later as an I/O error; catching it here reports
            // it as bad input instead.
            if (File.Exists(Path.GetDirectoryName(path)))
            {
                context.Fail(path + ": its folder " + Path.GetDirectoryName(path) + " is a file");
                return ExitCodes.BadInput;
            }
        }

        var (privatePem, publicPem) = ModuleSignature.CreateKeyPair();
        try
        {
            // A folder made for the private key is the owner's alone, like the key.
            CreateFolder(Path.GetDirectoryName(privateFull)!, secret: true);
            // The private key's folder comes first on purpose: when both keys share a new folder,
            // it is created owner-only and this call finds it already there.
            CreateFolder(Path.GetDirectoryName(publicFull)!, secret: false);
            WriteBeside(privateFull, privatePem, secret: true);
            WriteBeside(publicFull, publicPem, secret: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            context.Fail("writing the keys failed: " + ex.Message);
            return ExitCodes.Failed;
        }

        var repository = EnclosingRepository(privateFull);
        if (repository is not null && !IgnoredByGit(repository, privateFull))
        {
            context.Warn(privateFull + " lies inside the git work tree " + repository + " and git does not ignore it; move it out, a private key must never be committed");
        }

        context.Output.WriteLine("private key: " + privateFull);
        context.Output.WriteLine("public key:  " + publicFull);
        return ExitCodes.Success;
    }

    /// <summary>
    /// An existing folder keeps the permissions it has; the owner-only mode (0700) applies just to
    /// folders created here. Windows takes the plain call because the overload with a Unix mode is
    /// not supported there.
    /// </summary>
    private static void CreateFolder(string folder, bool secret)
    {
        if (Directory.Exists(folder))
        {
            return;
        }

        if (secret && !OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        else
        {
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>
    /// Writes to a ".part" file in the target's folder and then renames it over the target, so a
    /// write that fails midway leaves an existing key file as it was.
    /// </summary>
    private static void WriteBeside(string path, string text, bool secret)
    {
        var temp = path + ".part";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        // Setting UnixCreateMode throws on Windows. The modes are 0600 for the private key and
        // 0644 for the public one, given at creation so that a new file is not briefly open to
        // others.
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = secret ? UnixFileMode.UserRead | UnixFileMode.UserWrite
                : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        }

        try
        {
            // The inner braces matter: writer and stream must be flushed and closed before the
            // move, since the file is held with FileShare.None.
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
                writer.Write('\n');
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone, so this deletes it only when
            // writing or moving failed.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    // A key git ignores (a build's throwaway key under obj/) cannot be committed by accident; without git, assume it can.
    private static bool IgnoredByGit(string repository, string file)
    {
        try
        {
            // "check-ignore -q" prints nothing and answers by exit code, 0 meaning ignored. The
            // arguments go as a list, so paths with spaces need no quoting.
            using var git = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("git", ["-C", repository, "check-ignore", "-q", file])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            });
            // Git gets ten seconds; running out of time counts as not ignored, which leads to the
            // warning.
            if (git is null || !git.WaitForExit(10_000))
            {
                return false;
            }

            return git.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when git cannot be started, for example when it is not
            // installed.
            return false;
        }
    }

    /// <summary>
    /// Climbs from the file's folder to the file system root, where GetDirectoryName returns null,
    /// and gives the nearest folder holding ".git". For /a/b/k.pem it tries /a/b, /a and then /.
    /// </summary>
    private static string? EnclosingRepository(string file)
    {
        for (var folder = Path.GetDirectoryName(file); folder is not null; folder = Path.GetDirectoryName(folder))
        {
            // In linked work trees and submodules ".git" is a file rather than a folder, so both
            // forms count.
            if (Directory.Exists(Path.Combine(folder, ".git")) || File.Exists(Path.Combine(folder, ".git")))
            {
                return folder;
            }
        }

        return null;
    }
}

using Playhouse.Engine.Platform;
using Playhouse.Host.Services.Native;

namespace Playhouse.Host.Tests.Services.Native;

/// <summary>
/// The child side of the desktop quit test: quitting is once per process, so it is asked of a process of its own.
/// Prints "quitting" from the application's quit event, then whether the loop was told to stop.
/// </summary>
internal static class NativeQuitChild
{
    public const string Mode = "native-quit";

    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine($"{Mode}: expected FOLDER, got {args.Length} arguments");
            return 2;
        }

        Application.Configure(new ApplicationOptions { PersistentRoot = args[0], ShippedRoot = args[0], CacheRoot = args[0], Platform = "desktop" });
        Application.Quitting += () => Console.Out.WriteLine("quitting");
        InterfaceManager.QuitGame();
        Console.Out.WriteLine("quit requested: " + Application.QuitRequested);
        return 0;
    }
}

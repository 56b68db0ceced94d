using Playhouse.Engine.Platform;
using SQLiteExtension;

namespace Playhouse.Host.Tests.Foundation.KvStore;

/// <summary>
/// The child side of the durability test: writes through the store's single instance in a folder given by the
/// parent, says so on standard output, then waits to be killed without ever closing the database.
/// </summary>
internal static class KvStoreChild
{
    public const string Mode = "kvstore-write-then-wait";
    public const string WrittenLine = "written";

    public static int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine($"{Mode}: expected FOLDER TOKEN, got {args.Length} arguments");
            return 2;
        }

        var (folder, token) = (args[0], args[1]);
        Application.SetRoots(folder, Path.Join(folder, "shipped"), Path.Join(folder, "cache"));

        var store = SQLite.Instance;
        store.SetValue("mainapp", "nextApp", "first");
        store.SetValue("mainapp", "nextApp", token);
        store.SetValue("mainapp", "home_loading_start_time", 1734950000123L);
        store.SetValue("mainapp", "mainapptxt", "success");
        store.Delete("mainapp", "mainapptxt");
        store.SetValue("mainapp", "Agreed", true);

        Console.Out.WriteLine(WrittenLine);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}

using SQLiteExtension;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.KvStore;

public sealed class SQLiteFailureTests : IDisposable
{
    private readonly StoreFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Operation_OnATableOfAnotherLayout_RaisesSQLitesErrorToTheCaller()
    {
        using (var raw = _folder.Raw())
        {
            raw.Exec("CREATE TABLE mainapp (name TEXT, data TEXT);");
        }

        var store = _folder.Open();

        var error = Assert.Throws<SQLiteException>(() => store.GetValue("mainapp", "Agreed", false));
        Assert.Equal("no such column: id", error.SQLiteMessage);
        Assert.Contains("no such column: id", error.Message, StringComparison.Ordinal);
        Assert.Contains("SELECT COUNT(id) as c FROM mainapp WHERE key = ?", error.Message, StringComparison.Ordinal);
        Assert.Contains(_folder.DatabasePath, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Write_WhileAnotherConnectionLocksTheFile_FailsAsBusy_AndTheStoreRecoversAfterwards()
    {
        var store = _folder.Open();
        store.SetValue("mainapp", "nextApp", "before");

        using (var other = _folder.Raw())
        {
            other.Exec("BEGIN EXCLUSIVE;");

            var error = Assert.Throws<SQLiteException>(() => store.SetValue("mainapp", "nextApp", "during"));
            Assert.Equal(5, error.ResultCode);
            Assert.Contains("database is locked", error.Message, StringComparison.Ordinal);

            other.Exec("ROLLBACK;");
        }

        // The failed statement was finalised: nothing is left holding a lock or a half-done write.
        Assert.Equal("before", store.GetValue("mainapp", "nextApp", ""));
        store.SetValue("mainapp", "nextApp", "after");
        Assert.Equal("after", store.GetValue("mainapp", "nextApp", ""));
    }

    [Fact]
    public void Open_OnAFileThatIsNotADatabase_FailsNamingTheFile_AndLeavesItUntouched()
    {
        var content = "player notes, not a database\n"u8.ToArray();
        File.WriteAllBytes(_folder.DatabasePath, content);

        var error = Assert.Throws<SQLiteException>(() => SQLite.OpenAt(_folder.Path));

        Assert.Equal(26, error.ResultCode);
        Assert.Contains(_folder.DatabasePath, error.Message, StringComparison.Ordinal);
        Assert.Contains("file is not a database", error.Message, StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllBytes(_folder.DatabasePath));
    }

    [Fact]
    public void Open_WhereTheFileIsAFolder_FailsNamingIt()
    {
        Directory.CreateDirectory(_folder.DatabasePath);

        var error = Assert.Throws<SQLiteException>(() => SQLite.OpenAt(_folder.Path));

        Assert.Contains(_folder.DatabasePath, error.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(error.SQLiteMessage));
    }

    [Fact]
    public void AFailedOpen_KeepsNothingOpen_SoTheFileCanBeReplacedAndOpened()
    {
        File.WriteAllText(_folder.DatabasePath, "player notes, not a database\n");

        Assert.Throws<SQLiteException>(() => SQLite.OpenAt(_folder.Path));

        Assert.Empty(HandlesOnTheFile());
        File.Delete(_folder.DatabasePath);
        var store = _folder.Open();
        store.SetValue("mainapp", "nextApp", "balloons");
        Assert.Equal("balloons", store.GetValue("mainapp", "nextApp", ""));
    }

    [Fact]
    public void AfterReadsWritesAndFailedStatements_ClosingReleasesTheFile()
    {
        using (var raw = _folder.Raw())
        {
            raw.Exec("CREATE TABLE broken (name TEXT);");
        }

        var store = SQLite.OpenAt(_folder.Path);
        store.SetValue("mainapp", "nextApp", "balloons");
        store.SetValue("mainapp", "nextApp", "puzzle");
        Assert.Equal("puzzle", store.GetValue("mainapp", "nextApp", ""));
        Assert.True(store.ContainKey("mainapp", "nextApp"));
        store.Delete("mainapp", "nextApp");
        Assert.Throws<SQLiteException>(() => store.GetValue("broken", "x", ""));
        using (var other = _folder.Raw())
        {
            other.Exec("BEGIN EXCLUSIVE;");
            Assert.Throws<SQLiteException>(() => store.SetValue("mainapp", "nextApp", "during"));
            other.Exec("ROLLBACK;");
        }

        // A statement left unfinalised would keep the connection (and its file) open past the close.
        store.CloseDB();

        Assert.Empty(HandlesOnTheFile());
    }

    // The open descriptors of this process on the database and its side files; none on systems without /proc.
    private string[] HandlesOnTheFile()
    {
        if (!Directory.Exists("/proc/self/fd"))
        {
            return [];
        }

        var found = new List<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith(_folder.DatabasePath, StringComparison.Ordinal))
                {
                    found.Add(target);
                }
            }
            catch (IOException)
            {
                // The descriptor closed while the folder was read.
            }
        }

        return [.. found];
    }
}

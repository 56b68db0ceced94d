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
}

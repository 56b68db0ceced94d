/*
 * Covers the store's everyday contract: values of each type read back as written, defaults for
 * missing keys, one table per name, rejected names and texts, and opening and closing. Most tests
 * write through the store and then read through it again, often in the text form to see what was
 * stored, or through a raw connection to see the rows themselves. The constructor opens a store in
 * a new StoreFolder, and Dispose closes it and removes the folder. Run maps an operation's name to
 * a call, so that one theory can cover many operations.
 */
using System.Globalization;
using Playhouse.Engine.Platform;
using SQLiteExtension;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.KvStore;

public sealed class SQLiteTests : IDisposable
{
    private const string Table = "mainapp";

    private readonly StoreFolder _folder = new();
    private readonly SQLite _store;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case begins with its own folder and
    /// an empty store.
    /// </summary>
    public SQLiteTests() => _store = _folder.Open();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The texts include quotes, a semicolon and a comment mark that would break SQL put together
    /// from strings, and a null, which must count as a stored value.
    /// </summary>
    public static TheoryData<string?> Texts => new()
    {
        "",
        "success",
        "是Null数据 🎈 ünïcødé",
        "it's \"quoted\"; DROP TABLE mainapp; --",
        "two\nlines\tand tabs ",
        "[{\"hat\":3,\"shoes\":1}]",
        null,
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void SetValue_Text_ReadsBackAsStored(string? value)
    {
        _store.SetValue(Table, "k", value);

        // The default is none of the cases, so a lost row cannot pass as a correct read; the
        // numeric tests below choose their defaults the same way.
        Assert.Equal(value, _store.GetValue(Table, "k", "default"));
        Assert.True(_store.ContainKey(Table, "k"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void SetValue_Int32_ReadsBackEqualAsDecimalText(int value)
    {
        _store.SetValue(Table, "k", value);

        Assert.Equal(value, _store.GetValue(Table, "k", 12345));
        // Reading the same key as text shows the stored form: int.MinValue must be "-2147483648"
        // whatever the culture. The cast on null selects the text overload.
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture), _store.GetValue(Table, "k", (string?)null));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-7L)]
    [InlineData(1734950000123L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    public void SetValue_Int64_ReadsBackEqual(long value)
    {
        _store.SetValue(Table, "k", value);

        Assert.Equal(value, _store.GetValue(Table, "k", 99L));
    }

    /// <summary>
    /// The cases sit at the edges of the type: 1.5e-45f rounds to the smallest positive float, and
    /// 16777217f, which is 2^24 + 1, has no float of its own and becomes 16777216.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0f)]
    [InlineData(1.5e-45f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    [InlineData(16777217f)]
    public void SetValue_Float32_ReadsBackBitForBit(float value)
    {
        _store.SetValue(Table, "k", value);

        var read = _store.GetValue(Table, "k", 3f);
        // The bits are compared because ordinary equality takes -0f and 0f as the same and would
        // miss a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    /// <summary>
    /// 1.0 / 3.0 reads back exactly only if the stored text carries enough digits to round-trip.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(-0d)]
    [InlineData(double.Epsilon)]
    [InlineData(1.0 / 3.0)]
    [InlineData(double.MaxValue)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NaN)]
    public void SetValue_Float64_ReadsBackBitForBit(double value)
    {
        _store.SetValue(Table, "k", value);

        var read = _store.GetValue(Table, "k", 3d);
        Assert.Equal(BitConverter.DoubleToInt64Bits(value), BitConverter.DoubleToInt64Bits(read));
    }

    [Theory]
    [InlineData(true, "1")]
    [InlineData(false, "0")]
    public void SetValue_Boolean_StoresOneOrZero(bool value, string text)
    {
        _store.SetValue(Table, "Agreed", value);

        // The default is the opposite of the stored value, so only a row that was found can give
        // the right answer.
        Assert.Equal(value, _store.GetValue(Table, "Agreed", !value));
        Assert.Equal(text, _store.GetValue(Table, "Agreed", (string?)null));
    }

    [Fact]
    public void Floats_UnderACommaDecimalCulture_AreStoredAndReadInvariantly()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 1.5 as "1,5", and German parsing would read "1.5" as
            // 15 because the dot groups thousands. Writing under one culture and reading under
            // both catches either mistake.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            _store.SetValue(Table, "volume", 1.5f);
            _store.SetValue(Table, "scale", 1234.5);
            Assert.Equal("1.5", _store.GetValue(Table, "volume", (string?)null));
            Assert.Equal("1234.5", _store.GetValue(Table, "scale", (string?)null));

            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Assert.Equal(1.5f, _store.GetValue(Table, "volume", 0f));
            Assert.Equal(1234.5, _store.GetValue(Table, "scale", 0d));

            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(1.5f, _store.GetValue(Table, "volume", 0f));
        }
        finally
        {
            // The culture is put back even after a failed assertion, so code that runs later in
            // the same context does not inherit it.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void GetValue_MissingKey_YieldsTheDefaultOfEachFormAndWritesNothing()
    {
        Assert.Equal("none", _store.GetValue(Table, "missing", "none"));
        Assert.Null(_store.GetValue(Table, "missing", (string?)null));
        Assert.Equal(-5, _store.GetValue(Table, "missing", -5));
        Assert.Equal(long.MinValue, _store.GetValue(Table, "missing", long.MinValue));
        Assert.Equal(0.1f, _store.GetValue(Table, "missing", 0.1f));
        Assert.Equal(0.1, _store.GetValue(Table, "missing", 0.1));
        Assert.True(_store.GetValue(Table, "missing", true));
        Assert.False(_store.GetValue(Table, "missing", false));

        Assert.False(_store.ContainKey(Table, "missing"));
        using var raw = _folder.Raw();
        // The query fails if the table does not exist, so this shows that the lookups above
        // created the table but added no row.
        Assert.Empty(raw.Rows("SELECT * FROM mainapp"));
    }

    [Fact]
    public void SetValue_SameKeyTwice_LeavesOneRowWithTheSecondValue()
    {
        _store.SetValue(Table, "wrapVersion", 3);
        _store.SetValue(Table, "wrapVersion", "4");
        _store.SetValue(Table, "other", "kept");

        // The second write was the text "4", yet the int form reads it: the type belongs to the
        // call and not to the row.
        Assert.Equal(4, _store.GetValue(Table, "wrapVersion", 0));
        Assert.True(_store.ContainKey(Table, "wrapVersion"));
        using var raw = _folder.Raw();
        // wrapVersion still comes first in id order, so the second write updated its row and did
        // not delete and insert it again.
        Assert.Equal(["wrapVersion|4", "other|kept"], raw.Rows("SELECT key, value FROM mainapp ORDER BY id"));
    }

    [Fact]
    public void SetValueAndDelete_OnAKeyHeldByManyRows_ActOnEveryRow()
    {
        // The schema has no uniqueness constraint, so a file written by other code may hold a key twice.
        _store.CreateTable(Table);
        using (var raw = _folder.Raw())
        {
            // These rows go in past the store, whose own SetValue would have kept a single row for
            // the key.
            raw.Exec("INSERT INTO mainapp (key, value) VALUES ('dup', 'a'), ('dup', 'b'), ('single', 'c');");
        }

        _store.SetValue(Table, "dup", "new");
        using (var raw = _folder.Raw())
        {
            // Both rows take the new value and no third one appears, so it does not matter which
            // of them a later read finds.
            Assert.Equal(["dup|new", "dup|new", "single|c"], raw.Rows("SELECT key, value FROM mainapp ORDER BY id"));
        }

        _store.Delete(Table, "dup");
        Assert.False(_store.ContainKey(Table, "dup"));
        Assert.Equal("c", _store.GetValue(Table, "single", ""));
    }

    [Fact]
    public void Delete_RemovesOnlyThatKey_AndAMissingKeyIsNoError()
    {
        _store.SetValue(Table, "mainapptxt", "success");
        _store.SetValue(Table, "need_update", "none");

        _store.Delete(Table, "mainapptxt");
        // The second call finds nothing to delete and must pass as quietly as the one for a key
        // that was never written.
        _store.Delete(Table, "mainapptxt");
        _store.Delete(Table, "never-written");

        Assert.False(_store.ContainKey(Table, "mainapptxt"));
        Assert.Equal("gone", _store.GetValue(Table, "mainapptxt", "gone"));
        Assert.Equal("none", _store.GetValue(Table, "need_update", ""));
    }

    [Fact]
    public void DeleteTable_EmptiesOnlyThatTable_WhichStillExists()
    {
        _store.SetValue(Table, "a", 1);
        _store.SetValue(Table, "b", true);
        // The same key in a second table shows that emptying one table leaves the other alone.
        _store.SetValue("other", "a", 2);

        _store.DeleteTable(Table);

        Assert.Equal(-1, _store.GetValue(Table, "a", -1));
        Assert.True(_store.GetValue(Table, "b", true));
        Assert.Equal(2, _store.GetValue("other", "a", 0));
        using var raw = _folder.Raw();
        Assert.True(raw.TableExists(Table));
        Assert.Empty(raw.Rows("SELECT * FROM mainapp"));
    }

    /// <summary>
    /// These names feed the theory below and the loop over bad table names. A name added here needs
    /// a case in Run, which throws for one it does not know.
    /// </summary>
    private static readonly string[] OperationNames =
    [
        "CreateTable", "DeleteTable", "SetValue", "ContainKey", "Delete", "GetValue text", "GetValue int", "GetValue bool",
    ];

    public static TheoryData<string> Operations => new(OperationNames);

    [Theory]
    [MemberData(nameof(Operations))]
    public void AnyOperation_OnANewTableName_CreatesThatTableWithTheStoreLayout(string operation)
    {
        // The name mixes upper and lower case, an underscore and a digit, which are all allowed
        // after the first letter.
        const string Fresh = "fresh_Table_2";
        Run(_store, operation, Fresh, "k");

        using var raw = _folder.Raw();
        // SQLite keeps the text of the CREATE statement, so this comparison pins the column names,
        // types and order; a change to the layout has to be made here too.
        Assert.Equal(
            ["CREATE TABLE fresh_Table_2 (id INTEGER PRIMARY KEY, key TEXT, value TEXT)"],
            raw.Rows("SELECT sql FROM sqlite_master WHERE name = 'fresh_Table_2'"));

        // Keys are looked up through an index that does not make them unique.
        Assert.Equal(["key|0"], raw.Rows("SELECT i.name, l.\"unique\" FROM pragma_index_list('fresh_Table_2') AS l, pragma_index_info(l.name) AS i"));
    }

    [Fact]
    public void StoredNull_IsPresent_ReadsAsNullNotDefault_AndLogsTheNullDataError()
    {
        _store.SetValue(Table, "nextApp", (string?)null);

        Assert.True(_store.ContainKey(Table, "nextApp"));
        Assert.Null(_store.GetValue(Table, "nextApp", "default"));
        Assert.Contains((LogLevel.Error, "SQLITE>>mainapp   Key:nextApp   是Null数据"), _folder.LogLines);
        // A stored null is not the text "1", so the bool form gives false and not its default of
        // true, while the int form has no number to give and throws.
        Assert.False(_store.GetValue(Table, "nextApp", true));
        var error = Assert.Throws<FormatException>(() => _store.GetValue(Table, "nextApp", 1));
        Assert.Contains("\"nextApp\"", error.Message, StringComparison.Ordinal);
        Assert.Contains("null", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the exact text "1" counts: " 1" is not trimmed, "01" is not read as a number, and
    /// "true" is not understood. The default passed is the opposite of the expected result, so it
    /// cannot hide a missing row.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("True", false)]
    [InlineData(" 1", false)]
    [InlineData("01", false)]
    [InlineData("", false)]
    public void GetValue_Boolean_IsTrueOnlyForTheTextOne(string stored, bool expected)
    {
        _store.SetValue(Table, "audioToggle", stored);

        Assert.Equal(expected, _store.GetValue(Table, "audioToggle", !expected));
    }

    /// <summary>
    /// 99999999999 is a whole number but lies above int.MaxValue (2147483647), so it must fail here
    /// and not wrap around; the next test reads the same text as a long.
    /// </summary>
    [Theory]
    [InlineData("abc", "a 32-bit integer")]
    [InlineData("1.5", "a 32-bit integer")]
    [InlineData("99999999999", "a 32-bit integer")]
    [InlineData("", "a 32-bit integer")]
    public void GetValue_Int32_TextThatIsNotAnInteger_FailsWithAFormatErrorNamingIt(string stored, string kind)
    {
        _store.SetValue(Table, "subapp_click", stored);

        var error = Assert.Throws<FormatException>(() => _store.GetValue(Table, "subapp_click", 0));
        Assert.Contains($"\"{stored}\"", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"subapp_click\"", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"mainapp\"", error.Message, StringComparison.Ordinal);
        Assert.Contains(kind, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void GetValue_OtherNumericForms_RejectTextOutsideTheirType()
    {
        _store.SetValue(Table, "big", "99999999999");
        _store.SetValue(Table, "comma", "1,5");
        _store.SetValue(Table, "word", "abc");

        Assert.Equal(99999999999L, _store.GetValue(Table, "big", 0L));
        // A parser that allows group separators would take "1,5" for 15 under the invariant
        // culture, so the store has to refuse the comma.
        Assert.Throws<FormatException>(() => _store.GetValue(Table, "comma", 0f));
        Assert.Throws<FormatException>(() => _store.GetValue(Table, "comma", 0d));
        Assert.Throws<FormatException>(() => _store.GetValue(Table, "word", 0L));
        Assert.Throws<FormatException>(() => _store.GetValue(Table, "word", 0d));
    }

    /// <summary>
    /// The names break the identifier rule in different ways: empty, a leading digit, a space,
    /// punctuation, a quote, and a letter outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1table")]
    [InlineData("main app")]
    [InlineData("mainapp; DROP TABLE mainapp")]
    [InlineData("mainapp WHERE 1=1 --")]
    [InlineData("t\"x")]
    [InlineData("a-b")]
    [InlineData("mainäpp")]
    public void Operations_WithATableNameThatIsNotAnIdentifier_ThrowNamingItAndTouchNothing(string tableName)
    {
        // This write makes mainapp the only table, which the last assertion relies on to show that
        // no rejected name created another.
        _store.SetValue(Table, "kept", "yes");

        foreach (var operation in OperationNames)
        {
            // SQL cannot take a table name as a bound parameter, so the name becomes part of the
            // statement and has to be checked before one is built.
            var error = Assert.Throws<ArgumentException>(() => Run(_store, operation, tableName, "k"));
            Assert.Contains($"\"{tableName}\"", error.Message, StringComparison.Ordinal);
            Assert.Equal("tableName", error.ParamName);
        }

        Assert.Equal("yes", _store.GetValue(Table, "kept", ""));
        using var raw = _folder.Raw();
        Assert.Equal(["mainapp"], raw.Rows("SELECT name FROM sqlite_master WHERE type = 'table'"));
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so a null must raise ArgumentNullException and
    /// not the ArgumentException used for a malformed name.
    /// </summary>
    [Fact]
    public void Operations_WithANullTableNameOrKey_ThrowArgumentNull()
    {
        Assert.Throws<ArgumentNullException>(() => _store.SetValue(null!, "k", "v"));
        Assert.Throws<ArgumentNullException>(() => _store.SetValue(Table, null!, "v"));
        Assert.Throws<ArgumentNullException>(() => _store.GetValue(Table, null!, 0));
        Assert.Throws<ArgumentNullException>(() => _store.ContainKey(Table, null!));
        Assert.Throws<ArgumentNullException>(() => _store.Delete(Table, null!));
    }

    [Fact]
    public void Keys_AreData_NeverSql()
    {
        _store.SetValue(Table, "a", "1");
        // Pasted into a query this key would give key = 'x' OR '1'='1', which is true for every
        // row; bound as data it matches nothing until it is written.
        const string Sneaky = "x' OR '1'='1";

        Assert.False(_store.ContainKey(Table, Sneaky));
        _store.SetValue(Table, Sneaky, "2");
        // Pasted into the DELETE, this key would match every row and remove both values checked
        // below.
        _store.Delete(Table, "zzz' OR key LIKE '%");

        Assert.Equal("1", _store.GetValue(Table, "a", ""));
        Assert.Equal("2", _store.GetValue(Table, Sneaky, ""));
    }

    [Fact]
    public void Open_CreatesTheFileAndItsFolder_AndLogsThePath()
    {
        // Neither level of this path exists yet, so opening has to create the parents as well.
        var folder = Path.Join(_folder.Path, "nested", "root");
        var store = SQLite.OpenAt(folder);
        try
        {
            var expected = Path.Join(folder, "data.db");
            Assert.True(File.Exists(expected));
            Assert.Equal(expected, store.DatabasePath);
            Assert.Contains((LogLevel.Debug, "SQLite>>> open db" + expected), _folder.LogLines);
        }
        finally
        {
            // The fixture does not know this store, so it is closed here, before Dispose deletes
            // the folder around it.
            store.CloseDB();
        }
    }

    [Fact]
    public void Values_SurviveClosingAndOpeningAgain()
    {
        _store.SetValue(Table, "home_loading_start_time", 1734950000123L);
        _store.SetValue(Table, "Agreed", true);
        // Closing first makes the second store read from the file and not from anything the first
        // one holds in memory.
        _store.CloseDB();

        var reopened = _folder.Open();

        Assert.Equal(1734950000123L, reopened.GetValue(Table, "home_loading_start_time", 0L));
        Assert.True(reopened.GetValue(Table, "Agreed", false));
    }

    [Fact]
    public void OpenTwice_AndUseAfterClose_FailClearly()
    {
        var again = Assert.Throws<InvalidOperationException>(_store.Open);
        Assert.Contains("already open", again.Message, StringComparison.Ordinal);

        _store.CloseDB();
        // A second close must do nothing, because StoreFolder.Dispose closes the stores it opened
        // even when a test has already done so.
        _store.CloseDB();

        Assert.False(_store.IsOpen);
        var closed = Assert.Throws<SQLiteException>(() => _store.GetValue(Table, "k", ""));
        Assert.Contains("closed", closed.Message, StringComparison.Ordinal);
        Assert.Contains(_folder.DatabasePath, closed.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Instance_OpensDataDbInThePersistentRootOnce()
    {
        var root = Path.Join(_folder.Path, "persistent");
        // The roots must be set before Instance is first used, because the shared store takes its
        // path from the persistent root as it opens.
        Application.SetRoots(root, Path.Join(_folder.Path, "shipped"), Path.Join(_folder.Path, "cache"));
        var store = SQLite.Instance;

        Assert.Same(store, SQLite.Instance);
        Assert.Equal(Path.Join(root, "data.db"), store.DatabasePath);
        // Instance was read twice above, so a single log line for this path proves that the file
        // was opened once.
        Assert.Single(_folder.LogLines, line => line.Message == "SQLite>>> open db" + Path.Join(root, "data.db"));
        store.SetValue(Table, "isShowNoInterNet", false);
        store.CloseDB();

        // The fixture's Raw() would open the data.db of the outer folder, so this connection names
        // the shared store's own file.
        using var raw = new RawDatabase(Path.Join(root, "data.db"));
        Assert.Equal(["isShowNoInterNet|0"], raw.Rows("SELECT key, value FROM mainapp"));
    }

    /// <summary>
    /// Results are dropped, since callers look only at the table or the exception an operation
    /// leaves. The key is unused for CreateTable and DeleteTable, and the type of the default picks
    /// the GetValue overload.
    /// </summary>
    private static void Run(SQLite store, string operation, string table, string key)
    {
        switch (operation)
        {
            case "CreateTable": store.CreateTable(table); break;
            case "DeleteTable": store.DeleteTable(table); break;
            case "SetValue": store.SetValue(table, key, "v"); break;
            case "ContainKey": store.ContainKey(table, key); break;
            case "Delete": store.Delete(table, key); break;
            case "GetValue text": store.GetValue(table, key, "d"); break;
            case "GetValue int": store.GetValue(table, key, 1); break;
            case "GetValue bool": store.GetValue(table, key, true); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }
}

/*
 * Checks how Util.RefreshPlayerMsg keeps a list of records as JSON text under one table and key of
 * an SQLite store, and what Util's arrays of part names hold. The constructor opens a store in its
 * own folder and makes it the shared SQLite instance, which has to happen before Util is called,
 * since Util is given no store. Tests then seed the key through the same store, call Util, and
 * compare the raw text that is left.
 */
using System.Text.Json;
using Playhouse.Engine.Platform;
using Playhouse.Host.Tests.Foundation.KvStore;
using SQLiteExtension;
using Xunit;

namespace Playhouse.Host.Tests.Foundation.Util;

using Util = global::Util;

public sealed class AppearanceTests : IDisposable
{
    private const string Table = "mainapp";
    private const string Key = "creatplayerconfig";

    private readonly StoreFolder _folder = new();
    private readonly SQLite _store;

    public AppearanceTests()
    {
        _store = _folder.Open();
        SQLite.ReplaceInstance(_store);
    }

    public void Dispose()
    {
        _folder.Dispose();
    }

    /// <summary>
    /// Reads the store anew at each use and gives the raw text, so the asserts also fix the order
    /// of properties and whether a value is quoted.
    /// </summary>
    private string? Stored => _store.GetValue(Table, Key, (string?)null);

    [Fact]
    public void RefreshPlayerMsg_FirstAppendsThenReplacesByIndex_KeepingOrder()
    {
        Util.RefreshPlayerMsg(new() { ["index"] = "1", ["hair"] = "h1" }, isRefresh: false);
        Assert.Equal("[{\"index\":\"1\",\"hair\":\"h1\"}]", Stored);

        Util.RefreshPlayerMsg(new() { ["index"] = "2", ["hair"] = "h2" }, isRefresh: true);
        Assert.Equal("[{\"index\":\"1\",\"hair\":\"h1\"},{\"index\":\"2\",\"hair\":\"h2\"}]", Stored);

        // Index 1 is already stored, so its record is replaced in first place and the list stays
        // at two. Neither value of isRefresh decides this: new indexes were appended above with
        // false and with true. The properties are written in the order they were added, here crown
        // before index.
        Util.RefreshPlayerMsg(new() { ["crown"] = "c3", ["index"] = "1" }, isRefresh: false);
        Assert.Equal("[{\"crown\":\"c3\",\"index\":\"1\"},{\"index\":\"2\",\"hair\":\"h2\"}]", Stored);
    }

    [Fact]
    public void RefreshPlayerMsg_EveryElementWithTheIndexIsReplaced()
    {
        _store.SetValue(Table, Key, "[{\"index\":\"5\",\"a\":\"x\"},{\"index\":\"6\"},{\"index\":\"5\",\"b\":\"y\"}]");

        // The matching records are replaced whole, not merged: "a" and "b" are gone afterwards,
        // and the record with index 6 keeps its place between them.
        Util.RefreshPlayerMsg(new() { ["index"] = "5", ["glasses"] = "g" }, isRefresh: false);

        Assert.Equal("[{\"index\":\"5\",\"glasses\":\"g\"},{\"index\":\"6\"},{\"index\":\"5\",\"glasses\":\"g\"}]", Stored);
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    public void RefreshPlayerMsg_EmptyOrNoList_StartsWithTheRecord(string stored)
    {
        _store.SetValue(Table, Key, stored);

        Util.RefreshPlayerMsg(new() { ["index"] = "0" }, isRefresh: false);

        Assert.Equal("[{\"index\":\"0\"}]", Stored);
    }

    [Fact]
    public void RefreshPlayerMsg_StoredIndexThatIsANumber_ComparesByItsText()
    {
        // The number 3 matches the text "3", and the new record takes the whole place, so the
        // index is stored as text from then on.
        _store.SetValue(Table, Key, "[{\"index\":3,\"old\":\"1\"}]");

        Util.RefreshPlayerMsg(new() { ["index"] = "3" }, isRefresh: false);

        Assert.Equal("[{\"index\":\"3\"}]", Stored);
    }

    [Fact]
    public void RefreshPlayerMsg_LogsItsStepsAtErrorLevel()
    {
        using var log = new LogCapture();
        // The first call finds no records and logs one line. The second compares 1 with 2, finds
        // no match and appends. The third compares both records, since its match is the second
        // one.
        Util.RefreshPlayerMsg(new() { ["index"] = "1" }, isRefresh: false);
        Util.RefreshPlayerMsg(new() { ["index"] = "2" }, isRefresh: false);
        Util.RefreshPlayerMsg(new() { ["index"] = "2" }, isRefresh: false);

        var lines = log.Messages(LogLevel.Error).Where(m => m.StartsWith("RefreshPlayerMsg", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            [
                "RefreshPlayerMsg-----",
                "RefreshPlayerMsg-----index 1 : 2", "RefreshPlayerMsg----- 2", "RefreshPlayerMsg-----",
                "RefreshPlayerMsg-----index 1 : 2", "RefreshPlayerMsg-----index 2 : 2", "RefreshPlayerMsg----- 1", "RefreshPlayerMsg-----",
            ],
            lines);
    }

    [Theory]
    [InlineData("{\"index\":\"1\"}")] // an object, not an array
    [InlineData("[{\"index\":\"1\"},{\"name\":\"no index\"}]")]
    [InlineData("[\"1\"]")]
    [InlineData("not json")]
    public void RefreshPlayerMsg_StoredValueThatIsNoListOfRecords_FailsAndStoresNothing(string stored)
    {
        _store.SetValue(Table, Key, stored);

        Assert.Throws<JsonException>(() => Util.RefreshPlayerMsg(new() { ["index"] = "1" }, isRefresh: false));

        Assert.Equal(stored, Stored);
    }

    [Fact]
    public void RefreshPlayerMsg_RecordWithoutIndex_IsRefusedBeforeTheStoreIsTouched()
    {
        Assert.Throws<ArgumentException>(() => Util.RefreshPlayerMsg(new() { ["hair"] = "h" }, isRefresh: false));

        // The key must not exist at all: a refused record may not leave even an empty list behind.
        Assert.False(_store.ContainKey(Table, Key));
    }

    [Fact]
    public void NameLists_HoldThePartNamesInOrder()
    {
        Assert.Equal(
            (8, 12, 4, 9, 23),
            (Util.defaultCloth.Length, Util.defaultBody.Length, Util.resetHair.Length, Util.resetCloth.Length, Util.allReset.Length));
        // The 23 names of allReset are the 9 of resetCloth followed by the 14 listed below.
        Assert.Equal(Util.resetCloth, Util.allReset.Take(9));
        Assert.Equal(["crown", "necklace", "huzi", "earing", "zhouwen", "glasses", "hairpin", "biaoqing", "saihong", "tousha", "xin", "face_mask", "handl1", "handr1"], Util.allReset.Skip(9));
        // The first eight names of resetCloth are the names of defaultCloth with "1" added, so a
        // change to one array needs the same change in the other.
        Assert.Equal(Util.defaultCloth.Select(n => n + "1"), Util.resetCloth.Take(8));
        Assert.Equal(["face_1", "body_1"], Util.defaultBody.Take(2));
        Assert.Equal(["1_b_1", "hairback", "1_11", "hair"], Util.resetHair);
    }
}

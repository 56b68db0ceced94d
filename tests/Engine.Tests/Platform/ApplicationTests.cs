/*
 * Exercises the process-wide Application state: root folders, platform, language, log level,
 * reachability, identity, quitting and logging to a file, together with the LanguageDetector
 * behind the language setting. The constructor saves and clears the root variables and then resets
 * Application, so a test starts from defaults and not from the machine's settings or an earlier
 * test; Dispose puts the variables back. Tests then configure Application, often through the
 * Options helper that points the roots into a temporary folder, and read the static properties
 * back. Log files are read through ReadShared, because the sink may still hold them open.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Platform;

// The root variables belong to the whole process: these tests run while no other test makes a context.
[Collection(ProcessEnvironment.Name)]
public sealed class ApplicationTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// A null value records that the variable was not set, which differs from a variable set to
    /// some text.
    /// </summary>
    private readonly Dictionary<string, string?> savedVariables = [];

    public ApplicationTests()
    {
        foreach (var name in new[] { Application.PersistentRootVariable, Application.ShippedRootVariable, Application.CacheRootVariable })
        {
            savedVariables[name] = Environment.GetEnvironmentVariable(name);
            // Setting null removes the variable, so a root configured on the developer's machine
            // cannot leak into the test of the defaults.
            Environment.SetEnvironmentVariable(name, null);
        }

        // The test's context resolved its roots before the variables were cleared.
        Application.Reset();
    }

    public void Dispose()
    {
        foreach (var (name, value) in savedVariables)
        {
            // Variables that were unset before the test have null here and are removed again.
            Environment.SetEnvironmentVariable(name, value);
        }

        temp.Dispose();
    }

    [Fact]
    public void Roots_WithoutOptionsOrVariables_AreTheDesktopDefaults()
    {
        // GetFolderPath returns an empty string when the system has no such folder. There is then
        // no expected path to build, and the persistent root goes unchecked.
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (!string.IsNullOrEmpty(data))
        {
            Assert.Equal(Path.Combine(data, "Playhouse"), Application.PersistentDataPath);
        }

        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), Application.StreamingAssetsPath);
        // Pins the parent and not the folder name below it. GetFullPath brings the temporary path
        // into normal form first, since the comparison is ordinal.
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), Application.TemporaryCachePath, StringComparison.Ordinal);
        Assert.Equal(RuntimePlatform.Desktop, Application.Platform);
    }

    [Fact]
    public void Configure_OptionBeatsVariableBeatsDefault_AndCreatesWritableRoots()
    {
        // The persistent root gets a variable but no option, the cache root gets both. One
        // Configure call thus shows the variable beating the default and the option beating the
        // variable.
        Environment.SetEnvironmentVariable(Application.PersistentRootVariable, temp.Combine("from-variable"));
        Environment.SetEnvironmentVariable(Application.CacheRootVariable, temp.Combine("cache-variable"));

        Application.Configure(new ApplicationOptions
        {
            CacheRoot = temp.Combine("cache-option"),
            ShippedRoot = temp.Combine("shipped"),
        });

        Assert.Equal(temp.Combine("from-variable"), Application.PersistentDataPath);
        Assert.Equal(temp.Combine("cache-option"), Application.TemporaryCachePath);
        Assert.Equal(temp.Combine("shipped"), Application.StreamingAssetsPath);
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        Assert.True(Directory.Exists(Application.TemporaryCachePath));

        // The shipped root is read-only content: never created by us.
        Assert.False(Directory.Exists(Application.StreamingAssetsPath));

        // A second Configure starts over instead of adding to the first: CacheRoot is not given
        // this time, so the cache root falls back to the variable and does not stay at
        // "cache-option".
        Application.Configure(new ApplicationOptions { PersistentRoot = temp.Combine("from-option") });
        Assert.Equal(temp.Combine("from-option"), Application.PersistentDataPath);
        Assert.Equal(temp.Combine("cache-variable"), Application.TemporaryCachePath);
    }

    /// <summary>
    /// The option names are not simply the enum's member names: "ios" selects IPhonePlayer.
    /// </summary>
    [Theory]
    [InlineData("android", RuntimePlatform.Android)]
    [InlineData("ios", RuntimePlatform.IPhonePlayer)]
    [InlineData("desktop", RuntimePlatform.Desktop)]
    [InlineData("Editor", RuntimePlatform.Editor)]
    public void Configure_PlatformName_SelectsPlatform(string name, RuntimePlatform expected)
    {
        Application.Configure(Options(platform: name));
        Assert.Equal(expected, Application.Platform);
    }

    [Fact]
    public void Configure_UnknownPlatform_ThrowsNamingTheChoicesAndChangesNothing()
    {
        // Android is not the default, so the check after the failure can tell "unchanged" from
        // "fell back to Desktop".
        Application.Configure(Options(platform: "android"));
        var root = Application.PersistentDataPath;

        // The rejected options also carry a usable new persistent root. If Configure applied roots
        // before it checked the platform, the last assertion would see "elsewhere".
        var error = Assert.Throws<ArgumentException>(() => Application.Configure(new ApplicationOptions
        {
            PersistentRoot = temp.Combine("elsewhere"),
            Platform = "windows-phone",
        }));

        Assert.Contains("windows-phone", error.Message, StringComparison.Ordinal);
        Assert.Contains("\"ios\"", error.Message, StringComparison.Ordinal);
        Assert.Equal(RuntimePlatform.Android, Application.Platform);
        Assert.Equal(root, Application.PersistentDataPath);
    }

    /// <summary>
    /// The option may be a language name in any case, a POSIX locale or a culture tag. "Unknown" is
    /// a valid explicit choice here, whereas text that names no language makes ParseLanguage throw.
    /// </summary>
    [Theory]
    [InlineData("Japanese", SystemLanguage.Japanese)]
    [InlineData("chinesetraditional", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("Unknown", SystemLanguage.Unknown)]
    public void Configure_Language_OverridesDetection(string option, SystemLanguage expected)
    {
        Application.Configure(Options(language: option));
        Assert.Equal(expected, Application.SystemLanguage);
    }

    /// <summary>
    /// Case and surrounding blanks do not matter, and "WARN" is accepted as a short form of
    /// "warning".
    /// </summary>
    [Theory]
    [InlineData("debug", LogLevel.Debug)]
    [InlineData(" Info ", LogLevel.Info)]
    [InlineData("WARN", LogLevel.Warning)]
    [InlineData("warning", LogLevel.Warning)]
    [InlineData("Error", LogLevel.Error)]
    public void ParseLogLevel_TakesTheLevelNames(string text, LogLevel expected) => Assert.Equal(expected, Application.ParseLogLevel(text));

    /// <summary>
    /// "0" guards against a plain enum parse, which would take the number as a level. The message
    /// quotes the text, so even an empty name shows up as a pair of quotes.
    /// </summary>
    [Theory]
    [InlineData("verbose")]
    [InlineData("0")]
    [InlineData("")]
    public void ParseLogLevel_UnknownName_ThrowsWithTheText(string text)
    {
        var error = Assert.Throws<ArgumentException>(() => Application.ParseLogLevel(text));
        Assert.Contains("\"" + text + "\"", error.Message, StringComparison.Ordinal);
        Assert.Contains("debug, info, warning or error", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A plain enum parse would accept "3" as a number and "English, French" as a combination, so
    /// both must be refused explicitly. "C" is a real locale but names no language: detection
    /// passes over it, while an explicit option fails.
    /// </summary>
    [Theory]
    [InlineData("Klingon")]
    [InlineData("3")]
    [InlineData("English, French")]
    [InlineData("C")]
    public void ParseLanguage_NoLanguage_ThrowsWithTheText(string option)
    {
        var error = Assert.Throws<ArgumentException>(() => Application.ParseLanguage(option));
        Assert.Contains(option, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The encoding after the dot and the modifier after @ do not affect the result. For Chinese
    /// the script or region decides: CN, SG and Hans give simplified, TW and HK give traditional,
    /// and bare "zh" stays Chinese. In "zh-Hans-HK" the script wins over the region. An unlisted
    /// language such as "tlh" yields Unknown and does not throw.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("ko_KR", SystemLanguage.Korean)]
    [InlineData("de_DE@euro", SystemLanguage.German)]
    [InlineData("es_MX.UTF-8", SystemLanguage.Spanish)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("tlh_XX", SystemLanguage.Unknown)]
    public void FromLocaleName_ReadsPosixLocalesAndCultureTags(string locale, SystemLanguage expected)
    {
        Assert.Equal(expected, LanguageDetector.FromLocaleName(locale));
    }

    /// <summary>
    /// The first variable that is set ends the search, even when it names no language: with LC_ALL
    /// at "C.UTF-8" the Korean LANG is not consulted and the Italian culture decides.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "ja_JP.UTF-8", null, "de-DE", SystemLanguage.French)] // LC_ALL decides
    [InlineData(null, "ja_JP.UTF-8", "ko_KR", "de-DE", SystemLanguage.Japanese)] // then LC_MESSAGES
    [InlineData(null, null, "ko_KR.UTF-8", "de-DE", SystemLanguage.Korean)] // then LANG
    [InlineData(null, null, null, "de-DE", SystemLanguage.German)] // then the culture
    [InlineData("C.UTF-8", null, "ko_KR", "it-IT", SystemLanguage.Italian)] // the neutral locale says nothing
    [InlineData(null, null, null, "", SystemLanguage.Unknown)] // invariant culture
    public void Detect_FollowsLocaleVariablesThenCulture(string? all, string? messages, string? lang, string culture, SystemLanguage expected)
    {
        // The variables are handed over through a lookup function, so the test neither reads nor
        // changes the real environment. A null entry stands for an unset variable.
        var variables = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        var detected = LanguageDetector.Detect(name => variables.GetValueOrDefault(name), CultureInfo.GetCultureInfo(culture));
        Assert.Equal(expected, detected);
    }

    [Fact]
    public void InternetReachability_FollowsOverrideElseNetworkInterfaces()
    {
        // The expected value is taken from the machine, so the test holds both online and offline.
        // An available network is reported as a local area network, whatever its kind.
        var expected = NetworkInterface.GetIsNetworkAvailable()
            ? InternetReachability.ReachableViaLocalAreaNetwork
            : InternetReachability.NotReachable;
        Assert.Equal(expected, Application.InternetReachability);

        // The carrier value cannot come from the detection above, so seeing it proves that the
        // override is used.
        Application.Configure(Options(reachability: InternetReachability.ReachableViaCarrierDataNetwork));
        Assert.Equal(InternetReachability.ReachableViaCarrierDataNetwork, Application.InternetReachability);
        Application.Configure(Options(reachability: InternetReachability.NotReachable));
        Assert.Equal(InternetReachability.NotReachable, Application.InternetReachability);
    }

    [Fact]
    public void Configure_VersionAndIdentifier_AreSetAndResetByTheNextConfigure()
    {
        Application.Configure(new ApplicationOptions { PersistentRoot = temp.Combine("p"), CacheRoot = temp.Combine("c"), Version = "2.5.1", Identifier = "com.example.kids" });
        Assert.Equal("2.5.1", Application.Version);
        Assert.Equal("com.example.kids", Application.Identifier);

        // These options leave version and identifier null, which returns both to their defaults
        // instead of keeping the values of the previous call.
        Application.Configure(Options());
        Assert.Equal(Application.DefaultIdentifier, Application.Identifier);
        Assert.NotEqual("2.5.1", Application.Version);
    }

    [Fact]
    public void Quit_RaisesQuittingOnce_SavesPreferences_AndRequestsTheLoopToStop()
    {
        Application.Configure(Options());
        // Nothing here saves the preference explicitly, so finding it on disk later proves that
        // Quit saved it.
        Preferences.SetInt("IsPopAtt", 1);
        var calls = new List<string>();
        // The handler records that QuitRequested is still false while handlers run, and it writes
        // a preference. That value reaches the disk only if Quit saves after raising the event.
        Application.Quitting += () =>
        {
            calls.Add($"first, quit requested: {Application.QuitRequested}");
            Preferences.SetString("sub_app_id", "saved-at-quit");
        };
        // A throwing handler sits between two good ones: the third must still run and the
        // exception must end up in the log as an error.
        Application.Quitting += () => throw new InvalidOperationException("handler broke");
        Application.Quitting += () => calls.Add("third");
        using var log = new LogCapture();

        Application.Quit();
        // The second call must not raise the event again, or the list of calls below would hold
        // repeated entries.
        Application.Quit();

        Assert.Equal(["first, quit requested: False", "third"], calls);
        Assert.True(Application.QuitRequested);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("handler broke", StringComparison.Ordinal));
        // A fresh store on the same folder reads what was written to disk, not the values
        // Preferences holds in memory.
        var reopened = new PreferenceStore(Application.PersistentDataPath);
        Assert.Equal(1, reopened.GetInt("IsPopAtt"));
        Assert.Equal("saved-at-quit", reopened.GetString("sub_app_id"));
    }

    [Fact]
    public void StartLogging_WritesStampedLinesToTheLogFile_OnceEvenWhenCalledTwice()
    {
        Application.Configure(Options());
        Application.StartLogging();
        // If this call attached a second sink, the lines below would appear twice and
        // Assert.Single would fail.
        Application.StartLogging();

        Log.Warning("first line");
        Log.Info("second line");

        var lines = ReadShared(Application.LogFilePath);
        Assert.Equal(Path.Combine(Application.PersistentDataPath, "logs", "playhouse.log"), Application.LogFilePath);
        // Level names are padded to five characters, hence two spaces after WARN. Matching the end
        // of the line leaves out the time stamp.
        Assert.Single(lines, l => l.EndsWith(" WARN  first line", StringComparison.Ordinal));
        Assert.Single(lines, l => l.EndsWith(" INFO  second line", StringComparison.Ordinal));
    }

    [Fact]
    public void SetRoots_NewPersistentRoot_MovesLogAndPreferences()
    {
        var first = temp.Combine("first");
        var second = temp.Combine("second");
        Application.SetRoots(first, temp.Combine("shipped"), temp.Combine("cache"));
        Application.StartLogging();
        // Left unsaved on purpose of the check: changing the root has to write it to the old
        // folder before the new store takes over.
        Preferences.SetInt("MiniVersion", 7);

        Application.SetRoots(second, temp.Combine("shipped"), temp.Combine("cache"));
        // Logged without another StartLogging call, so file logging must follow the root by
        // itself.
        Log.Info("after the move");

        // The old root's unsaved preference was saved there; the new root starts empty.
        Assert.Equal(7, new PreferenceStore(first).GetInt("MiniVersion"));
        Assert.False(Preferences.HasKey("MiniVersion"));
        Assert.Contains(ReadShared(Path.Combine(second, "logs", "playhouse.log")), l => l.EndsWith("after the move", StringComparison.Ordinal));
        Assert.DoesNotContain(ReadShared(Path.Combine(first, "logs", "playhouse.log")), l => l.EndsWith("after the move", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null level keeps Info and above, so the debug line is missing from the first row.
    /// </summary>
    [Theory]
    [InlineData(null, "INFO  info line|WARN  warning line")]
    [InlineData("debug", "DEBUG debug line|INFO  info line|WARN  warning line")]
    [InlineData("warning", "WARN  warning line")]
    public void StartLogging_TheLogFileKeepsTheConfiguredLevelAndAbove(string? level, string expected)
    {
        // Built in place because the Options helper has no parameter for the log level.
        Application.Configure(new ApplicationOptions
        {
            PersistentRoot = temp.Combine("persistent"),
            ShippedRoot = temp.Combine("shipped"),
            CacheRoot = temp.Combine("cache"),
            LogLevel = level,
        });
        Application.StartLogging();

        Log.Debug("debug line");
        Log.Info("info line");
        Log.Warning("warning line");

        // The stamp "yyyy-MM-dd HH:mm:ss.fff" takes 23 characters and a space follows, so index 24
        // is where the level name starts.
        Assert.Equal(expected, string.Join('|', ReadShared(Application.LogFilePath).Select(l => l[24..])));
    }

    [Fact]
    public void StartLogging_LogFileCannotBeOpened_LogsWhyAndKeepsGoing()
    {
        // A file where the logs folder should be.
        var root = temp.Combine("root");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "logs"), "in the way");
        Application.SetRoots(root, temp.Combine("shipped"), temp.Combine("cache"));
        using var log = new LogCapture();

        // Must return normally although the file cannot be opened: the failure is reported as a
        // logged error that contains the full path, and IsLoggingToFile stays false.
        Application.StartLogging();

        Assert.False(Application.IsLoggingToFile);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(Path.Combine(root, "logs", "playhouse.log"), StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads a log that a sink may still have open for writing. The share flags must allow the
    /// writer's access, or opening can fail on Windows. Empty entries are dropped, so the final
    /// line break adds no extra line. LogSinkTests uses this method too.
    /// </summary>
    internal static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Arguments left null leave that setting to its default or to detection. The roots are the
    /// same on each call within a test, so configuring again keeps the same preferences and log
    /// folder.
    /// </summary>
    private ApplicationOptions Options(string? platform = null, string? language = null, InternetReachability? reachability = null) => new()
    {
        PersistentRoot = temp.Combine("persistent"),
        ShippedRoot = temp.Combine("shipped"),
        CacheRoot = temp.Combine("cache"),
        Platform = platform,
        Language = language,
        InternetReachability = reachability,
    };
}

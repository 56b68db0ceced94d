using Playhouse.Engine.Platform;

namespace Playhouse.Host.Tests.Foundation.Util;

/// <summary>
/// Configures the application facade for one test (platform, language, roots in a temporary folder) and puts the
/// previous roots and platform back when disposed.
/// </summary>
internal sealed class AppScope : IDisposable
{
    private readonly string _persistent = Application.PersistentDataPath;
    private readonly string _shipped = Application.StreamingAssetsPath;
    private readonly string _cache = Application.TemporaryCachePath;
    private readonly RuntimePlatform _platform = Application.Platform;
    private readonly bool _gIsIOS = global::Util.gIsIOS;

    public AppScope(string platform = "desktop", string? language = null)
    {
        Roots = new TempFolder();
        Persistent = Directory.CreateDirectory(Roots.File("persistent")).FullName;
        Shipped = Directory.CreateDirectory(Roots.File("shipped")).FullName;
        Application.Configure(new ApplicationOptions
        {
            Platform = platform,
            Language = language,
            PersistentRoot = Persistent,
            ShippedRoot = Shipped,
            CacheRoot = Roots.File("cache"),
        });
    }

    public TempFolder Roots { get; }

    public string Persistent { get; }

    public string Shipped { get; }

    public void Dispose()
    {
        global::Util.gIsIOS = _gIsIOS;
        Application.Configure(new ApplicationOptions
        {
            Platform = _platform switch
            {
                RuntimePlatform.Android => "android",
                RuntimePlatform.IPhonePlayer => "ios",
                RuntimePlatform.Editor => "editor",
                _ => "desktop",
            },
            PersistentRoot = _persistent,
            ShippedRoot = _shipped,
            CacheRoot = _cache,
        });
        Roots.Dispose();
    }
}

using Playhouse.Engine.Platform;

namespace Playhouse.Host.Tests.Foundation.Util;

/// <summary>
/// Configures the application facade of the test's context (platform, language, roots in a temporary folder);
/// disposing deletes the folder.
/// </summary>
internal sealed class AppScope : IDisposable
{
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

    public void Dispose() => Roots.Dispose();
}

using Playhouse.Host.Content;

namespace Playhouse.Host.Launch;

/// <summary>The content updater the launch page uses by default: the updater component's single instance, slot for slot.</summary>
public sealed class AppUpdateAndDownloaderUpdater : IContentUpdater
{
    /// <summary>The one adapter.</summary>
    public static AppUpdateAndDownloaderUpdater Instance { get; } = new();

    private static AppUpdateAndDownloader Updater => AppUpdateAndDownloader.Instance;

    /// <inheritdoc />
    public Action<float>? OnProgress
    {
        get => Updater.OnProgress;
        set => Updater.OnProgress = value;
    }

    /// <inheritdoc />
    public Action<string>? OnComplete
    {
        get => Updater.OnComplete;
        set => Updater.OnComplete = value;
    }

    /// <inheritdoc />
    public Action<string>? OnFail
    {
        get => Updater.OnFail;
        set => Updater.OnFail = value;
    }

    /// <inheritdoc />
    public Action? OnNoUpdate
    {
        get => Updater.OnNoUpdate;
        set => Updater.OnNoUpdate = value;
    }

    /// <inheritdoc />
    public void InitGame() => Updater.InitGame();

    /// <inheritdoc />
    public void InitSubApp() => Updater.InitSubApp();

    /// <inheritdoc />
    public void UpdateGame(string app, int version) => Updater.UpdateGame(app, version);

    /// <inheritdoc />
    public void CancelDownload() => Updater.CancelDownload();
}

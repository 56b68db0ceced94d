namespace Playhouse.Host.Launch;

/// <summary>
/// What the launch page needs of the content updater. Each slot holds at most one callback; assigning replaces
/// it and assigning null clears it.
/// </summary>
/// <remarks>
/// <see cref="InitGame"/> prepares the host's shipped content and ends with <c>OnComplete("mainapp")</c>, at once
/// when it was prepared before; <see cref="InitSubApp"/> reports progress up to 1 and ends with
/// <c>OnComplete("AllSubApp")</c>; neither reports a failure. <see cref="UpdateGame"/> stops any running work,
/// checks the content servers and fetches changed files: it ends with <c>OnNoUpdate()</c> when nothing had to be
/// fetched, <c>OnComplete(app)</c> when files were fetched and installed, or <c>OnFail(app)</c> (followed by
/// <c>OnComplete(app)</c> if that slot is still set). <see cref="CancelDownload"/> stops everything at once and
/// no callback follows.
/// </remarks>
public interface IContentUpdater
{
    /// <summary>Progress of the running operation, 0 to 1.</summary>
    Action<float>? OnProgress { get; set; }

    /// <summary>The running operation finished; the name says which.</summary>
    Action<string>? OnComplete { get; set; }

    /// <summary>The running operation failed.</summary>
    Action<string>? OnFail { get; set; }

    /// <summary>The update found nothing to fetch.</summary>
    Action? OnNoUpdate { get; set; }

    /// <summary>Prepares the host's shipped content in the persistent root.</summary>
    void InitGame();

    /// <summary>Prepares the sub-app packages shipped with the app.</summary>
    void InitSubApp();

    /// <summary>Brings an app's files up to date; version -1 means the launch configuration's wrapVersion.</summary>
    void UpdateGame(string app, int version);

    /// <summary>Stops all work of the updater, including its queued downloads; no callback follows.</summary>
    void CancelDownload();
}

using System.Text;
using CustomDownloader;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Network;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Content;

/// <summary>
/// The content updater: prepares the shipped content, updates the host's and a sub-app's files from the content
/// servers, and downloads and installs sub-app packages in the foreground and in the background. One component on
/// "[AppUpdateAndDownloader]", kept across scenes; every wait is a frame task of it, and results arrive through
/// the callback slots (one callback each, replaced by assignment).
/// </summary>
/// <remarks>
/// <para>
/// Foreground and background. The foreground operations are <see cref="InitGame"/>, <see cref="InitSubApp"/>,
/// <see cref="UpdateGame"/>, <see cref="DownloadSonApp"/> and <see cref="DownloadAFile"/>. They share the server
/// choice, the version and the requests in flight with background pre-caching, so the two never work at the same
/// time. Starting a foreground operation stops the background task: <see cref="DownloadSonApp"/> drops the queue
/// (<see cref="BackCancelDownload"/>), <see cref="UpdateGame"/> stops it through <see cref="CancelDownload"/>, and
/// the others stop it the same way, keeping the queue. A background task started while a foreground operation
/// runs waits, before it touches anything shared, until no foreground operation is left. Every request belongs
/// to the side that made it: <see cref="BackCancelDownload"/> ends only background requests,
/// <see cref="CancelDownload"/> all of them. After any callback a task checks whether that callback cancelled it
/// (or started new work) and, if so, does nothing more.
/// </para>
/// <para>
/// Background task reconciliation. The stored background task counts as running only while its frame task
/// runs (<see cref="FrameTask.IsRunning"/>); a task stopped by <see cref="CancelDownload"/> or by a foreground
/// operation keeps its queue state but is not running. <see cref="BackDownloadSonApp"/> with the same queue
/// (same length, same names and versions in order) leaves a running task alone and starts no second one; with
/// the same queue and no running task it starts again from the first entry that is not installed; with any
/// other queue it cancels and takes the new one. <see cref="getNowDownloadingApp"/> names an entry only while
/// the task runs.
/// </para>
/// <para>
/// Files. Every path that comes from a file list, a package entry, a sub-app name or a caller is resolved and must
/// stay inside the persistent root; anything else is refused with a log line. Only http and https servers are
/// asked. Content is written beside its final name and moved into place when complete, and nothing is moved in
/// unless its digest is the one listed (a package: the one its meta file gives). The file list of an app, its
/// install marker, is written after everything it lists, and removed first when an app is deleted or its folder
/// is unpacked again; the version markers in the preferences are saved right after. A pass that finds nothing to
/// fetch still moves in complete temporary copies an interrupted pass left, so a crash during the moves is
/// finished by the next pass.
/// </para>
/// </remarks>
public sealed partial class AppUpdateAndDownloader : Behaviour
{
    /// <summary>The host's own name as an app.</summary>
    public const string MAINAPP = "mainapp";

    /// <summary>Name of the updater's scene object.</summary>
    public const string ObjectName = "[AppUpdateAndDownloader]";

    private static readonly ContextLocal<AppUpdateAndDownloader?> InstanceOfContext = new();

    /// <summary>Progress (0..1) of the running foreground operation.</summary>
    public Action<float>? OnProgress;

    /// <summary>The foreground operation finished; the name says which ("mainapp", "AllSubApp" or the app).</summary>
    public Action<string>? OnComplete;

    /// <summary>The foreground operation failed.</summary>
    public Action<string>? OnFail;

    /// <summary>The update found nothing to fetch.</summary>
    public Action? OnNoUpdate;

    /// <summary>Progress (0..1) of the background package being fetched.</summary>
    public Action<float>? OnBackProgress;

    /// <summary>A sub-app of the background queue is installed.</summary>
    public Action<string>? OnBackComplete;

    /// <summary>The background queue failed on the named sub-app and was dropped.</summary>
    public Action<string>? OnBackFail;

    /// <summary>Scratch buffer for building URLs; cleared before each use.</summary>
    internal readonly StringBuilder WebURL = new();

    /// <summary>The server lists in force.</summary>
    internal RemoteConfig _currRemote = new();

    /// <summary>The server chosen by the last successful probe; all downloads use it.</summary>
    internal ConfigUrls _currUrls = new();

    /// <summary>The app the running foreground (or background) operation works on.</summary>
    internal string _currentSonApp = string.Empty;

    /// <summary>Its version.</summary>
    internal int _currentVersion = 1;

    /// <summary>The plain web request in flight (file lists, meta files, probes), the latest one made.</summary>
    internal WebRequest? _request;

    /// <summary>The streaming file download in flight, the latest one made.</summary>
    internal SingleStreamingWebRequest? _customReq;

    /// <summary>Expected size of the package being downloaded; 0 when no size was given.</summary>
    internal long _totalSize;

    /// <summary>The package's meta text (md5 "|" size), or null.</summary>
    internal string? _zipMeta;

    /// <summary>The background task, or null.</summary>
    internal FrameTask? _BackdownloadTask;

    /// <summary>The background queue, or null.</summary>
    internal List<SubAppConfig>? _BacksubAppList;

    /// <summary>Index in the queue being worked on; -1 when idle.</summary>
    internal int _BackNowDownloadIndex = -1;

    /// <summary><see cref="DownloadFileEnum"/> flags of the background queue.</summary>
    internal int _BackdownloadFileType;

    /// <summary>Folder prefix (relative to the persistent root) for background bundle packages.</summary>
    internal string _BackfileExPathAB = string.Empty;

    /// <summary>Folder prefix (relative to the persistent root) for background raw packages.</summary>
    internal string _BackfileExPathRaw = string.Empty;

    private ContentOperation _foregroundOp;
    private ContentOperation _backgroundOp;

    /// <summary>Makes the updater; <see cref="OnCreate"/> makes it the instance.</summary>
    public AppUpdateAndDownloader()
    {
        _foregroundOp = NewOperation();
        _backgroundOp = NewOperation();
    }

    /// <summary>The updater; created on a new scene object on first use, one per engine context.</summary>
    public static AppUpdateAndDownloader Instance
    {
        get
        {
            if (!m_instance.Exists())
            {
                new SceneObject(ObjectName).AddComponent<AppUpdateAndDownloader>();
            }

            return m_instance!;
        }
    }

    /// <summary>True while a foreground operation runs.</summary>
    internal bool IsForegroundBusy => _foregroundOp.IsBusy;

    /// <summary>True while the stored background task runs.</summary>
    internal bool IsBackgroundRunning => _BackdownloadTask is { IsRunning: true };

    private static string PersistentRoot => Application.PersistentDataPath;

    /// <summary>Whether the updater exists.</summary>
    public static bool IsInited() => m_instance.Exists();

    /// <summary>Server path of a version: "ios/" or "android/", "test/" or "production/", the version, "/".</summary>
    public string GetResRootPath(int version) =>
        (Application.Platform == RuntimePlatform.IPhonePlayer ? "ios/" : "android/")
        + (Launch.AppConst.DebugMode ? "test/" : "production/")
        + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";

    /// <summary>Applies the chosen server's path rules: "//" becomes "/", then "/" becomes its separator unless that is "/" or empty.</summary>
    public string EncodeURL(string url) => ContentUrls.EncodeURL(url, _currUrls);

    /// <summary>Whether name + ".txt" and the folder name + "/" exist in the persistent root.</summary>
    public bool IsAppIsInstalled(string app) => AppFiles.IsInstalled(app);

    /// <summary>
    /// Whether a sub-app counts as installed for the background queue: name + ".txt" exists, and, per flag, the
    /// folder <paramref name="fileExPathAB"/> + name (<see cref="DownloadFileEnum.ABFile"/>) and
    /// <paramref name="fileExPathRaw"/> + name (<see cref="DownloadFileEnum.RawFile"/>), all in the persistent root.
    /// </summary>
    public bool BackCheckSubAppInstalled(string app, int downloadFileType, string fileExPathAB, string fileExPathRaw) =>
        AppFiles.IsInstalledFor(app, downloadFileType, fileExPathAB, fileExPathRaw);

    /// <summary>The sub-app the background queue is downloading; empty when the queue is empty, absent or idle.</summary>
    public string getNowDownloadingApp()
    {
        var queue = _BacksubAppList;
        if (queue is null || !IsBackgroundRunning || _BackNowDownloadIndex < 0 || _BackNowDownloadIndex >= queue.Count)
        {
            return string.Empty;
        }

        return queue[_BackNowDownloadIndex]?._ProjectName ?? string.Empty;
    }

    /// <summary>
    /// Removes an installed sub-app: under the persistent root, each when present, its file list first (so it no
    /// longer counts as installed), then its folder, its raw folder and its packages. The name is lower-cased;
    /// the install marker in the preferences is not touched.
    /// </summary>
    public void DeleteApp(string app) => AppFiles.Delete(app);

    /// <summary>
    /// Stops a frame task and the chain of frame tasks it waits on, innermost last.
    /// </summary>
    public void StopTaskChain(FrameTask? task)
    {
        while (task is not null)
        {
            var next = task.WaitingOn;
            StopTask(task);
            task = next;
        }
    }

    /// <summary>Becomes the updater, or removes its own object when there is one already.</summary>
    protected override void OnCreate()
    {
        if (m_instance.Exists() && m_instance != this)
        {
            Destroy(SceneObject);
            return;
        }

        m_instance = this;
        SceneObject.Name = ObjectName;
        SceneObject.KeepAcrossScenes();
        _currentVersion = 1;
        BuildBuiltInServerLists();

        // Downloads a stopped run left in place before they were on disk are dealt with before anything reads them.
        _ = Foundation.Download.Core.DeliveryDurability.Current;
    }

    /// <summary>Lets a later <see cref="Instance"/> make a new updater.</summary>
    protected override void OnDestroy()
    {
        _foregroundOp.Cancel(logErrors: false);
        _backgroundOp.Cancel(logErrors: true);
        if (m_instance == this)
        {
            m_instance = null;
        }
    }

    /// <summary>Starts a foreground frame task and records it while it runs.</summary>
    private FrameTask StartForeground(System.Collections.IEnumerator routine) => _foregroundOp.Adopt(StartTask(routine));

    /// <summary>
    /// Stops the background task but keeps its queue, as <see cref="CancelDownload"/> does, for foreground
    /// operations that do not cancel everything. Its requests are ended with it.
    /// </summary>
    private void PauseBackground()
    {
        if (!IsBackgroundRunning)
        {
            return;
        }

        var paused = RenewBackground();
        StopTaskChain(_BackdownloadTask);
        paused.Cancel(logErrors: true);
    }

    /// <summary>Puts a fresh foreground operation in place and returns the one it replaces.</summary>
    private ContentOperation RenewForeground()
    {
        var old = _foregroundOp;
        _foregroundOp = NewOperation();
        return old;
    }

    /// <summary>Puts a fresh background operation in place and returns the one it replaces.</summary>
    private ContentOperation RenewBackground()
    {
        var old = _backgroundOp;
        _backgroundOp = NewOperation();
        return old;
    }

    private ContentOperation NewOperation() => new(NoteRequest);

    // _request and _customReq name the latest request made while it is in flight.
    private void NoteRequest(IDisposable request, bool live)
    {
        switch (request)
        {
            case WebRequest plain when live:
                _request = plain;
                break;
            case SingleStreamingWebRequest streaming when live:
                _customReq = streaming;
                break;
            case WebRequest plain when ReferenceEquals(_request, plain):
                _request = null;
                break;
            case SingleStreamingWebRequest streaming when ReferenceEquals(_customReq, streaming):
                _customReq = null;
                break;
        }
    }

    private void RaiseProgress(float fraction) => Raise(OnProgress, fraction, nameof(OnProgress));

    private void RaiseComplete(string name) => Raise(OnComplete, name, nameof(OnComplete));

    private void RaiseFail(string name) => Raise(OnFail, name, nameof(OnFail));

    private void RaiseNoUpdate() => SafeInvoke.Run(nameof(AppUpdateAndDownloader), nameof(OnNoUpdate), OnNoUpdate);

    private void RaiseBackProgress(float fraction) => Raise(OnBackProgress, fraction, nameof(OnBackProgress));

    private void RaiseBackComplete(string name) => Raise(OnBackComplete, name, nameof(OnBackComplete));

    private void RaiseBackFail(string name) => Raise(OnBackFail, name, nameof(OnBackFail));

    // A listener that throws must not leave the updater half-way through its bookkeeping.
    private static void Raise<T>(Action<T>? callback, T value, string slot) =>
        SafeInvoke.Run(nameof(AppUpdateAndDownloader), slot, callback, value);

    private static AppUpdateAndDownloader? m_instance
    {
        get => InstanceOfContext.Value;
        set => InstanceOfContext.Value = value;
    }
}

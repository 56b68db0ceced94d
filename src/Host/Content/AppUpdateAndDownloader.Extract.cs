using System.Collections;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Content;

public sealed partial class AppUpdateAndDownloader
{
    /// <summary>
    /// Prepares the host's shipped content in the persistent root, once per shipped-content version, and finishes
    /// with <see cref="OnComplete"/>("mainapp") — at once, before this returns, when this version was prepared before.
    /// </summary>
    public void InitGame()
    {
        PauseBackground();
        StartForeground(OnExtractResource());
    }

    /// <summary>
    /// Removes sub-apps of another build and extracts the shipped sub-app packages whose file list is missing;
    /// reports <see cref="OnProgress"/> per package file, then <see cref="OnComplete"/>("AllSubApp").
    /// </summary>
    public void InitSubApp()
    {
        PauseBackground();
        StartForeground(OnExtractSubAppResource());
    }

    /// <summary>The host extraction, as a frame task.</summary>
    public IEnumerator OnExtractResource()
    {
        var op = _foregroundOp;
        if (ShippedContentExtractor.IsHostCurrent(PersistentRoot))
        {
            RaiseComplete(MAINAPP);
            yield break;
        }

        var extraction = ShippedContentExtractor.ExtractHost(ExtractionRequest(op));
        yield return extraction;
        if (extraction.Result == HostExtraction.ListUnreadable)
        {
            // The launch waits for this callback.
            RaiseComplete(MAINAPP);
            yield break;
        }

        yield return Wait.Seconds(0.1f);
        if (!op.IsCancelled)
        {
            RaiseComplete(MAINAPP);
        }
    }

    /// <summary>The shipped sub-app extraction, as a frame task.</summary>
    public IEnumerator OnExtractSubAppResource()
    {
        var op = _foregroundOp;
        var extraction = ShippedContentExtractor.ExtractSubApps(ExtractionRequest(op));
        yield return extraction;
        if (!extraction.Result)
        {
            yield break;
        }

        yield return Wait.Seconds(0.1f);
        if (!op.IsCancelled)
        {
            RaiseComplete("AllSubApp");
        }
    }

    /// <summary>
    /// Copies one shipped file into the persistent root, as a frame task: on Android through a web request (the
    /// file is written only when it delivered at least one byte), elsewhere as a file copy. The copy arrives
    /// beside its target and replaces it when complete.
    /// </summary>
    public IEnumerator CopyFile(string srcFile, string desFile) =>
        ShippedContentExtractor.CopyFile(srcFile, desFile, Application.Platform == RuntimePlatform.Android);

    /// <summary>
    /// Copies a folder tree, overwriting, each file through a file beside its target. Names ending in ".meta"
    /// are skipped, and of the ".manifest" files only the folder's own (its folder name + ".manifest") is kept.
    /// Linked folders are not followed.
    /// </summary>
    public void CopyDirectory(string sourceDirName, string destDirName, bool copySubDirs) =>
        ShippedContentExtractor.CopyDirectory(sourceDirName, destDirName, copySubDirs);

    private ExtractionRequest ExtractionRequest(ContentOperation op) =>
        new(Application.StreamingAssetsPath, PersistentRoot, Application.Platform, RaiseProgress, op);
}

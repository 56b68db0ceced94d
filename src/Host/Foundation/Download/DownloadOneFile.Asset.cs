using Playhouse.Host.Foundation.Download.Core;

namespace Playhouse.Host.Foundation.Download;

public sealed partial class DownloadOneFile
{
    /// <summary>One file game code asks for: a web URL and the full local path it is written to.</summary>
    public sealed class Asset(string webUrl, string localFile) : IQueuedAsset
    {
        private readonly string _webUrl = webUrl ?? throw new ArgumentNullException(nameof(webUrl));
        private readonly string _localFile = localFile ?? throw new ArgumentNullException(nameof(localFile));

        /// <summary>Called with the asset once its file is in place.</summary>
        public Action<Asset>? onComplete;

        /// <summary>Called when the download fails.</summary>
        public Action? onError;

        /// <summary>The URL to fetch.</summary>
        public string WebUrl => _webUrl;

        /// <summary>The full local path (in the persistent or cache root) the file is written to.</summary>
        public string LocalFile => _localFile;

        /// <inheritdoc />
        public override string ToString() => $"{_webUrl} -> {_localFile}";

        void IQueuedAsset.Bind(Action completed, Action failed)
        {
            onComplete = _ => completed();
            onError = failed;
        }

        void IQueuedAsset.RaiseComplete() => onComplete?.Invoke(this);

        void IQueuedAsset.RaiseError() => onError?.Invoke();
    }
}

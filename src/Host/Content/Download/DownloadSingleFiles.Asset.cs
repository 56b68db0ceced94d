using Playhouse.Host.Foundation.Download.Core;

namespace CustomDownloader;

public sealed partial class DownloadSingleFiles
{
    /// <summary>One content file to fetch: a web URL and the full local path it is written to.</summary>
    public sealed class Asset : IQueuedAsset
    {
        private readonly string _webUrl;
        private readonly string _localFile;

        /// <summary>Called with the asset once its file is in place.</summary>
        public Action<Asset>? onComplete;

        /// <summary>Called when the download fails.</summary>
        public Action? onError;

        /// <summary>Makes an asset; <paramref name="localFile"/> is a full path in the persistent or cache root.</summary>
        public Asset(string webUrl, string localFile)
        {
            _webUrl = webUrl ?? throw new ArgumentNullException(nameof(webUrl));
            _localFile = localFile ?? throw new ArgumentNullException(nameof(localFile));
        }

        /// <summary>The URL to fetch.</summary>
        public string WebUrl => _webUrl;

        /// <summary>The full local path the file is written to.</summary>
        public string LocalFile => _localFile;

        /// <inheritdoc />
        public override string ToString() => $"{_webUrl} -> {_localFile}";

        void IQueuedAsset.Bind(Action completed, Action failed) => (onComplete, onError) = (_ => completed(), failed);

        void IQueuedAsset.RaiseComplete() => onComplete?.Invoke(this);

        void IQueuedAsset.RaiseError() => onError?.Invoke();
    }
}

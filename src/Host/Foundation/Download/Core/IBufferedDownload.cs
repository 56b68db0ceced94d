using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>A family's in-memory download: a wait object over one <see cref="BufferedGet"/>.</summary>
internal interface IBufferedDownload : IWaitObject, IDisposable
{
    /// <summary>The transfer behind the download.</summary>
    BufferedGet Transfer { get; }
}

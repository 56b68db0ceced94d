namespace Playhouse.Engine.Network;

/// <summary>What a transfer worker hands to the main thread, in order.</summary>
internal enum TransferEventKind
{
    /// <summary>Status line and headers arrived.</summary>
    Response,

    /// <summary>A piece of the body, in a pooled array.</summary>
    Chunk,

    /// <summary>A worker handler took this many more bytes of the body.</summary>
    Progress,

    /// <summary>The body ended normally.</summary>
    End,

    /// <summary>The transfer failed; no more events follow.</summary>
    Failed,
}

/// <summary>One message from a transfer worker to the main thread.</summary>
internal sealed class TransferEvent
{
    public TransferEventKind Kind { get; private init; }

    /// <summary>Chunk bytes (pooled; only the first <see cref="Length"/> are valid).</summary>
    public byte[]? Buffer { get; private init; }

    public int Length { get; private init; }

    /// <summary>Bytes a worker handler took since the last progress event.</summary>
    public long ProgressBytes { get; private init; }

    public long ResponseCode { get; private init; }

    /// <summary>The status line, e.g. "HTTP/1.1 404 Not Found".</summary>
    public string? StatusLine { get; private init; }

    public IReadOnlyDictionary<string, string>? Headers { get; private init; }

    /// <summary>Announced body length, when known and trustworthy.</summary>
    public long? ContentLength { get; private init; }

    public WebRequestResult Result { get; private init; }

    public string? Error { get; private init; }

    public static TransferEvent Response(long code, string statusLine, IReadOnlyDictionary<string, string> headers, long? contentLength) =>
        new() { Kind = TransferEventKind.Response, ResponseCode = code, StatusLine = statusLine, Headers = headers, ContentLength = contentLength };

    public static TransferEvent Chunk(byte[] buffer, int length) =>
        new() { Kind = TransferEventKind.Chunk, Buffer = buffer, Length = length };

    public static TransferEvent Progress(long bytes) => new() { Kind = TransferEventKind.Progress, ProgressBytes = bytes };

    public static TransferEvent End() => new() { Kind = TransferEventKind.End };

    public static TransferEvent Failed(WebRequestResult result, string error) =>
        new() { Kind = TransferEventKind.Failed, Result = result, Error = error };
}

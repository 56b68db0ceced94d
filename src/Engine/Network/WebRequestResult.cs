namespace Playhouse.Engine.Network;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>The whole response arrived with a status below 400.</summary>
    Success,

    /// <summary>
    /// No complete response: the host could not be reached or resolved, the connection broke, the
    /// time-out passed, or the request was aborted.
    /// </summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above; <see cref="WebRequest.ResponseCode"/> has it.</summary>
    ProtocolError,

    /// <summary>
    /// The bytes arrived but cannot be trusted or kept: the download handler refused them, or the
    /// response contradicts itself (a range other than the one asked for, more bytes than announced).
    /// </summary>
    DataProcessingError,
}

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// What tells the two streaming requests apart: the receive buffer and their log texts.
/// </summary>
/// <param name="Name">The request's own name, used in warnings.</param>
/// <param name="BufferSize">Bytes per chunk handed to the receiver.</param>
/// <param name="FailLine">The first error line of a failure, from the URL and the response code.</param>
/// <param name="DetailLine">The second error line, from the URL and the reason.</param>
internal sealed record StreamingFamily(string Name, int BufferSize, Func<string, long, string> FailLine, Func<string, string, string> DetailLine);

using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Playhouse.ContentServer;

/// <summary>
/// An analytics collector beside the static files: a POST of a JSON array of records to <see cref="Path"/> appends
/// each record, as it arrived, as one line to <see cref="File"/> (a JSON-lines file), so that a person or a test can
/// see what the app sent. Answers 204 when the batch is written, 400 when the body is not a JSON array of objects,
/// 413 when it is larger than <see cref="MaxBodyBytes"/>, 405 for other methods on the path. A batch that does not
/// parse writes nothing, and the lines of concurrent batches never interleave.
/// </summary>
public sealed class CollectorEndpoint
{
    /// <summary>The largest body taken.</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    private static readonly JsonDocumentOptions Strict = new() { MaxDepth = 64 };
    private readonly object _gate = new();

    /// <summary>A collector at <paramref name="path"/> (such as "/analytics/collect") writing to <paramref name="file"/>.</summary>
    /// <exception cref="ArgumentException">The path does not start with "/".</exception>
    public CollectorEndpoint(string path, string file)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentException.ThrowIfNullOrEmpty(file);
        if (!path.StartsWith('/'))
        {
            throw new ArgumentException($"The collector path \"{path}\" must start with \"/\".", nameof(path));
        }

        Path = path;
        File = System.IO.Path.GetFullPath(file);
    }

    /// <summary>The URL path that takes batches.</summary>
    public string Path { get; }

    /// <summary>The JSON-lines file the records go to.</summary>
    public string File { get; }

    /// <summary>Records written so far.</summary>
    public long Received { get; private set; }

    internal async Task Handle(HttpContext context, RequestDelegate next)
    {
        if (!string.Equals(context.Request.Path.Value, Path, StringComparison.Ordinal))
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        var response = context.Response;
        if (!HttpMethods.IsPost(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            response.Headers.Allow = "POST";
            response.ContentLength = 0;
            return;
        }

        var body = await ReadBody(context.Request, context.RequestAborted).ConfigureAwait(false);
        if (body is null)
        {
            response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            response.ContentLength = 0;
            return;
        }

        var lines = Records(body, out var problem);
        if (lines is null)
        {
            var text = Encoding.UTF8.GetBytes(problem + "\n");
            response.StatusCode = StatusCodes.Status400BadRequest;
            response.ContentType = "text/plain; charset=utf-8";
            response.ContentLength = text.Length;
            await response.Body.WriteAsync(text, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        Append(lines);
        response.StatusCode = StatusCodes.Status204NoContent;
    }

    private static async Task<byte[]?> ReadBody(HttpRequest request, CancellationToken cancellationToken)
    {
        if (request.ContentLength > MaxBodyBytes)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>The records of a batch as the lines to write, or null with the reason.</summary>
    private static List<string>? Records(byte[] body, out string problem)
    {
        problem = string.Empty;
        try
        {
            using var doc = JsonDocument.Parse(body, Strict);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                problem = "the body must be a JSON array of records";
                return null;
            }

            var lines = new List<string>();
            foreach (var record in doc.RootElement.EnumerateArray())
            {
                if (record.ValueKind != JsonValueKind.Object)
                {
                    problem = $"record {lines.Count} is not a JSON object";
                    return null;
                }

                // One record per line: a record sent with line breaks in it is written compact.
                var raw = record.GetRawText();
                lines.Add(raw.Contains('\n', StringComparison.Ordinal) ? JsonSerializer.Serialize(record) : raw);
            }

            return lines;
        }
        catch (JsonException ex)
        {
            problem = "the body is not JSON: " + ex.Message;
            return null;
        }
    }

    private void Append(List<string> lines)
    {
        var text = new StringBuilder();
        foreach (var line in lines)
        {
            text.Append(line).Append('\n');
        }

        lock (_gate)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(File)!);
            using var stream = new FileStream(File, FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            Received += lines.Count;
        }
    }
}

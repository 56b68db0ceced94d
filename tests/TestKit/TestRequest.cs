namespace Playhouse.TestKit;

/// <summary>One request a <see cref="TestServer"/> saw.</summary>
/// <param name="Method">"GET", "POST", …</param>
/// <param name="Path">The request path, starting with "/".</param>
/// <param name="Query">The query string with its "?", or "".</param>
/// <param name="RawTarget">The target exactly as the client sent it.</param>
/// <param name="Range">The Range header, or "".</param>
/// <param name="Status">The status the server answered with.</param>
public sealed record TestRequest(string Method, string Path, string Query, string RawTarget, string Range, int Status);

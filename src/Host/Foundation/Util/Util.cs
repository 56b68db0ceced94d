/// <summary>
/// Small helpers shared by the host and the downloaded game code: conversions, identifiers and time stamps,
/// MD5, files and folders, scene-graph lookups, platform and language queries, content paths, event handler
/// removal, fonts, images, JSON, colours, list copies, logging and the player appearance records.
/// </summary>
/// <remarks>
/// One static class spread over files named by topic (Util.Md5.cs, Util.Files.cs, ...). It lives in the global
/// namespace because game code modules call it as plain <c>Util</c>. Everything is main-thread only unless a
/// member says otherwise; <see cref="md5"/>, <see cref="md5file"/> and <see cref="GetTimeString"/> are safe on any thread.
/// </remarks>
public static partial class Util
{
}

using CustomDownloader;

namespace Playhouse.Host.Content;

/// <summary>
/// What an update pass found: the server's list as it arrived (null when it was not fetched), the files to fetch
/// beside their targets (in list order), and the moves that put them, and complete copies left by an earlier
/// pass, into place.
/// </summary>
/// <param name="ListUrl">The URL the list was asked from.</param>
/// <param name="NewList">The lines of the server's list, or null when it was not fetched.</param>
/// <param name="Fetch">The queued file downloads.</param>
/// <param name="Moves">The files whose temporary copy replaces them at the end.</param>
/// <param name="Refused">True when the list arrived but is not a list the app may write.</param>
internal sealed record UpdatePlan(string ListUrl, string[]? NewList, IReadOnlyList<DownloadSingleFiles.Asset> Fetch, IReadOnlyList<PendingMove> Moves, bool Refused = false)
{
    /// <summary>The plan of a list that arrived but was refused: nothing is changed.</summary>
    public static UpdatePlan Refusal(string listUrl) => new(listUrl, null, [], [], Refused: true);
}

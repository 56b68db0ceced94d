/*
 * Stands in for the user interface behind the updater's slots and turns each call into a line of
 * text, so that tests can compare whole sequences. Progress values are also kept as numbers, in
 * separate foreground and background lists.
 */
using System.Globalization;
using Playhouse.Host.Content;

namespace Playhouse.Host.Tests.Content;

/// <summary>Records every call of the updater's slots in order: "complete mainapp", "fail x", "noupdate", "back complete y"...</summary>
internal sealed class SlotRecorder
{
    private readonly List<string> _calls = [];

    public IReadOnlyList<string> Calls => _calls;

    public List<float> Progress { get; } = [];

    public List<float> BackProgress { get; } = [];

    /// <summary>The calls other than progress.</summary>
    public string[] Outcomes => [.. _calls.Where(c => !c.StartsWith("progress", StringComparison.Ordinal) && !c.StartsWith("back progress", StringComparison.Ordinal))];

    /// <summary>
    /// Assigns the slots rather than adding to them, so handlers set before are replaced.
    /// </summary>
    public void Attach(AppUpdateAndDownloader updater)
    {
        updater.OnProgress = f =>
        {
            Progress.Add(f);
            // At most three decimals in the invariant culture, so 0.25 gives "progress 0.25" on
            // any machine.
            _calls.Add("progress " + f.ToString("0.###", CultureInfo.InvariantCulture));
        };
        updater.OnComplete = name => _calls.Add("complete " + name);
        updater.OnFail = name => _calls.Add("fail " + name);
        updater.OnNoUpdate = () => _calls.Add("noupdate");
        updater.OnBackProgress = f =>
        {
            BackProgress.Add(f);
            _calls.Add("back progress " + f.ToString("0.###", CultureInfo.InvariantCulture));
        };
        updater.OnBackComplete = name => _calls.Add("back complete " + name);
        updater.OnBackFail = name => _calls.Add("back fail " + name);
    }

    public void Add(string call) => _calls.Add(call);

    public void Clear()
    {
        _calls.Clear();
        Progress.Clear();
        BackProgress.Clear();
    }
}

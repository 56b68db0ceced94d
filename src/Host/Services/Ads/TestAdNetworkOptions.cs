using System.Globalization;
using Playhouse.Engine.Platform;
using Playhouse.Host.Settings;

namespace Playhouse.Host.Services.Ads;

/// <summary>
/// How the desktop test ad network behaves: how often a load is filled, which loads and shows fail, how long
/// things take, and where creatives come from. Every path of the ad manager can be walked by choosing these.
/// </summary>
public sealed record TestAdNetworkOptions
{
    /// <summary>Share of loads that return an ad, from 0 (never) to 1 (always).</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Unit ids whose every load fails.</summary>
    public IReadOnlyList<string> FailingUnits { get; init; } = [];

    /// <summary>When set, every loaded ad fails to open its full-screen content.</summary>
    public bool FailShows { get; init; }

    /// <summary>Seconds the service takes to initialise.</summary>
    public float InitSeconds { get; init; } = 0.2f;

    /// <summary>Seconds a load takes before its creative is fetched.</summary>
    public float LoadSeconds { get; init; } = 0.5f;

    /// <summary>Server of the creatives, each fetched as unit id + ".png"; empty: the built-in picture.</summary>
    public string CreativeServerUrl { get; init; } = string.Empty;

    /// <summary>Revenue reported per shown ad, in micros.</summary>
    public long RevenueMicros { get; init; } = 10_000;

    /// <summary>Currency of the reported revenue.</summary>
    public string CurrencyCode { get; init; } = "USD";

    /// <summary>Seed of the fill decisions; none: a different sequence every run.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// The build's creative server with the PLAYHOUSE_AD_FILL_RATE, PLAYHOUSE_AD_FAILING_UNITS (comma separated)
    /// and PLAYHOUSE_AD_FAIL_SHOWS ("1"/"true") overrides read through <paramref name="lookup"/>. A value that does
    /// not parse is reported with the setting's name and the default is kept.
    /// </summary>
    public static TestAdNetworkOptions FromSettings(BuildSettings settings, Func<string, string?> lookup)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(lookup);
        var options = new TestAdNetworkOptions { CreativeServerUrl = settings.AdServerUrl };
        if (lookup("PLAYHOUSE_AD_FILL_RATE") is { Length: > 0 } rate)
        {
            if (double.TryParse(rate, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= 0 && value <= 1)
            {
                options = options with { FillRate = value };
            }
            else
            {
                NotParsed("PLAYHOUSE_AD_FILL_RATE", rate, "a number from 0 to 1", options.FillRate.ToString(CultureInfo.InvariantCulture));
            }
        }

        if (lookup("PLAYHOUSE_AD_FAILING_UNITS") is { Length: > 0 } units)
        {
            options = options with { FailingUnits = units.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) };
        }

        if (lookup("PLAYHOUSE_AD_FAIL_SHOWS") is { Length: > 0 } shows)
        {
            var on = shows == "1" || shows.Equals("true", StringComparison.OrdinalIgnoreCase);
            if (on || shows == "0" || shows.Equals("false", StringComparison.OrdinalIgnoreCase))
            {
                options = options with { FailShows = on };
            }
            else
            {
                NotParsed("PLAYHOUSE_AD_FAIL_SHOWS", shows, "\"1\", \"0\", \"true\" or \"false\"", "false");
            }
        }

        return options;
    }

    private static void NotParsed(string name, string text, string expected, string fallback) =>
        Log.Error($"TestAdNetwork>> the setting {name} is \"{text}\", not {expected}; the default {fallback} is used");
}

using System.Globalization;
using Playhouse.Engine.Platform;

public static partial class Util
{
    /// <summary>
    /// Milliseconds since 1970-01-01 00:00 UTC on the engine clock (<see cref="EngineClock.Current"/>), rounded to the
    /// nearest millisecond, as decimal digits. Any thread.
    /// </summary>
    public static string GetTimeString() =>
        UnixMillisecondsRounded(EngineClock.Current.UtcNow).ToString(CultureInfo.InvariantCulture);

    // The clock's own millisecond reading truncates; time stamps written by the launch and the updater round.
    private static long UnixMillisecondsRounded(DateTimeOffset now)
    {
        var ticks = now.UtcTicks - DateTime.UnixEpoch.Ticks;
        var half = TimeSpan.TicksPerMillisecond / 2;
        return ticks >= 0
            ? (ticks + half) / TimeSpan.TicksPerMillisecond
            : -((-ticks + half) / TimeSpan.TicksPerMillisecond);
    }
}

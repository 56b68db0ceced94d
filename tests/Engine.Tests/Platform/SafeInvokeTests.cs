/*
 * Checks the guard around caller-supplied callbacks: SafeInvoke.Run calls the body, turns an
 * exception into an error line with the owner and callback name, and ignores a null callback. The
 * first test runs once for each overload, which Forms wraps in a common signature.
 */
using Playhouse.Engine.Platform;
using Xunit;

namespace Playhouse.Engine.Tests.Platform;

public sealed class SafeInvokeTests
{
    // The plain form and the one with an argument.
    public static TheoryData<Action<string, Action>> Forms =>
    [
        static (owner, body) => SafeInvoke.Run(owner, "OnDone", body),
        static (owner, body) => SafeInvoke.Run<int>(owner, "OnDone", _ => body(), 7),
    ];

    [Theory]
    [MemberData(nameof(Forms))]
    public void AThrowingCallback_IsLoggedWithOwnerAndName_AndDoesNotEscape(Action<string, Action> run)
    {
        // A unique owner lets the check below pick out its own line, whatever else is logged
        // meanwhile.
        var owner = "Owner" + Guid.NewGuid().ToString("N");
        using var log = new LogCapture();

        run(owner, static () => throw new InvalidOperationException("boom in the caller"));

        var line = Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith(owner, StringComparison.Ordinal));
        Assert.StartsWith(owner + ">> the OnDone callback failed: ", line, StringComparison.Ordinal);
        Assert.Contains("boom in the caller", line, StringComparison.Ordinal);
    }

    [Fact]
    public void ACallback_GetsItsArgument_AndANullOneIsNothing()
    {
        var seen = new List<string>();
        using var log = new LogCapture();

        SafeInvoke.Run<string>("Owner", "OnDone", seen.Add, "first");
        SafeInvoke.Run("Owner", "OnDone", () => seen.Add("second"));
        SafeInvoke.Run("Owner", "OnDone", null);
        SafeInvoke.Run<string>("Owner", "OnDone", null, "never");

        Assert.Equal(["first", "second"], seen);
        // A null callback must be silent too. The other test puts a GUID between "Owner" and ">>",
        // so its lines do not match this prefix.
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.StartsWith("Owner>>", StringComparison.Ordinal));
    }
}

using Playhouse.Engine.Network;

namespace Playhouse.Engine.Tests.Network;

/// <summary>Stands in for the engine loop: runs the web request pump until a condition holds.</summary>
internal static class Pump
{
    public static void Until(Func<bool> condition, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Condition not reached within {seconds} s while pumping web requests.");
            }

            WebRequestPump.RunPending();
            Thread.Sleep(1);
        }
    }

    /// <summary>Sends the request and pumps until it is done.</summary>
    public static WebRequest Run(WebRequest request, int seconds = 20)
    {
        var operation = request.SendWebRequest();
        Until(() => operation.IsDone, seconds);
        return request;
    }

    /// <summary>Pumps until every request, ended ones included, has let go of its worker.</summary>
    public static void Drain(int seconds = 20) => Until(() =>
    {
        WebRequestPump.RunPending();
        return WebRequestPump.ActiveCount == 0;
    }, seconds);
}

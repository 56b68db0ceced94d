namespace Playhouse.Engine.Platform;

/// <summary>
/// Runs a caller's callback so that one that throws is logged, naming who called it and which callback, and the
/// caller's own bookkeeping (a download slot, a load queue, an update pass) goes on as if it had returned.
/// </summary>
public static class SafeInvoke
{
    /// <summary>Runs <paramref name="callback"/> if there is one; a throw is logged as an error and swallowed.</summary>
    /// <param name="owner">The type running it, as the log names it.</param>
    /// <param name="name">What the callback is, e.g. "load" or "OnBackComplete".</param>
    /// <param name="callback">The caller's callback; nothing happens when null.</param>
    public static void Run(string owner, string name, Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Failed(owner, name, ex);
        }
    }

    /// <summary>Runs <paramref name="callback"/> with <paramref name="argument"/> if there is one; a throw is logged as an error and swallowed.</summary>
    /// <param name="owner">The type running it, as the log names it.</param>
    /// <param name="name">What the callback is, e.g. "load" or "OnBackComplete".</param>
    /// <param name="callback">The caller's callback; nothing happens when null.</param>
    /// <param name="argument">What the callback is given.</param>
    public static void Run<T>(string owner, string name, Action<T>? callback, T argument)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback(argument);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Failed(owner, name, ex);
        }
    }

    private static void Failed(string owner, string name, Exception ex) =>
        Log.Error($"{owner}>> the {name} callback failed: {ex}");
}

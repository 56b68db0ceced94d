using Playhouse.Engine.Context;
using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.Native;

/// <summary>
/// What the native side does on Android and the desktop has no system for: toasts and links to open.
/// Each is logged and raised as an event, so the UI can put a toast on screen and the executable can
/// decide which links a desktop may open.
/// </summary>
public static class DesktopShell
{
    private static readonly ContextLocal<Action<string, ToastLength>?> ToastHandlers = new();
    private static readonly ContextLocal<Action<string>?> UrlHandlers = new();

    /// <summary>Raised with the text and length of every toast (listeners of the current context).</summary>
    public static event Action<string, ToastLength>? ToastShown
    {
        add => ToastHandlers.Value += value;
        remove => ToastHandlers.Value -= value;
    }

    /// <summary>Raised with every URL the app asks to open (listeners of the current context).</summary>
    public static event Action<string>? UrlOpenRequested
    {
        add => UrlHandlers.Value += value;
        remove => UrlHandlers.Value -= value;
    }

    /// <summary>Shows a toast: a log line and <see cref="ToastShown"/>.</summary>
    public static void ShowToast(string text, ToastLength duration = ToastLength.LENGTH_SHORT)
    {
        Log.Info("Toast>> " + text);
        Raise(ToastHandlers.Value, h => h(text, duration));
    }

    /// <summary>Asks to open a URL: a log line and <see cref="UrlOpenRequested"/>.</summary>
    public static void OpenUrl(string url)
    {
        Log.Info("OpenURL>> " + url);
        Raise(UrlHandlers.Value, h => h(url));
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A broken toast view must not break the code that showed the toast.")]
    private static void Raise<T>(T? handlers, Action<T> call)
        where T : Delegate
    {
        foreach (var handler in handlers?.GetInvocationList() ?? [])
        {
            try
            {
                call((T)handler);
            }
            catch (Exception ex)
            {
                // A broken toast view must not break the code that showed the toast.
                Log.Error("DesktopShell>> a handler failed: " + ex);
            }
        }
    }
}

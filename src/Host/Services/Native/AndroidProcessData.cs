using Playhouse.Engine.Platform;

namespace Playhouse.Host.Services.Native;

/// <summary>
/// Short toasts. On Android they are made and shown on the Android UI thread through the host activity; on
/// every other platform they go to <see cref="DesktopShell.ShowToast"/>.
/// </summary>
public static class AndroidProcessData
{
    /// <summary>Logs <paramref name="text"/> and shows it as a short toast; with no activity given, the current host activity is used.</summary>
    public static void ToastShow(string text, IHostActivity? activity = null)
    {
        Log.Info(text);
        Show(text, activity);
    }

    /// <summary>Shows the text form of <paramref name="value"/> as a short toast, without a log line of its own.</summary>
    public static void ToastStringShow(object? value, IHostActivity? activity = null) => Show(value?.ToString() ?? string.Empty, activity);

    private static void Show(string text, IHostActivity? activity)
    {
        if (Application.Platform != RuntimePlatform.Android)
        {
            DesktopShell.ShowToast(text);
            return;
        }

        var host = activity ?? AndroidHelper.CurrentActivity;
        var context = host.getApplicationContext();
        host.runOnUiThread(() => host.makeText(context, text, ToastLength.LENGTH_SHORT).show());
    }
}

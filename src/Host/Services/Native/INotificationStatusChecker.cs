namespace Playhouse.Host.Services.Native;

/// <summary>
/// The app package's notification-status class ("tarvo.glade.games.NotificationStatusChecker"), made with the
/// host activity. Disposing it releases the native object.
/// </summary>
public interface INotificationStatusChecker : IDisposable
{
    /// <summary>"areNotificationsEnabled": whether the app may post notifications.</summary>
    bool areNotificationsEnabled();

    /// <summary>"toNotificationSetting": opens the app's notification settings; true when the page opened.</summary>
    bool toNotificationSetting();
}

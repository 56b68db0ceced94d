using Playhouse.Engine.Context;

namespace Playhouse.Host.Services.Native;

/// <summary>The app package's notification-status class, reached on Android only.</summary>
public static class AndroidNotificationStatus
{
    private static readonly ContextLocal<INotificationStatusChecker?> UtilsClassOfContext = new();

    /// <summary>The cached checker, made with the host activity on first use.</summary>
    /// <exception cref="InvalidOperationException">No host activity is attached.</exception>
    public static INotificationStatusChecker UtilsClass => utilsClass ??= AndroidHelper.CurrentActivity.NewNotificationStatusChecker();

    /// <summary>Asks the cached checker whether notifications are enabled.</summary>
    public static bool AreNotificationsEnabledInternal() => UtilsClass.areNotificationsEnabled();

    /// <summary>Asks a checker made for this one question, and releases it before answering.</summary>
    public static bool AreNotificationsEnabledSelfDisposable()
    {
        using var checker = AndroidHelper.CurrentActivity.NewNotificationStatusChecker();
        return checker.areNotificationsEnabled();
    }

    /// <summary>Opens the app's notification settings through the cached checker.</summary>
    public static void JumpToNotificationSetting() => _ = UtilsClass.toNotificationSetting();

    private static INotificationStatusChecker? utilsClass
    {
        get => UtilsClassOfContext.Value;
        set => UtilsClassOfContext.Value = value;
    }
}

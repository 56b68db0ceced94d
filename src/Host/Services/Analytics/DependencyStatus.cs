namespace Playhouse.Host.Services.Analytics;

/// <summary>Outcome of an analytics service's dependency check.</summary>
public enum DependencyStatus
{
    /// <summary>Everything the service needs is present; it can send.</summary>
    Available,

    /// <summary>A needed component is present but switched off.</summary>
    UnavailableDisabled,

    /// <summary>A needed component is present but broken.</summary>
    UnavailableInvalid,

    /// <summary>A needed component is missing.</summary>
    UnavailableMissing,

    /// <summary>The service is not allowed to run.</summary>
    UnavailablePermission,

    /// <summary>A needed component is being updated.</summary>
    UnavailableUpdating,

    /// <summary>A needed component must be updated first.</summary>
    UnavailableUpdaterequired,

    /// <summary>Any other reason; the service's log says which.</summary>
    UnavailableOther,
}

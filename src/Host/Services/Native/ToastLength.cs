namespace Playhouse.Host.Services.Native;

/// <summary>How long a toast stays on screen.</summary>
public enum ToastLength
{
    /// <summary>A short toast.</summary>
    LENGTH_SHORT,

    /// <summary>A long toast.</summary>
    LENGTH_LONG,
}

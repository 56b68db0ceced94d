namespace Playhouse.Host.Services.Native;

/// <summary>A toast made by <see cref="IHostActivity.makeText"/>, not yet shown.</summary>
public interface IToast
{
    /// <summary>Puts the toast on screen.</summary>
    void show();
}

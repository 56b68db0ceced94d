namespace Playhouse.Engine.Platform;

/// <summary>The preference store of one context, opened on first use over its persistent root.</summary>
internal sealed class PreferencesHolder
{
    private readonly object _gate = new();
    private PreferenceStore? _store;

    public PreferenceStore Store
    {
        get
        {
            lock (_gate)
            {
                return _store ??= new PreferenceStore(Application.PersistentDataPath);
            }
        }
    }

    public bool Save()
    {
        PreferenceStore? current;
        lock (_gate)
        {
            current = _store;
        }

        // Nothing was ever touched: nothing to write.
        return current?.Save() ?? true;
    }

    public bool WaitForDisk()
    {
        PreferenceStore? current;
        lock (_gate)
        {
            current = _store;
        }

        return current?.WaitForDisk() ?? true;
    }

    public void Detach(bool save)
    {
        PreferenceStore? previous;
        lock (_gate)
        {
            previous = _store;
            _store = null;
        }

        if (save)
        {
            previous?.Save();
        }

        // The old store's worker finishes before its folder may be left or removed.
        previous?.WaitForDisk();
    }
}

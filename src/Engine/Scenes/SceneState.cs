/*
 * Keeps the scene list of one loop and carries out loads and unloads. Request only queues an
 * operation; ProcessRequests, called once its ready frame has come, hands it to Execute, while
 * LoadNow goes to Execute directly. Execute resolves the name to a build callback, clears the
 * loaded scenes for a single load, runs the callback and then reports completion. During the
 * callback the scene under construction overrides the active one, so new objects join it.
 */
using Playhouse.Engine.Loop;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Scenes;

/// <summary>The scenes of one loop: registered sources, loaded scenes and the load requests of this frame.</summary>
internal sealed class SceneState
{
    private readonly EngineLoop _loop;
    /// <summary>
    /// Names match by exact case, and registering a name again replaces its earlier callback.
    /// </summary>
    private readonly Dictionary<string, Action<Scene>> _sources = new(StringComparer.Ordinal);
    private readonly List<Func<string, Action<Scene>?>> _providers = [];
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneLoadOperation> _requests = [];
    private int _nextHandle = 1;
    /// <summary>
    /// Non-null only while a build callback runs.
    /// </summary>
    private Scene? _building;

    public SceneState(EngineLoop loop)
    {
        _loop = loop;
        // Never added to the loaded list, so a single load passes over it and its objects survive.
        KeptScene = new Scene("DontDestroyOnLoad", 0);
        ActiveSceneCore = new Scene("Untitled", _nextHandle++);
        _loaded.Add(ActiveSceneCore);
    }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public event Action<Scene>? SceneUnloaded;

    /// <summary>Where objects kept across scenes live.</summary>
    public Scene KeptScene { get; }

    /// <summary>The scene new objects join (the one being built during a load).</summary>
    public Scene ActiveScene => _building ?? ActiveSceneCore;

    public Scene ActiveSceneCore { get; private set; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public void Register(string name, Action<Scene> build) => _sources[name] = build;

    public void Unregister(string name) => _sources.Remove(name);

    public void AddProvider(Func<string, Action<Scene>?> provider) => _providers.Add(provider);

    public void RemoveProvider(Func<string, Action<Scene>?> provider) => _providers.Remove(provider);

    public bool CanLoad(string name) => Resolve(name) is not null;

    /// <summary>
    /// The name is resolved when the load executes, so an unknown name still returns an operation,
    /// which fails later.
    /// </summary>
    public SceneLoadOperation Request(string name, LoadSceneMode mode, bool asynchronous)
    {
        var op = new SceneLoadOperation(name, mode)
        {
            // A synchronous load happens in this frame's scene phase; an asynchronous one a frame later.
            ReadyFrame = asynchronous ? _loop.FrameCount + 1 : _loop.FrameCount,
        };
        _requests.Add(op);
        return op;
    }

    public void SetActive(Scene scene)
    {
        if (scene.IsLoaded && scene != KeptScene)
        {
            ActiveSceneCore = scene;
        }
    }

    public void ProcessRequests()
    {
        if (_requests.Count == 0)
        {
            return;
        }

        // Iterates over a copy because entries are removed here and game code run by a load may
        // queue more; those wait for the next call.
        foreach (var op in _requests.ToArray())
        {
            if (op.IsDone)
            {
                _requests.Remove(op);
                continue;
            }

            // An asynchronous request made in frame 10 has ready frame 11: processing in frame 10
            // shows 0.5, and in frame 11 it reaches 0.9 and can execute.
            if (_loop.FrameCount < op.ReadyFrame)
            {
                op.Progress = Math.Max(op.Progress, 0.5f);
                continue;
            }

            op.Progress = 0.9f;
            // A held operation stays queued and is checked again on each call, without blocking
            // the requests behind it.
            if (!op.AllowSceneActivation)
            {
                continue;
            }

            // Removed before executing, so a nested call made by the build or an event handler
            // cannot run it twice.
            _requests.Remove(op);
            Execute(op);
        }
    }

    public Scene? LoadNow(string name, LoadSceneMode mode)
    {
        var op = new SceneLoadOperation(name, mode);
        Execute(op);
        return op.Scene;
    }

    public void Unload(Scene scene)
    {
        if (!scene.IsLoaded || scene == KeptScene)
        {
            return;
        }

        foreach (var root in scene.GetRootObjects())
        {
            _loop.Destroyer.DestroyNow(root);
        }

        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveSceneCore == scene)
        {
            // The most recently added remaining scene takes over, or an empty one is created, so
            // an active scene still exists when handlers run.
            ActiveSceneCore = _loaded.Count > 0 ? _loaded[^1] : NewEmpty();
        }

        SceneUnloaded?.Invoke(scene);
    }

    private Scene NewEmpty()
    {
        var s = new Scene("Untitled", _nextHandle++);
        _loaded.Add(s);
        return s;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Building a scene runs game code: a scene that throws is logged and the loop goes on.")]
    private void Execute(SceneLoadOperation op)
    {
        var build = Resolve(op.SceneName);
        if (build is null)
        {
            Log.Error($"Scene \"{op.SceneName}\" could not be loaded: no built-in scene or loaded content bundle has a scene of that name.");
            op.Failed = true;
            op.Complete();
            return;
        }

        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var scene in _loaded.ToArray())
            {
                Unload(scene);
            }

            // Unload leaves an empty placeholder active; the new scene replaces it.
            foreach (var scene in _loaded.ToArray())
            {
                _loaded.Remove(scene);
                scene.IsLoaded = false;
            }
        }

        // Placeholders use up handles too: replacing the initial scene (1) creates a placeholder
        // (2), so the new scene gets 3.
        var loaded = new Scene(op.SceneName, _nextHandle++);
        _loaded.Add(loaded);
        if (op.Mode == LoadSceneMode.Single)
        {
            ActiveSceneCore = loaded;
        }

        // Saved and restored so that a load nested inside a build callback hands control back to
        // the outer scene.
        var previousBuilding = _building;
        _building = loaded;
        try
        {
            build(loaded);
        }
        catch (Exception ex)
        {
            // A scene whose build throws stays loaded with whatever it had created, and its
            // operation completes without being marked failed.
            Log.Error($"Scene \"{op.SceneName}\" failed while building: {ex}");
        }
        finally
        {
            _building = previousBuilding;
        }

        op.Scene = loaded;
        SceneLoaded?.Invoke(loaded, op.Mode);
        op.Complete();
    }

    private Action<Scene>? Resolve(string name)
    {
        if (_sources.TryGetValue(name, out var build))
        {
            return build;
        }

        // Runs backwards so the newest provider with a match wins.
        for (var i = _providers.Count - 1; i >= 0; i--)
        {
            var found = _providers[i](name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}

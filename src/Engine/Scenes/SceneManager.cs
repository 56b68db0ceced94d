using Playhouse.Engine.Loop;

namespace Playhouse.Engine.Scenes;

/// <summary>
/// Loads scenes by name. A scene comes from a built-in source registered by the executable or from a
/// provider (such as the loaded content bundles). A load requested during a frame happens in that frame's
/// scene phase; an asynchronous one a frame later, with progress.
/// </summary>
public static class SceneManager
{
    private static SceneState State => EngineLoop.CurrentOrThrow.Scenes;

    /// <summary>Raised after a scene has been built, before its behaviours start.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => State.SceneLoaded += value;
        remove => State.SceneLoaded -= value;
    }

    /// <summary>Raised after a scene's objects have been destroyed.</summary>
    public static event Action<Scene>? SceneUnloaded
    {
        add => State.SceneUnloaded += value;
        remove => State.SceneUnloaded -= value;
    }

    /// <summary>The scene new objects join.</summary>
    public static Scene ActiveScene => State.ActiveSceneCore;

    /// <summary>The loaded scenes.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => State.Loaded;

    /// <summary>Registers a built-in scene; <paramref name="build"/> creates its objects.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        State.Register(name, build);
    }

    /// <summary>Adds a source of scenes by name, asked when no built-in scene has the name (newest first).</summary>
    public static void AddProvider(Func<string, Action<Scene>?> provider) => State.AddProvider(provider);

    /// <summary>Removes a provider.</summary>
    public static void RemoveProvider(Func<string, Action<Scene>?> provider) => State.RemoveProvider(provider);

    /// <summary>True when a scene of that name can be loaded now.</summary>
    public static bool CanLoad(string name) => State.CanLoad(name);

    /// <summary>Requests a load in this frame's scene phase.</summary>
    public static SceneLoadOperation Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => State.Request(name, mode, asynchronous: false);

    /// <summary>Requests an asynchronous load; the scene replaces (or joins) the loaded ones when ready.</summary>
    public static SceneLoadOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => State.Request(name, mode, asynchronous: true);

    /// <summary>Loads a scene at once, outside the frame order (start-up and tests).</summary>
    public static Scene? LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single) => State.LoadNow(name, mode);

    /// <summary>Unloads a loaded scene, destroying its objects.</summary>
    public static void Unload(Scene scene) => State.Unload(scene);

    /// <summary>Makes a loaded scene the one new objects join.</summary>
    public static void SetActiveScene(Scene scene) => State.SetActive(scene);

    /// <summary>A loaded scene by name, or null.</summary>
    public static Scene? GetSceneByName(string name) => State.Loaded.FirstOrDefault(s => s.Name == name);
}

using Playhouse.Engine.Tasks;

namespace Playhouse.Engine.Scenes;

/// <summary>
/// An asynchronous scene load. Progress reaches 0.9 when the scene is ready and 1 once it is activated;
/// with <see cref="AllowSceneActivation"/> false it waits at 0.9. A frame task can yield it.
/// </summary>
public sealed class SceneLoadOperation : IWaitObject
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>The load mode.</summary>
    public LoadSceneMode Mode { get; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is loaded and active, or the load failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the scene could not be found.</summary>
    public bool Failed { get; internal set; }

    /// <summary>When false the load stops at 0.9 until set back to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The loaded scene, once done.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once when done.</summary>
    public event Action<SceneLoadOperation>? Completed;

    /// <inheritdoc />
    public bool KeepWaiting => !IsDone;

    internal int ReadyFrame { get; set; }

    internal void Complete()
    {
        IsDone = true;
        Progress = Failed ? Progress : 1f;
        Completed?.Invoke(this);
    }
}

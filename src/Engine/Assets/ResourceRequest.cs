using Playhouse.Engine.Core;
using Playhouse.Engine.Tasks;

namespace Playhouse.Engine.Assets;

/// <summary>
/// A built-in resource being loaded in the background by <see cref="Resources.LoadAsync{T}"/>. The file is read
/// and decoded on a worker; the asset object is made on the main thread when <see cref="Asset"/> is first read
/// after <see cref="IsDone"/>. Reading <see cref="Asset"/> earlier waits for the worker.
/// A frame task waits on it through <see cref="KeepWaiting"/>.
/// </summary>
public sealed class ResourceRequest : IWaitObject
{
    private readonly Task<object?>? _work;
    private readonly Func<object?, EngineObject?>? _finish;
    private EngineObject? _asset;
    private bool _finished;

    internal ResourceRequest(EngineObject? ready)
    {
        _asset = ready;
        _finished = true;
    }

    internal ResourceRequest(Task<object?> work, Func<object?, EngineObject?> finish)
    {
        _work = work;
        _finish = finish;
    }

    /// <summary>True once the background part has finished.</summary>
    public bool IsDone => _finished || _work!.IsCompleted;

    /// <summary>True while the request is still loading; asked once per frame by a waiting frame task.</summary>
    public bool KeepWaiting => !IsDone;

    /// <summary>0 while loading, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded asset, or null when there is no such resource or it did not decode.</summary>
    public EngineObject? Asset
    {
        get
        {
            if (!_finished)
            {
                object? raw;
                try
                {
                    raw = _work!.GetAwaiter().GetResult();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Platform.Log.Error($"Resources>> Cannot read a resource: {ex.Message}");
                    raw = null;
                }

                _asset = _finish!(raw);
                _finished = true;
            }

            return _asset;
        }
    }
}

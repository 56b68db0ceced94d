namespace Playhouse.Engine.Tasks;

/// <summary>An object a frame task waits on; asked once per frame whether to keep waiting.</summary>
public interface IWaitObject
{
    /// <summary>True while the task should stay suspended.</summary>
    bool KeepWaiting { get; }
}

namespace Playhouse.Engine.Tasks;

/// <summary>A value returned by a frame routine, of any type; lets a routine tell a return of the wrong type.</summary>
public interface IFrameReturn
{
    /// <summary>Type of the value returned.</summary>
    Type ValueType { get; }
}

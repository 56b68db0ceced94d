/*
 * Tracks a frame task, alternating Waiting and Stepping until Finished or Stopped.
 */
namespace Playhouse.Engine.Tasks;

internal enum FrameTaskState
{
    Waiting,
    Stepping,
    Finished,
    Stopped,
}

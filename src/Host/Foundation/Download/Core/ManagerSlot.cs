using Playhouse.Engine.Context;
using Playhouse.Engine.Core;

namespace Playhouse.Host.Foundation.Download.Core;

/// <summary>
/// The single-manager rule of both file downloaders: one component on "[DownloadManager]", kept across scenes;
/// a second one destroys its own object. A manager whose object is scheduled for destruction no longer counts, so
/// work queued in the same frame (after a cancel) goes to a fresh, live manager instead of dying with the old one.
/// Each slot holds one manager per engine context.
/// </summary>
internal static class ManagerSlot
{
    /// <summary>The object name of a manager.</summary>
    public const string ObjectName = "[DownloadManager]";

    /// <summary>True when <paramref name="manager"/> exists and is not about to be destroyed.</summary>
    public static bool IsLive<T>(T? manager)
        where T : Behaviour => manager.Exists() && !manager.SceneObject.IsDestroyScheduled && !manager.IsDestroyScheduled;

    /// <summary>The live manager in <paramref name="slot"/>, made on a new object when there is none.</summary>
    public static T Get<T>(ContextLocal<T?> slot)
        where T : Behaviour, new()
    {
        if (!IsLive(slot.Value))
        {
            // A doomed manager keeps what it holds until its end; it is simply no longer the instance.
            slot.Value = null;
            new SceneObject(ObjectName).AddComponent<T>();
        }

        return slot.Value!;
    }

    /// <summary>Makes <paramref name="self"/> the manager, or destroys its object when a live one exists. False when refused.</summary>
    public static bool Claim<T>(ContextLocal<T?> slot, T self)
        where T : Behaviour
    {
        if (IsLive(slot.Value) && slot.Value != self)
        {
            EngineObject.DestroyNow(self.SceneObject);
            return false;
        }

        self.SceneObject.Name = ObjectName;
        slot.Value = self;
        self.SceneObject.KeepAcrossScenes();
        return true;
    }

    /// <summary>Forgets <paramref name="self"/> when it is the manager.</summary>
    public static void Release<T>(ContextLocal<T?> slot, T self)
        where T : Behaviour
    {
        if (slot.Value == self)
        {
            slot.Value = null;
        }
    }
}

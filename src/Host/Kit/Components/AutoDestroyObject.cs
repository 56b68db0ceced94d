using System.Collections;
using Playhouse.Engine.Core;
using Playhouse.Engine.Tasks;

namespace Playhouse.Host.Kit.Components;

/// <summary>Removes its scene object <see cref="time"/> seconds after it is shown; hiding it again restarts the wait.</summary>
public sealed class AutoDestroyObject : Behaviour
{
    /// <summary>Seconds between being enabled and removing the object.</summary>
    public float time;

    /// <summary>Sets the defaults.</summary>
    public AutoDestroyObject()
    {
        time = 2f;
    }

    /// <inheritdoc />
    protected override void OnEnable() => StartTask(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return Wait.Seconds(time);
        Destroy(SceneObject);
    }
}

using System.Collections;
using System.Numerics;
using Playhouse.Engine.Core;
using Playhouse.Engine.Tasks;
using Playhouse.Engine.Tweening;
using Playhouse.Engine.UI;

namespace Playhouse.Host.Kit.Anim;

/// <summary>
/// Animates the children of its object as frames without animation clips: <see cref="type"/> 1 shows one child at a
/// time, 2 cross-fades from child to child, 3 mirrors the object back and forth.
/// </summary>
public sealed class AnimFrame : Behaviour
{
    /// <summary>Step time in seconds.</summary>
    public float time;

    /// <summary>1 = frame by frame, 2 = cross-fade, 3 = mirror flip.</summary>
    public int type;

    /// <summary>True while the animation task runs.</summary>
    public bool isPlaying;

    /// <summary>The running animation task.</summary>
    public FrameTask? cor;

    /// <summary>The current frame (child position).</summary>
    public int index;

    /// <summary>Sets the defaults.</summary>
    public AnimFrame()
    {
        time = 0.2f;
        type = 1;
    }

    /// <summary>Starts the animation unless it runs.</summary>
    public void Play()
    {
        cor ??= StartTask(Cor());
        isPlaying = cor is not null;
    }

    /// <summary>Stops the animation and shows the first child alone.</summary>
    public void Stop()
    {
        if (cor is null)
        {
            return;
        }

        StopTask(cor);
        isPlaying = false;
        cor = null;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.SetActive(false);
        }

        if (t.ChildCount > 0)
        {
            t.GetChild(0).SceneObject.SetActive(true);
        }
    }

    /// <summary>The animation task; reads <see cref="type"/> again at every step.</summary>
    public IEnumerator Cor()
    {
        while (true)
        {
            var t = Transform;
            switch (type)
            {
                case 1:
                    {
                        var count = t.ChildCount;
                        if (count > 0)
                        {
                            index = Math.Clamp(index, 0, count - 1);
                            for (var i = 0; i < count; i++)
                            {
                                t.GetChild(i).SceneObject.SetActive(i == index);
                            }

                            index = index + 1 >= count ? 0 : index + 1;
                        }

                        yield return Wait.Seconds(time);
                        break;
                    }

                case 2:
                    {
                        var count = t.ChildCount;
                        if (count > 0)
                        {
                            index = Math.Clamp(index, 0, count - 1);
                            var previous = index == 0 ? count - 1 : index - 1;
                            t.GetChild(previous).SceneObject.GetComponent<Image>()?.TweenAlpha(0f, time * 0.5f).SetEase(Ease.Linear);
                            t.GetChild(index).SceneObject.GetComponent<Image>()?.TweenAlpha(1f, time * 0.5f).SetEase(Ease.Linear);
                        }

                        yield return Wait.Seconds(time * 2f);
                        count = t.ChildCount;
                        index = count == 0 || index + 1 >= count ? 0 : index + 1;
                        break;
                    }

                case 3:
                    yield return Wait.Seconds(time);
                    t.LocalScale = t.LocalScale.X == 1f ? new Vector3(-1f, 1f, 1f) : Vector3.One;
                    break;

                default:
                    // No step is defined for other kinds; end rather than spin.
                    cor = null;
                    isPlaying = false;
                    yield break;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Transform.ChildCount > 1 || type == 3)
        {
            cor = StartTask(Cor());
            isPlaying = cor is not null;
        }
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (cor is not null)
        {
            StopTask(cor);
        }

        cor = null;
        isPlaying = false;
    }
}

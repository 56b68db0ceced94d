using System.Numerics;
using System.Reflection;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Templates;
using Playhouse.Engine.Tweening;

namespace Playhouse.Host.Services.Diagnostics;

/// <summary>
/// An on-screen queue of text tips, shown one at a time, oldest first, and dismissed by a tap. Laid out for
/// the analytics log texts: one line per "(" segment. Lives on the overlay made from the built-in template
/// "enentTip" (in the built-in "Scenes" folder) and survives scene changes once created.
/// </summary>
public sealed class EventTipManager : Behaviour
{
    /// <summary>Name of the built-in overlay template.</summary>
    public const string TemplateName = "enentTip";

    /// <summary>Where the overlay template sits among the built-in resources.</summary>
    public const string TemplatePath = "Scenes/" + TemplateName;

    /// <summary>Width of one character of a tip, in pixels of the overlay's canvas.</summary>
    public const float CharacterWidth = 16f;

    /// <summary>Height of one line of a tip, in pixels of the overlay's canvas.</summary>
    public const float LineHeight = 45f;

    private static readonly ContextLocal<EventTipManager?> InstanceOfContext = new();

    /// <summary>One tip: an object with a child "info" that carries the text label. Tips start hidden. The overlay template sets it as an asset.</summary>
    public TemplateAsset? tipTemplate;

    /// <summary>Parent of every pending tip: the newest is its first child, the one on screen its last.</summary>
    public SceneObject? container;

    /// <summary>The next tip's object name; starts at 1.</summary>
    public int num = 1;

    /// <summary>
    /// The singleton; when there is none, the overlay is made from the built-in template "enentTip". None when
    /// that template is missing: callers must then not create tips.
    /// </summary>
    public static EventTipManager? Instance
    {
        get
        {
            if (m_instance.Exists())
            {
                return m_instance;
            }

            var overlay = Resources.Load<TemplateAsset>(TemplatePath);
            var root = overlay?.Instantiate();
            if (root is null)
            {
                return null;
            }

            var manager = root.GetComponentInChildren<EventTipManager>(includeInactive: true);
            if (manager is null)
            {
                Log.Error($"EventTipManager>> the template \"{TemplateName}\" has no EventTipManager");
                DestroyNow(root);
                return null;
            }

            m_instance = manager;
            return manager;
        }
    }

    /// <summary>Number of tips waiting or on screen.</summary>
    public int PendingCount => container.Exists() ? container.Transform.ChildCount : 0;

    /// <summary>Queues a tip; it is shown at once when no other tip is waiting.</summary>
    /// <exception cref="InvalidOperationException">The overlay has no tip template or container.</exception>
    public void CreateTip(string tip)
    {
        ArgumentNullException.ThrowIfNull(tip);
        if (tipTemplate is null || !container.Exists())
        {
            throw new InvalidOperationException(
                $"EventTipManager on \"{SceneObject.Name}\" cannot show tips: its tipTemplate or container is not set in the \"{TemplateName}\" template.");
        }

        var item = tipTemplate.Instantiate(container.Transform)
            ?? throw new InvalidOperationException($"EventTipManager>> the tip template \"{tipTemplate.Name}\" could not be read (the log says why).");
        item.Transform.SetAsFirstSibling();
        item.Transform.LocalPosition = Vector3.Zero;
        item.Transform.LocalScale = Vector3.One;
        item.Name = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
        num++;

        var segments = tip.Split('(');
        if (item.RectTransform is { } rect)
        {
            rect.SizeDelta = new Vector2(CharacterWidth * segments.Max(static s => s.Length), LineHeight * segments.Length);
        }

        SetLabel(item, tip);
        if (container.Transform.ChildCount == 1)
        {
            CloseTip();
        }
    }

    /// <summary>Dismisses the tip on screen and shows the next one.</summary>
    public void ClickTip()
    {
        if (!container.Exists() || container.Transform.ChildCount == 0)
        {
            return;
        }

        var shown = container.Transform.GetChild(container.Transform.ChildCount - 1).SceneObject;

        // The tip's fade runs on its canvas group; whichever part of the tip a tween runs on, it stops with the tip.
        foreach (var component in shown.GetComponentsInChildren<Component>(includeInactive: true))
        {
            TweenEngine.Default.KillAll(component);
            TweenEngine.Default.KillAll(component.SceneObject);
        }

        shown.Transform.SetParent(null);
        DestroyNow(shown);
        CloseTip();
    }

    /// <summary>Shows the oldest pending tip, if any.</summary>
    public void CloseTip()
    {
        if (container.Exists() && container.Transform.ChildCount > 0)
        {
            container.Transform.GetChild(container.Transform.ChildCount - 1).SceneObject.SetActive(true);
        }
    }

    /// <summary>Survives scene changes.</summary>
    protected override void OnCreate() => SceneObject.KeepAcrossScenes();

    /// <summary>Lets a later <see cref="Instance"/> make the overlay again.</summary>
    protected override void OnDestroy()
    {
        if (m_instance == this)
        {
            m_instance = null;
        }
    }

    // The label is whatever component of "info" has a text member: the UI text, or a template's own label type.
    private static void SetLabel(SceneObject item, string tip)
    {
        var info = item.Transform.Find("info")?.SceneObject;
        if (info is null)
        {
            Log.Warning($"EventTipManager>> tip \"{item.Name}\" has no child \"info\" for its text");
            return;
        }

        foreach (var component in info.Components)
        {
            var type = component.GetType();
            if (type.GetProperty("text", BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } property && property.PropertyType == typeof(string))
            {
                property.SetValue(component, tip);
                return;
            }

            if (type.GetField("text", BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false } field && field.FieldType == typeof(string))
            {
                field.SetValue(component, tip);
                return;
            }
        }

        Log.Warning($"EventTipManager>> the \"info\" of tip \"{item.Name}\" has no text label");
    }

    private static EventTipManager? m_instance
    {
        get => InstanceOfContext.Value;
        set => InstanceOfContext.Value = value;
    }
}

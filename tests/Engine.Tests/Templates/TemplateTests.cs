/*
 * Checks that JSON templates, scene templates and content bundles turn into live object trees, and
 * that cloning a tree copies it properly. Template tests parse a document, instantiate it with an
 * asset resolver, then inspect fields, logged errors and the order of create hooks. TileView and
 * Label are the sample components: their OnCreate writes to the shared TileView.Events list, which
 * shows what a hook could already see when it ran. Component types must be registered before a
 * "$type" name can be resolved, so the fixtures that build components from JSON do this in their
 * constructors. Tests that read Events clear the list first.
 */
using System.Numerics;
using Playhouse.Engine.Context;
using Playhouse.Engine.Core;
using Playhouse.Engine.Loop;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Templates;
using Xunit;

namespace Playhouse.Engine.Tests.Templates;

public enum Mood
{
    Calm,
    Happy,
}

/// <summary>
/// Has one field for each kind of value the template reader must fill: references, numbers, enum,
/// vector, colour, list, text, asset and a nested plain object. Several have non-zero defaults, so
/// a field left alone can be told from one that was reset.
/// </summary>
public sealed class TileView : Behaviour
{
    private static readonly ContextLocal<List<string>> EventsOfContext = new(static () => []);

    // Each test's own list: tests run in parallel, each in its own context.
    public static List<string> Events => EventsOfContext.Value;

    public SceneObject? icon;
    public Label? label;
    public int count;
    public float speed = 1f;
    public Mood mood;
    public Vector2 size;
    public Color tint = Color.White;
    public List<int> steps = [];
    public string title = "none";
    public FakeSprite? art;
    public Settings settings = new();

    /// <summary>
    /// A private field that the template can still set by its exact name; the test template changes
    /// -1 to 9.
    /// </summary>
    [Serialized]
    private int _hidden = -1;

    public int Hidden => _hidden;

    /// <summary>
    /// Records the references as they stand at this moment, so a hook that ran before they were
    /// filled would show "null" in the log.
    /// </summary>
    protected override void OnCreate() =>
        Events.Add($"create {SceneObject.Name} icon={(icon is null ? "null" : icon.Name)} label={(label is null ? "null" : label.text)}");
}

/// <summary>
/// Plain data rather than an engine object: a template may fill part of it, and a clone gets its
/// own copy.
/// </summary>
public sealed class Settings
{
    public int depth;
    public string mode = "a";
}

public sealed class Label : Behaviour
{
    public string text = string.Empty;

    protected override void OnCreate() => TileView.Events.Add($"create label {text}");
}

public sealed class FakeSprite : EngineObject;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = [];

    public TemplateTests()
    {
        // Makes this assembly's components known, so that "$type" can name them by short name or
        // by full name.
        TypeRegistry.Register(typeof(TemplateTests).Assembly);
        TileView.Events.Clear();
        // The event is static, so Dispose must remove this handler; left in place, it would keep
        // collecting errors for a finished test.
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        _host.Dispose();
    }

    private void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            _errors.Add(message);
        }
    }

    /// <summary>
    /// Knows a single asset and answers only when both the name and the requested type fit; null
    /// for anything else leads to the "no FakeSprite asset" error.
    /// </summary>
    private sealed class Assets : IAssetResolver
    {
        public FakeSprite Sprite { get; } = new() { Name = "tile_bg" };

        public object? Resolve(string name, Type type) => name == "tile_bg" && type.IsInstanceOfType(Sprite) ? Sprite : null;
    }

    /// <summary>
    /// Mixes the accepted spellings on purpose of coverage: a number given as text ("2.5"), a
    /// colour as hex, a type by short and by full name, and reference paths without the root's name
    /// ("Icon") and with it ("Tile/Label").
    /// </summary>
    private const string Tile = """
        { "name": "Tile", "rect": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0.5, 0.5], "sizeDelta": [220, 260] },
          "components": [
            { "$type": "TileView", "icon": { "ref": "Icon" }, "label": { "ref": "Tile/Label" }, "count": 3, "speed": "2.5",
              "mood": "Happy", "size": [4, 5], "tint": "#FF000080", "steps": [1, 2, 3], "title": "hi", "art": { "asset": "tile_bg" },
              "settings": { "depth": 7 }, "_hidden": 9 } ],
          "children": [
            { "name": "Icon", "active": false, "transform": { "position": [1, 2, 0], "rotation": [0, 0, 90], "scale": [2, 2, 1] } },
            { "name": "Label", "components": [ { "$type": "Playhouse.Engine.Tests.Templates.Label", "text": "Balloons" } ] } ] }
        """;

    /// <summary>
    /// Compares every filled field with the Tile document, then uses the event log to show that
    /// references were set before the first hook ran.
    /// </summary>
    [Fact]
    public void Instantiate_SetsFieldsAndReferences_BeforeAnyHook()
    {
        var template = Template.Parse(Tile, "tile.json");
        var root = template.Instantiate(null, new Assets());

        var view = root.GetComponent<TileView>()!;
        // "Icon" is resolved to a scene object, while the label path is resolved to the Label
        // component on the object found, following the type of each field.
        Assert.Same(root.Transform.Find("Icon")!.SceneObject, view.icon);
        Assert.Equal("Balloons", view.label!.text);
        // The document gives only the depth inside settings, so mode keeps its default "a" instead
        // of being cleared.
        Assert.Equal((3, 2.5f, Mood.Happy, new Vector2(4, 5), "hi", 7, "a", 9), (view.count, view.speed, view.mood, view.size, view.title, view.settings.depth, view.settings.mode, view.Hidden));
        // The last two hex digits are alpha: 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), view.tint);
        Assert.Equal([1, 2, 3], view.steps);
        Assert.Equal("tile_bg", view.art!.Name);

        // Hooks ran after the whole tree existed, parents first: the root already saw its filled references.
        Assert.Equal(["create Tile icon=Icon label=Balloons", "create label Balloons"], TileView.Events);
        Assert.Empty(_errors);

        var rect = root.RectTransform!;
        Assert.Equal(new Vector2(220, 260), rect.SizeDelta);
        var icon = root.Transform.Find("Icon")!;
        Assert.False(icon.SceneObject.ActiveSelf);
        // The rotation is read as Euler angles in degrees; it is compared to 3 decimals because
        // the stored turn may not return exactly 90.
        Assert.Equal(90f, icon.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), icon.LocalScale);
    }

    /// <summary>
    /// Each row has one faulty part in an otherwise valid document. Such a fault costs only that
    /// part: it is logged at instantiation and the root is still built. The second row shows that
    /// the message gives the path from the root, "A/B".
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "components": [ { "$type": "NoSuchThing" } ] }""", "object \"A\": unknown component type \"NoSuchThing\"")]
    [InlineData("""{ "name": "A", "children": [ { "name": "B", "components": [ { "$type": "TileView", "count": "many" } ] } ] }""", "object \"A/B\", component TileView, field count")]
    [InlineData("""{ "name": "A", "components": [ { "$type": "TileView", "icon": { "ref": "Missing" } } ] }""", "field icon: no object at path \"Missing\"")]
    [InlineData("""{ "name": "A", "components": [ { "$type": "TileView", "mood": "Grumpy" } ] }""", "field mood: \"Grumpy\" is not one of Calm, Happy")]
    [InlineData("""{ "name": "A", "components": [ { "$type": "TileView", "nothing": 1 } ] }""", "field nothing: TileView has no settable field")]
    [InlineData("""{ "name": "A", "components": [ { "$type": "TileView", "art": { "asset": "gone" } } ] }""", "field art: no FakeSprite asset named \"gone\"")]
    [InlineData("""{ "name": "A", "components": [ { "$type": "TileView", "art": { "asset": 7 } } ] }""", "field art: \"asset\" must be a name text, not 7")]
    [InlineData("""{ "name": "A", "components": [ { "$type": "TileView", "icon": { "ref": [1] } } ] }""", "field icon: \"ref\" must be a path text")]
    public void BadParts_AreLoggedWithTemplatePathAndField_AndTheRestIsBuilt(string json, string expected)
    {
        var root = Template.Parse(json, "bad.json").Instantiate(null, new Assets());
        Assert.True(root.Exists());
        // Fails on no error and also on two, so one fault must give exactly one message.
        var error = Assert.Single(_errors);
        Assert.Contains("Template \"bad.json\"", error);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// These faults are refused while parsing, before any object exists. The last two rows hold
    /// half of a surrogate pair: the escape is valid JSON syntax, but it cannot be turned into
    /// text. Raw string literals pass the escape to the parser untouched.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "is not valid JSON")]
    [InlineData("""[1, 2]""", "object at \"(root)\" must be a JSON object")]
    [InlineData("""{ "name": "A", "children": { } }""", "object \"A\": \"children\" must be an array")]
    [InlineData("""{ "name": "A", "components": [ { "count": 1 } ] }""", "component 0 needs a \"$type\"")]
    [InlineData("""{ "name": "\uD800" }""", "holds text that cannot be read")]
    [InlineData("""{ "name": "A", "components": [ { "$type": "Label", "text": "\uDC00" } ] }""", "holds text that cannot be read")]
    public void MalformedDocuments_AreRefusedWithAClearMessage(string json, string expected)
    {
        var ex = Assert.Throws<TemplateException>(() => Template.Parse(json, "broken.json"));
        Assert.Contains("broken.json", ex.Message);
        Assert.Contains(expected, ex.Message);
        // The same document through TryParse gives null and a logged error in place of the
        // exception.
        Assert.Null(Template.TryParse(json, "broken.json"));
        Assert.Contains(_errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Under an inactive parent the tree is built but its create hooks are held back. Activating
    /// the parent then runs both, one for TileView and one for Label.
    /// </summary>
    [Fact]
    public void InstanceUnderInactiveParent_WaitsForActivation()
    {
        var parent = new SceneObject("holder");
        parent.SetActive(false);
        var root = Template.Parse(Tile, "tile.json").Instantiate(parent.Transform, new Assets());
        Assert.Empty(TileView.Events);
        parent.SetActive(true);
        Assert.Equal(2, TileView.Events.Count);
        Assert.Same(parent.Transform, root.Transform.Parent);
    }
}

public sealed class CloneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public CloneTests() => TileView.Events.Clear();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Pins which references a clone keeps and which it replaces: those into the cloned tree move
    /// to the copy, those to outside objects and assets stay shared, and plain data such as lists
    /// and settings is duplicated.
    /// </summary>
    [Fact]
    public void Clone_CopiesFieldsAndRemapsInnerReferences()
    {
        var root = new SceneObject("Cell");
        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(root.Transform);
        icon.Transform.LocalPosition = new Vector3(3, 4, 0);
        var outside = new SceneObject("Outside");
        var view = root.AddComponent<TileView>();
        view.icon = icon;
        view.count = 5;
        view.steps = [1, 2];
        view.settings.depth = 4;
        var label = icon.AddComponent<Label>();
        label.text = "hi";
        view.label = label;
        view.art = new FakeSprite { Name = "shared" };
        var other = root.AddComponent<Holder>();
        other.target = outside;
        other.Enabled = false;
        // Drops whatever was recorded while the source was being built, so the final check sees
        // only the copy's hooks.
        TileView.Events.Clear();

        var copy = root.Clone();
        var copyView = copy.GetComponent<TileView>()!;
        // Only the root's name gets "(Clone)"; the child is still found as "Icon".
        var copyIcon = copy.Transform.Find("Icon")!.SceneObject;
        Assert.Equal("Cell(Clone)", copy.Name);
        Assert.Same(copyIcon, copyView.icon);
        Assert.Same(copyIcon.GetComponent<Label>(), copyView.label);
        Assert.Equal("hi", copyView.label!.text);
        Assert.Equal(5, copyView.count);
        Assert.Equal([1, 2], copyView.steps);
        // Equal contents are not enough here: with a shared list, a change to the copy would also
        // alter the source.
        Assert.NotSame(view.steps, copyView.steps);
        Assert.NotSame(view.settings, copyView.settings);
        Assert.Equal(4, copyView.settings.depth);
        Assert.Same(view.art, copyView.art);
        Assert.Same(outside, copy.GetComponent<Holder>()!.target);
        // The source component was disabled before cloning, and the copy must take over that
        // state.
        Assert.False(copy.GetComponent<Holder>()!.Enabled);
        Assert.Equal(new Vector3(3, 4, 0), copyIcon.Transform.LocalPosition);
        // The copy's first hook already sees the remapped icon and the label text, so fields are
        // copied before hooks run, parent first.
        Assert.Equal(["create Cell(Clone) icon=Icon label=hi", "create label hi"], TileView.Events);
    }

    public sealed class Holder : Behaviour
    {
        public SceneObject? target;
    }
}

public sealed class SceneTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Registers the parsed scene's Build as the loader for its name, so LoadNow creates the roots.
    /// The objects are looked up straight after the call, with no frame stepped between.
    /// </summary>
    [Fact]
    public void SceneTemplate_BuildsEveryRootWhenLoaded()
    {
        const string json = """{ "scene": "Garden", "roots": [ { "name": "Sky" }, { "name": "Ground", "children": [ { "name": "Flower" } ] } ] }""";
        Assert.True(SceneTemplate.IsSceneDocument(json));
        var scene = SceneTemplate.Parse(json, "garden.json");
        Playhouse.Engine.Scenes.SceneManager.Register(scene.Name, s => scene.Build(s));
        Playhouse.Engine.Scenes.SceneManager.LoadNow("Garden");
        Assert.NotNull(SceneObject.Find("Sky"));
        // The nested object is found by its path from the root and belongs to the loaded scene as
        // well.
        Assert.Equal("Garden", SceneObject.Find("Ground/Flower")!.Scene.Name);
    }

    /// <summary>
    /// Scene documents are checked when parsed, not when built. The last row puts the unreadable
    /// text in a field of a root object, which is enough to refuse the whole document.
    /// </summary>
    [Theory]
    [InlineData("""{ "roots": [] }""", "needs a \"scene\" name")]
    [InlineData("""{ "scene": "X" }""", "needs a \"roots\" array")]
    [InlineData("""{ "scene": "X", "roots": [ 3 ] }""", "must be a JSON object")]
    [InlineData("""{ "scene": "X", "roots": [ { "name": "A", "tag": "\uD800" } ] }""", "holds text that cannot be read")]
    public void BadSceneTemplates_AreRefused(string json, string expected)
    {
        var ex = Assert.Throws<TemplateException>(() => SceneTemplate.Parse(json, "s.json"));
        Assert.Contains(expected, ex.Message);
    }
}

public sealed class BundleSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public BundleSceneTests() => TypeRegistry.Register(typeof(BundleSceneTests).Assembly);

    public void Dispose()
    {
        // Bundles are held behind a static API, so those loaded by the test are unloaded here,
        // while the host still exists.
        Playhouse.Engine.Bundles.ContentBundle.UnloadAllBundles(true);
        _host.Dispose();
    }

    public sealed class Painter : Behaviour
    {
        public Playhouse.Engine.Assets.TextAsset? note;
    }

    /// <summary>
    /// Loads one in-memory bundle and reaches its text asset in two ways: through a scene loaded by
    /// name and through a template loaded as an asset.
    /// </summary>
    [Fact]
    public void SceneCarriedByABundle_LoadsByName_WithItsAssets()
    {
        var bytes = new Playhouse.Engine.Bundles.BundleWriter()
            .AddText("note", "text/note.txt", "hello")
            .AddTemplate("Meadow", "scenes/meadow.json", """{ "scene": "Meadow", "roots": [ { "name": "Painter", "components": [ { "$type": "Painter", "note": { "asset": "note" } } ] } ] }""", isScene: true)
            .AddTemplate("Card", "templates/card.json", """{ "name": "Card", "components": [ { "$type": "Painter", "note": { "asset": "note" } } ] }""")
            .ToArray();
        var bundle = Playhouse.Engine.Bundles.ContentBundle.LoadFromMemory(bytes, "test/meadow.abpack")!;

        // No Register call is made for "Meadow"; loading the bundle is what makes the scene known.
        Assert.True(Playhouse.Engine.Scenes.SceneManager.CanLoad("Meadow"));
        Playhouse.Engine.Scenes.SceneManager.LoadNow("Meadow");
        Assert.Equal("hello", SceneObject.Find("Painter")!.GetComponent<Painter>()!.note!.Text);

        var card = bundle.LoadAsset<Playhouse.Engine.Assets.TemplateAsset>("Card")!.Instantiate();
        Assert.Equal("hello", card!.GetComponent<Painter>()!.note!.Text);
    }
}

public sealed class DependencyAssetTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DependencyAssetTests() => TypeRegistry.Register(typeof(DependencyAssetTests).Assembly);

    public void Dispose()
    {
        // Both bundles must go before the host does, so that neither stays loaded after the test.
        Playhouse.Engine.Bundles.ContentBundle.UnloadAllBundles(true);
        _host.Dispose();
    }

    /// <summary>
    /// Card asks for "note", which only the first bundle has, and for "both", which exists in each
    /// with a different text. The text that arrives tells which bundle answered.
    /// </summary>
    [Fact]
    public void AssetOfALoadedDependencyBundle_Resolves_OwnBundleFirst()
    {
        var common = new Playhouse.Engine.Bundles.BundleWriter()
            .AddText("note", "text/note.txt", "from common")
            .AddText("both", "text/both.txt", "common copy")
            .ToArray();
        var page = new Playhouse.Engine.Bundles.BundleWriter()
            .AddText("both", "text/both.txt", "own copy")
            .AddTemplate("Card", "templates/card.json", """{ "name": "Card", "components": [ { "$type": "Painter", "note": { "asset": "note" } }, { "$type": "Painter", "note": { "asset": "both" } } ] }""")
            .ToArray();
        // Loaded before Card is instantiated, so its "note" can be found. Being loaded first does
        // not give it priority: "both" still comes from the page bundle.
        Playhouse.Engine.Bundles.ContentBundle.LoadFromMemory(common, "test/comm.abpack");
        var bundle = Playhouse.Engine.Bundles.ContentBundle.LoadFromMemory(page, "test/page.abpack")!;

        var card = bundle.LoadAsset<Playhouse.Engine.Assets.TemplateAsset>("Card")!.Instantiate()!;
        // Components come back in document order, so index 0 asked for "note" and index 1 for
        // "both".
        var painters = card.GetComponents<BundleSceneTests.Painter>();
        Assert.Equal("from common", painters[0].note!.Text);
        Assert.Equal("own copy", painters[1].note!.Text);
    }
}

/*
 * Pairs each reader of outside data with a name, seed patterns, mutation tokens and a body that
 * runs the reader on one input. A body passes when it returns; exceptions named in its Catch call
 * are the reader's agreed refusals, and other types leave the body and count as something that
 * escaped. Program picks entries through All or Named, and Seeds.For gathers files by pattern and
 * adds the seeds made in code here. Results are discarded, so the bodies look for escaping
 * exceptions, not for wrong answers.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Xml;
using Playhouse.Engine.Assets;
using Playhouse.Engine.Bundles;
using Playhouse.Engine.Context;
using Playhouse.Engine.Mathematics;
using Playhouse.Engine.Platform;
using Playhouse.Engine.Templates;
using Playhouse.Host.Assets;
using Playhouse.Host.Content;
using Playhouse.Host.Kit.Particles;
using Playhouse.Host.Launch;
using Playhouse.Host.Services.RemoteConfig;
using Playhouse.Host.Services.Sdk;
using Playhouse.Host.Settings;

namespace Playhouse.Fuzz;

/// <summary>The readers of everything that reaches the system from a server or a disk, each as a fuzz target.</summary>
internal static class Targets
{
    /// <summary>
    /// The escapes are six plain characters each, so the JSON reader has to decode them itself: one
    /// is a NUL, one a surrogate without its partner. 1e400 is beyond the range of a double, and
    /// the comment openers are not part of standard JSON.
    /// </summary>
    private static readonly string[] Json = ["\"", "\\u0000", "\\uD800", "null", "true", "[", "]", "{", "}", "{}", "[]", ",", ":", "\"\":", "-0", "1e400", "\"format\":", "\"assets\":", "\"type\":", "\"name\":", "\"entry\":", "\"rect\":", "\"sprites\":", "/*", "//"];
    /// <summary>
    /// Besides ordinary markup these hold references XML forbids (character 0, a lone surrogate),
    /// an entity that is not declared and a DOCTYPE that declares one. The plist tags and the
    /// attribute openings serve the different formats that share this list.
    /// </summary>
    private static readonly string[] Xml = ["<", ">", "/>", "</", "=\"", "\"", "&amp;", "&#0;", "&#xD800;", "&undefined;", "<![CDATA[", "]]>", "<!--", "-->", "<!DOCTYPE a [<!ENTITY e \"x\">]>", "<?xml version=\"1.0\"?>", "xmlns:a=\"b\"", "<dict>", "<key>", "<real>", "<integer>", "<string>", "<array>", "value=\"", "x=\"", "name=\""];
    private static readonly string[] Lists = ["|", "\n", "\r\n", "..", "/", "\\", "../", "|d41d8cd98f00b204e9800998ecf8427e", "  ", "\0"];

    /// <summary>
    /// Made on the first preferences input, so listing the targets or running another one leaves no
    /// temporary folder behind. Later inputs reuse it.
    /// </summary>
    private static readonly Lazy<string> PreferencesFolder = new(() => Directory.CreateTempSubdirectory("playhouse-fuzz-prefs-").FullName);

    /// <summary>
    /// Must stay below the token arrays: static initialisers run in textual order, and this one
    /// reads Json, Xml and Lists at once, so above them it would pass null. PreferencesFolder is
    /// read only when a body runs.
    /// </summary>
    public static IReadOnlyList<FuzzTarget> All { get; } =
    [
        // The file lists: every line is split the way the updater and the content tool split it.
        new("filelist", ["*.txt"], Lists, data =>
        {
            var text = ContentRoots.DecodeUtf8(data);
            foreach (var line in FileList.SplitLines(text))
            {
                // Nothing is caught in this body, so an exception from decoding, splitting or the
                // entry check is a finding.
                if (FileList.IsEntryLine(line))
                {
                    _ = FileList.TrySplit(line, out _, out _);
                }
            }
        }),
        new("bundleindex", ["bundle.json"], Json, data => Catch<BundleFormatException>(() => BundleIndex.Parse(data)), MadeIndexes),

        // A bundle is opened (null is its documented failure) and every asset in it decoded.
        new("bundle", ["*.abpack"], Json, LoadBundle, MadeBundles, ZipMutator.Mutate),
        new("template", ["*.json"], Json, data =>
        {
            var text = Text(data);
            // Each parser has its own Catch, so a refusal by the first does not keep the same text
            // from the second.
            Catch<TemplateException>(() => Template.Parse(text, "fuzz"));
            Catch<TemplateException>(() => SceneTemplate.Parse(text, "fuzz"));
        }),
        new("atlas", ["*.xml"], Xml, data =>
        {
            // A new asset for each input keeps sprites from carrying over. The reader needs the
            // image's size to flip and check rectangles: with 64 by 64, x 60 and width 8 end at
            // 68, outside the image.
            var asset = new ResManager.Asset("fuzz/atlas.xml", AssetType.Sprites) { texture = new Texture2D(64, 64) };
            Catch<FormatException>(() => ResManager.ReadSpritesByXML(Text(data), asset));
        }),
        new("pex", ["*.pex"], Xml, data => Catch<XmlException, FormatException>(() => PexConfig.ParsePexConfig(Text(data)))),
        new("plist", ["*.plist"], Xml, data => Catch<XmlException, FormatException>(() => PlistConfig.ParsePlistConfig(Text(data)))),
        new("config", ["config.json"], Json, data =>
        {
            // The launch configuration belongs to a context: each input reads into a fresh one.
            using var scope = new EngineContext().Enter();
            Catch<JsonException>(() => AppConst.SetConfig(Text(data)));
            // Runs after a refused document too, so the lookup has to work whether or not
            // SetConfig accepted the text.
            _ = AppConst.getSubAppVersion("balloons");
        }),

        // An accepted SDK document must read in every way the run reads it.
        new("sdk", ["*.json"], Json, data =>
        {
            var text = Text(data);
            if (SDKManager.IsDocument(text, out _))
            {
                // The text is compared with itself only to make the comparison read it, once for
                // each value of tablet.
                _ = SDKManager.DocumentsDiffer(text, text, tablet: false);
                _ = SDKManager.DocumentsDiffer(text, text, tablet: true);
                _ = RemoteConfigManager.ReadDefaults(text);
            }
        }),
        // Images and sounds as content brings them: a decoder answers false or null, it never throws.
        new("image", ["*.png", "*.jpg"], [], data => _ = ImageCodec.TryDecode(data, out _, out _, out _, out _)),
        // A font from a bundle: its metrics, and the kerning that laying text out asks for pair by pair.
        new("font", ["*.ttf", "*.otf"], [], data =>
        {
            if (Engine.UI.FontMetrics.Read(data) is { } metrics)
            {
                // The pairs are ints because 0x1F600 lies above 0xFFFF and does not fit in one
                // char; the character literals widen to int.
                foreach (var (left, right) in (ReadOnlySpan<(int, int)>)[('T', 'o'), ('A', 'V'), ('L', 'T'), ('你', '好'), (0x1F600, 'a')])
                {
                    _ = metrics.Advance(left) + metrics.Kerning(left, right);
                }
            }
        }),
        new("audio", ["*.wav", "*.ogg", "*.mp3"], [], data => _ = AudioCodec.TryDecode(data, out _, out _)),
        new("remoteconfig", ["remoteconfig*.json"], Json, data => Catch<JsonException>(() => HttpRemoteConfigService.Parse(Text(data)))),
        new("settings", ["buildsettings.json"], Json, data => Catch<JsonException>(() => BuildSettings.Read(Text(data), "fuzz"))),

        // The preference file is read as it lies on disk; a damaged one is set aside, never thrown.
        new("preferences", ["preferences.json"], Json, data =>
        {
            var folder = PreferencesFolder.Value;
            File.WriteAllBytes(Path.Combine(folder, PreferenceStore.FileName), data);
            // A new store for each input, built after the write, so that it meets these bytes and
            // not values held from an earlier input. The three reads ask for an int, a string and
            // a float.
            var store = new PreferenceStore(folder);
            _ = store.GetInt("IsPopAtt", 0);
            _ = store.GetString("sub_app_id", "");
            _ = store.GetFloat("volume", 1f);
        }),
    ];

    /// <summary>
    /// The match is exact and case-sensitive: "Atlas" does not find "atlas". The exception's
    /// message lists the valid names, and Program prints it and returns 2. "all" is not a target;
    /// Program handles it before calling this.
    /// </summary>
    public static FuzzTarget Named(string name) =>
        All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no fuzz target \"{name}\"; the targets are {string.Join(", ", All.Select(t => t.Name))}");

    /// <summary>
    /// Invalid bytes do not throw here but become U+FFFD, so a lone 0xFF still reaches the reader
    /// as text.
    /// </summary>
    private static string Text(byte[] data) => Encoding.UTF8.GetString(data);

    /// <summary>
    /// Swallows T and types derived from it and lets the rest through. Naming a broader type than
    /// the reader's own refusal would hide real findings.
    /// </summary>
    private static void Catch<T>(Action read)
        where T : Exception
    {
        try
        {
            read();
        }
        catch (T)
        {
        }
    }

    /// <summary>
    /// For readers with two kinds of refusal: XmlException and FormatException do not derive from
    /// one another, so both have to be named.
    /// </summary>
    private static void Catch<T1, T2>(Action read)
        where T1 : Exception
        where T2 : Exception
    {
        try
        {
            read();
        }
        catch (Exception e) when (e is T1 or T2)
        {
        }
    }

    private static void LoadBundle(byte[] data)
    {
        var bundle = ContentBundle.LoadFromMemory(data, "fuzz/bundle.abpack");
        if (bundle is null)
        {
            return;
        }

        // The finally unloads the bundle even when decoding an asset throws; otherwise it would
        // stay loaded while later inputs run.
        try
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                _ = bundle.LoadAsset(name);
            }
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static IEnumerable<byte[]> MadeIndexes() => MadeWriters().Select(w => BundleIndex.Write(w.Assets));

    private static IEnumerable<byte[]> MadeBundles() => MadeWriters().Select(w => w.ToArray());

    /// <summary>
    /// The writers behind both the index and the bundle seeds, built anew for each enumeration. The
    /// first needs no files. The second reads quad.png and tone.wav from Seeds/media next to the
    /// runner, and a missing one throws while the seeds are being gathered.
    /// </summary>
    private static IEnumerable<BundleWriter> MadeWriters()
    {
        yield return new BundleWriter()
            .AddText("hello", "hello.txt", "main page")
            .AddTemplate("Tile", "templates/Tile.template.json", """{"name":"Tile","components":[{"type":"RectTransform"}],"children":[]}""")
            .AddManifest(new BundleManifest([new("mainapp/mainapp_mainpage.abpack", ["mainapp/mainapp_font.abpack"])]));

        var media = Path.Combine(AppContext.BaseDirectory, "Seeds", "media");
        var png = File.ReadAllBytes(Path.Combine(media, "quad.png"));
        // The same PNG serves as a single sprite and as an atlas. The atlas's two 1 by 1
        // rectangles touch corner to corner inside a 2 by 2 area; "a" leaves its pivot unset and
        // "b" sets it to zero, so both forms are seeded.
        yield return new BundleWriter()
            .AddAsset(new BundleAssetInfo { Name = "quad", Type = BundleAssetType.Sprite, Entry = "images/quad.png", Rect = new Rect(0, 0, 2, 2), Pivot = new Vector2(0.5f, 0.5f), PixelsPerUnit = 100 }, png)
            .AddAsset(
                new BundleAssetInfo
                {
                    Name = "sheet",
                    Type = BundleAssetType.Atlas,
                    Entry = "images/sheet.png",
                    Sprites = [new BundleSpriteInfo { Name = "a", Rect = new Rect(0, 0, 1, 1) }, new BundleSpriteInfo { Name = "b", Rect = new Rect(1, 1, 1, 1), Pivot = Vector2.Zero }],
                },
                png)
            .AddAsset(new BundleAssetInfo { Name = "tone", Type = BundleAssetType.Audio, Entry = "sounds/tone.wav" }, File.ReadAllBytes(Path.Combine(media, "tone.wav")))
            .AddAsset(new BundleAssetInfo { Name = "blob", Type = BundleAssetType.Bytes, Entry = "bytes/blob.bytes" }, [0, 1, 2, 3]);
    }
}

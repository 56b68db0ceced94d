/*
 * Holds a bundle manifest and the files it names, as text constants and as images and sounds made
 * in code. Files gathers them by their path in the source folder, and Write puts them on disk. The
 * texts refer to one another by asset name, so a name changed in the manifest must change in the
 * template, scene and material that use it.
 */
using System.Text;
using Playhouse.Engine.Mathematics;

namespace Playhouse.ContentTool.Tests.Support;

/// <summary>
/// A small bundle source: a page bundle (templates, a scene, a sprite with every import setting, a JSON text)
/// that declares it needs a font bundle and, through its scene, needs the art bundle (a sprite, a folder of
/// sounds, a material, an atlas over an image and an atlas packed from a folder with loose reversed files),
/// plus loose files.
/// </summary>
internal static class SampleBundles
{
    public static readonly Color32 Red = new(255, 0, 0);
    public static readonly Color32 Green = new(0, 255, 0);
    public static readonly Color32 Blue = new(0, 0, 255);
    public static readonly Color32 White = new(255, 255, 255);

    /// <summary>
    /// Comments and trailing commas need a reader that takes both. A rect is x, y, width, height
    /// and has to lie inside its image: badge is 32 by 20, and [8, 4, 16, 12] ends at 24 and 16.
    /// The sheet is 64 by 32, so left and right take one half each. The scene uses ui/logo but no
    /// bundle here holds it, hence its place under externalAssets.
    /// </summary>
    public const string Manifest = """
        {
          // the main page and its art
          "format": 1,
          "externalAssets": ["ui/logo"],
          "bundles": [
            { "name": "mainapp_mainpage.abpack",
              "dependencies": ["mainapp_font.abpack"],
              "assets": [
                { "file": "templates/Tile.template.json" },
                { "file": "scenes/MainApp_MainPage.scene.json" },
                { "file": "images/badge.png", "type": "sprite", "rect": [8, 4, 16, 12], "pivot": [0.25, 0.75], "pixelsPerUnit": 50,
                  "border": [1, 2, 3, 4], "wrapMode": "repeat", "filterMode": "point", "readable": false },
                { "file": "data/levels.json", "name": "levels" },
              ] },
            { "name": "mainapp_art.abpack",
              "assets": [
                { "file": "images/tile_bg.png", "pivot": [0.5, 0] },
                { "folder": "sounds" },
                { "file": "materials/glow.material.json" },
              ],
              "atlases": [
                { "name": "sheet", "image": "images/sheet.png",
                  "sprites": [ { "name": "left", "rect": [0, 0, 32, 32] },
                               { "name": "parts/right", "rect": [32, 0, 32, 32], "pivot": [0, 1], "border": [2, 2, 2, 2] } ] },
                { "name": "buttons", "folder": "atlas/buttons", "padding": 1, "pixelsPerUnit": 200, "looseFiles": true, "reversed": true,
                  "sprites": [ { "name": "ok", "pivot": [0.5, 0] } ] },
              ] },
            { "name": "mainapp_font.abpack", "assets": [ { "file": "data/strings.txt" } ] },
          ],
          "files": [
            { "file": "images/tile_bg.png", "as": "raw/tile_bg.png", "reversed": true },
            { "file": "data/strings.txt" },
          ],
        }
        """;

    public const string Tile = """
        { "name": "Tile", "rect": { "sizeDelta": [220, 260] },
          "components": [ { "$type": "Image", "sprite": { "asset": "badge" } } ],
          "children": [ { "name": "Label", "components": [ { "$type": "Image", "raycastTarget": false } ] } ] }
        """;

    /// <summary>
    /// Each root finds its sprite in another way: tile_bg is a single image of the art bundle,
    /// buttons is an atlas there, and ui/logo is external. The first two make the page bundle need
    /// the art bundle.
    /// </summary>
    public const string Scene = """
        { "scene": "MainApp_MainPage",
          "roots": [
            { "name": "Background", "components": [ { "$type": "Image", "sprite": { "asset": "tile_bg" } } ] },
            { "name": "Buttons", "components": [ { "$type": "Image", "sprite": { "asset": "buttons" } } ] },
            { "name": "Logo", "components": [ { "$type": "Image", "sprite": { "asset": "ui/logo" } } ] } ] }
        """;

    public const string Material = """
        { "shader": "Sprites/Default", "color": [1, 0.5, 0.5], "srcBlend": "srcAlpha", "dstBlend": "oneMinusSrcAlpha",
          "textures": { "_MainTex": "tile_bg" }, "floats": { "_Cutoff": 0.5 } }
        """;

    /// <summary>
    /// Builds a new dictionary on each call, so a caller may change its own, but Write calls this
    /// again and will not see the change. Two-coloured images show when they are upside down: of
    /// the 48 rows of tile_bg the lower 24 are red and the rest white.
    /// </summary>
    public static Dictionary<string, byte[]> Files() => new()
    {
        ["bundles.json"] = Text(Manifest),
        ["templates/Tile.template.json"] = Text(Tile),
        ["scenes/MainApp_MainPage.scene.json"] = Text(Scene),
        ["images/badge.png"] = TestMedia.Png(32, 20, Green),
        ["images/tile_bg.png"] = TestMedia.Png(64, 48, Red, White, split: 24),
        ["images/sheet.png"] = TestMedia.Png(64, 32, Blue),
        ["atlas/buttons/ok.png"] = TestMedia.Png(30, 10, Red),
        ["atlas/buttons/cancel.png"] = TestMedia.Png(20, 24, Blue, White, split: 12),
        ["atlas/buttons/icons/star.png"] = TestMedia.Png(12, 12, Green),
        ["sounds/click.wav"] = TestMedia.Wav(800),
        ["sounds/pop.wav"] = TestMedia.Wav(400),
        ["materials/glow.material.json"] = Text(Material),
        ["data/levels.json"] = Text("""{ "levels": [1, 2, 3] }"""),
        ["data/strings.txt"] = Text("hello\n"),
    };

    public static string Write(string folder)
    {
        foreach (var (path, bytes) in Files())
        {
            var full = Path.Combine(folder, path);
            // Makes the root as well as the subfolders, and leaves a folder that exists as it is.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }

        return folder;
    }

    /// <summary>
    /// GetBytes puts no byte order mark in front, so "hello\n" becomes exactly six bytes.
    /// </summary>
    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);
}

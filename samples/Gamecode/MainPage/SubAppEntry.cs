using System.Text.Json.Serialization;
using Playhouse.Engine.Languages;

namespace Playhouse.Gamecode.MainPage;

/// <summary>
/// How the main page shows and enters one sub-app: its title, icon, tile colour, the bundle to load and the scene
/// to enter. Read from the main page's text asset "subapps" (a JSON object with an "apps" array); a sub-app of the
/// configuration that the catalogue does not name gets <see cref="Default"/>.
/// </summary>
public sealed record SubAppEntry
{
    /// <summary>The sub-app's name, as in the configuration (lower case).</summary>
    [JsonPropertyName("name")]
    public string Name { get; init; } = string.Empty;

    /// <summary>The title on its tile: the string table's "mainapp.app.NAME" in the player's language, else this field.</summary>
    [JsonPropertyName("title")]
    public string Title { get; init; } = string.Empty;

    /// <summary>The sprite asset of its icon in the main page's bundle.</summary>
    [JsonPropertyName("icon")]
    public string Icon { get; init; } = "icon_default";

    /// <summary>Tile tint, "#RRGGBB".</summary>
    [JsonPropertyName("color")]
    public string Color { get; init; } = "#FFFFFF";

    /// <summary>Its content bundle, relative to a content root ("balloons/balloons_main.abpack").</summary>
    [JsonPropertyName("bundle")]
    public string Bundle { get; init; } = string.Empty;

    /// <summary>The scene that bundle holds and the loading page enters.</summary>
    [JsonPropertyName("scene")]
    public string Scene { get; init; } = string.Empty;

    /// <summary>The string table key of a sub-app's title.</summary>
    public static string TitleKey(string name) => "mainapp.app." + name;

    /// <summary>
    /// The entry by convention for a sub-app named <paramref name="name"/>: bundle "NAME/NAME_main.abpack",
    /// scene "Name_Main", the name as title and the default icon.
    /// </summary>
    public static SubAppEntry Default(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var title = Loading.Titles.Of(name);
        return new SubAppEntry
        {
            Name = name,
            Title = Localization.TryGet(TitleKey(name), out var shown) ? shown : title,
            Bundle = name + "/" + name + "_main.abpack",
            Scene = title.Replace(" ", string.Empty, StringComparison.Ordinal) + "_Main",
        };
    }
}

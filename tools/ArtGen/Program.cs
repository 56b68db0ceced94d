using Playhouse.ArtGen;

// Draws the app's built-in art into the resources folder, and with --samples the sample content's art and
// sounds into the sample content sources:
//   playhouse-artgen RESOURCES_FOLDER BOLD_FONT_FILE [--samples CONTENT_FOLDER NEXT_VERSION_FOLDER]
if (args.Length is not (2 or 5) || (args.Length == 5 && args[2] != "--samples"))
{
    Console.Error.WriteLine("usage: playhouse-artgen RESOURCES_FOLDER BOLD_FONT_FILE [--samples CONTENT_FOLDER NEXT_VERSION_FOLDER]");
    return 2;
}

var art = new Painter(args[0], args[1]);
LaunchArt.Draw(art);
Console.WriteLine($"art written to {Path.GetFullPath(args[0])}");
if (args.Length == 5)
{
    SampleArt.Draw(new Painter(args[3], args[1]), new Painter(args[4], args[1]));
    SampleSounds.Draw(args[3]);
    Console.WriteLine($"sample art and sounds written to {Path.GetFullPath(args[3])} and {Path.GetFullPath(args[4])}");
}

return 0;

using Playhouse.ArtGen;

// The sample content's art and sounds: playhouse-artgen --samples CONTENT_FOLDER NEXT_VERSION_FOLDER FONT_FILE
if (args.Length == 4 && args[0] == "--samples")
{
    SampleArt.Draw(new Painter(args[1], args[3]), new Painter(args[2], args[3]));
    SampleSounds.Draw(args[1]);
    Console.WriteLine($"sample art and sounds written to {Path.GetFullPath(args[1])} and {Path.GetFullPath(args[2])}");
    return 0;
}

// The local services' pictures: playhouse-artgen --services SERVICES_FOLDER VIDEO_FOLDER RESOURCES_FOLDER FONT_FILE
if (args.Length == 5 && args[0] == "--services")
{
    ServicesArt.Draw(new Painter(args[1], args[4]), new Painter(args[2], args[4]), new Painter(args[3], args[4]));
    Console.WriteLine($"services art written to {Path.GetFullPath(args[1])}, {Path.GetFullPath(args[2])} and {Path.GetFullPath(args[3])}");
    return 0;
}

// Draws the app's built-in art and sounds into the resources folder: playhouse-artgen OUTPUT_FOLDER FONT_FILE
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: playhouse-artgen OUTPUT_FOLDER BOLD_FONT_FILE");
    return 2;
}

var art = new Painter(args[0], args[1]);
LaunchArt.Draw(art);
SceneArt.Draw(art);
Sounds.Write(Path.Combine(args[0], "Audio"));
Console.WriteLine($"art written to {Path.GetFullPath(args[0])}");
return 0;

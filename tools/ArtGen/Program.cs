using Playhouse.ArtGen;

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

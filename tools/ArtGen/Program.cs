using Playhouse.ArtGen;

// Draws the app's built-in art into the resources folder: playhouse-artgen OUTPUT_FOLDER FONT_FILE
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: playhouse-artgen OUTPUT_FOLDER BOLD_FONT_FILE");
    return 2;
}

var art = new Painter(args[0], args[1]);
LaunchArt.Draw(art);
Console.WriteLine($"art written to {Path.GetFullPath(args[0])}");
return 0;

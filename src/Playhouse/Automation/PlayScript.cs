using System.Globalization;
using System.Text;
using Playhouse.Engine.Input;

namespace Playhouse.Automation;

/// <summary>
/// A play script: what a player would do, written down, so a run can be replayed without hands (tests, store
/// screenshots, smoke checks of new content). One step per line; "#" starts a comment; words with spaces go in
/// double quotes (inside them \" is a quote). Objects are named by path: the first name anywhere in the scene, then children ("Tile_shadows/Download").
/// <code>
/// until-scene NAME [SECONDS]     wait until the scene NAME is the active scene (default 30 s)
/// until-object PATH [SECONDS]    wait until an active object at PATH exists
/// until-gone PATH [SECONDS]      wait until no active object at PATH exists
/// until-log TEXT [SECONDS]       wait until a log line holding TEXT appears (after the script started)
/// wait SECONDS                   wait
/// tap PATH                       press and release the pointer on the middle of a UI object (waits up to 10 s for it)
/// drag PATH PATH [SECONDS]       press on the first object, move to the second (default 0.4 s), release
/// key NAME                       press a key: up, down, left, right, tab, shift-tab, enter, space, escape
/// until-focus PATH [SECONDS]     wait until the keyboard focus is on the object at PATH
/// shot FILE                      write a screenshot of the window (window runs only)
/// exit [CODE]                    end the run (default 0)
/// </code>
/// A wait that runs out ends the run with exit code 3 and a log line naming the step.
/// </summary>
internal sealed class PlayScript
{
    private static readonly Dictionary<string, (int Min, int Max)> Arity = new(StringComparer.Ordinal)
    {
        ["until-scene"] = (1, 2),
        ["until-object"] = (1, 2),
        ["until-gone"] = (1, 2),
        ["until-log"] = (1, 2),
        ["wait"] = (1, 1),
        ["tap"] = (1, 1),
        ["drag"] = (2, 3),
        ["key"] = (1, 1),
        ["until-focus"] = (1, 2),
        ["shot"] = (1, 1),
        ["exit"] = (0, 1),
    };

    private static readonly Dictionary<string, Key> KeyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["up"] = Key.Up,
        ["down"] = Key.Down,
        ["left"] = Key.Left,
        ["right"] = Key.Right,
        ["tab"] = Key.Tab,
        ["shift-tab"] = Key.ShiftTab,
        ["enter"] = Key.Enter,
        ["space"] = Key.Space,
        ["escape"] = Key.Escape,
    };

    private PlayScript(string source, List<PlayScriptStep> steps)
    {
        Source = source;
        Steps = steps;
    }

    /// <summary>Where the script came from.</summary>
    public string Source { get; }

    /// <summary>The steps in order.</summary>
    public IReadOnlyList<PlayScriptStep> Steps { get; }

    /// <summary>Reads a script file; every problem names the file and line.</summary>
    /// <exception cref="FormatException">The script has an unknown command, a wrong number of words or a bad number.</exception>
    public static PlayScript Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Parse(File.ReadAllText(path), path);
    }

    /// <summary>Reads a script's text; <paramref name="source"/> names it in messages.</summary>
    /// <exception cref="FormatException">See <see cref="Load"/>.</exception>
    public static PlayScript Parse(string text, string source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var steps = new List<PlayScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var words = Split(lines[i], source, i + 1);
            if (words.Count == 0)
            {
                continue;
            }

            var command = words[0];
            var args = words.Skip(1).ToList();
            if (!Arity.TryGetValue(command, out var arity))
            {
                throw new FormatException($"{source}:{i + 1}: unknown step \"{command}\" (known: {string.Join(", ", Arity.Keys)})");
            }

            if (args.Count < arity.Min || args.Count > arity.Max)
            {
                throw new FormatException($"{source}:{i + 1}: \"{command}\" takes {(arity.Min == arity.Max ? arity.Min.ToString(CultureInfo.InvariantCulture) : arity.Min + " to " + arity.Max)} words, not {args.Count}");
            }

            var step = new PlayScriptStep(i + 1, command, args);
            CheckNumbers(step, source);
            if (command == "key" && KeyNamed(args[0]) is null)
            {
                throw new FormatException($"{source}:{i + 1}: \"{args[0]}\" is no key (known: {string.Join(", ", KeyNames.Keys)})");
            }

            steps.Add(step);
        }

        return new PlayScript(source, steps);
    }

    /// <summary>The key a "key" step names, or null.</summary>
    public static Key? KeyNamed(string word) => KeyNames.TryGetValue(word, out var key) ? key : null;

    /// <summary>A number word of a step.</summary>
    public static double Number(string word) => double.Parse(word, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static void CheckNumbers(PlayScriptStep step, string source)
    {
        IEnumerable<string> numbers = step.Command switch
        {
            "wait" => step.Args,
            "drag" => step.Args.Skip(2),
            "exit" => step.Args,
            "shot" or "tap" or "key" => [],
            _ => step.Args.Skip(1),
        };
        foreach (var word in numbers)
        {
            if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value < 0 || double.IsInfinity(value))
            {
                throw new FormatException($"{source}:{step.Line}: \"{word}\" is not a number of 0 or more");
            }
        }
    }

    private static List<string> Split(string line, string source, int number)
    {
        var words = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        var any = false;
        var text = line.TrimEnd('\r');
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!quoted && c == '#')
            {
                break;
            }

            // Inside quotes, \" is a quote and \\ a backslash.
            if (quoted && c == '\\' && i + 1 < text.Length && text[i + 1] is '"' or '\\')
            {
                current.Append(text[++i]);
                continue;
            }

            if (c == '"')
            {
                quoted = !quoted;
                any = true;
                continue;
            }

            if (!quoted && char.IsWhiteSpace(c))
            {
                if (any)
                {
                    words.Add(current.ToString());
                    current.Clear();
                    any = false;
                }

                continue;
            }

            current.Append(c);
            any = true;
        }

        if (quoted)
        {
            throw new FormatException($"{source}:{number}: a quote is not closed");
        }

        if (any)
        {
            words.Add(current.ToString());
        }

        return words;
    }
}

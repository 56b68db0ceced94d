/*
 * Parse checks the arguments against the names a command knows and stores them for Get, which
 * returns null for an absent option, and Require, which throws instead.
 */
namespace Playhouse.SampleBuild;

/// <summary>"--name value" pairs of a command.</summary>
internal sealed class Options
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public static Options Parse(string[] args, params string[] known)
    {
        var options = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            if (!known.Contains(args[i]))
            {
                throw new SampleBuildException($"unknown option \"{args[i]}\" (known: {string.Join(", ", known)})");
            }

            if (i + 1 >= args.Length)
            {
                throw new SampleBuildException($"option {args[i]} needs a value");
            }

            // The increment consumes the value: for "--out x" at i = 0, args[0] is the key,
            // args[1] the value, and the loop resumes at 2. A repeated option keeps its last
            // value.
            options._values[args[i]] = args[++i];
        }

        return options;
    }

    public string? Get(string name) => _values.GetValueOrDefault(name);

    public string Require(string name) => Get(name) ?? throw new SampleBuildException($"option {name} is required");
}

namespace Playhouse.Fuzz;

/// <summary>
/// One reader under fuzzing. <see cref="Run"/> hands the input to the reader the way the system does and catches
/// the errors the reader documents; anything else that escapes is a finding.
/// </summary>
/// <param name="Name">The name on the command line and in the fixture folders.</param>
/// <param name="Patterns">File patterns of seeds found in extra seed folders.</param>
/// <param name="Tokens">Fragments of the format that mutations insert.</param>
/// <param name="Run">Reads one input.</param>
/// <param name="MoreSeeds">Seeds made in code (bundles written by the bundle writer).</param>
/// <param name="Mutate">A mutation that knows the container (a zip archive's entries); none: bytes only.</param>
internal sealed record FuzzTarget(
    string Name,
    string[] Patterns,
    string[] Tokens,
    Action<byte[]> Run,
    Func<IEnumerable<byte[]>>? MoreSeeds = null,
    Func<byte[], IReadOnlyList<byte[]>, Random, byte[]>? Mutate = null);

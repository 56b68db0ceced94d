namespace Playhouse.SampleBuild;

/// <summary>A problem with the input; the message names the file and what is wrong.</summary>
internal sealed class SampleBuildException(string message) : Exception(message);

namespace Playhouse.Engine.Bundles;

/// <summary>A bundle's index or one of its documents is malformed; the message says what and where.</summary>
internal sealed class BundleFormatException(string message) : Exception(message);

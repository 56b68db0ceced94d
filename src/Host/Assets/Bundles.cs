using Playhouse.Engine.Bundles;

namespace Playhouse.Host.Assets;

/// <summary>One request waiting for a bundle that is being loaded by <see cref="BundleManager"/>.</summary>
/// <param name="name">The bundle's lower-case path.</param>
/// <param name="onSuccess">Receives the loaded bundle; may be absent.</param>
/// <param name="onFailed">Called when the bundle could not be loaded; may be absent.</param>
public sealed record Bundles(string name, Action<ContentBundle>? onSuccess, Action? onFailed);

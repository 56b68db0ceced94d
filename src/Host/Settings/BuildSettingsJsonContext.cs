using System.Text.Json.Serialization;

namespace Playhouse.Host.Settings;

/// <summary>Readers of the settings' value types, generated at build time.</summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(int))]
internal sealed partial class BuildSettingsJsonContext : JsonSerializerContext;

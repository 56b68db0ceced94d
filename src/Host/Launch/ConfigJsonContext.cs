using System.Text.Json.Serialization;

namespace Playhouse.Host.Launch;

/// <summary>The launch configuration's reader, generated at build time so the launch page does not wait for reflection.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AppConst.Config))]
internal sealed partial class ConfigJsonContext : JsonSerializerContext;

using EngineLog = Playhouse.Engine.Platform.Log;

public static partial class Util
{
    /// <summary>Writes to the engine log at information level; null is written as "Null". Any thread.</summary>
    public static void Log(object? str) => EngineLog.Info(str?.ToString() ?? "Null");

    /// <summary>Writes to the engine log at warning level; null is written as "Null". Any thread.</summary>
    public static void LogWarning(object? str) => EngineLog.Warning(str?.ToString() ?? "Null");

    /// <summary>Writes to the engine log at error level; null is written as "Null". Any thread.</summary>
    public static void LogError(object? str) => EngineLog.Error(str?.ToString() ?? "Null");
}

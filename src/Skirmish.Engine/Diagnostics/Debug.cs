using Skirmish.Engine.Core;

namespace Skirmish.Engine.Diagnostics;

/// <summary>The current context's debug log, in the static shape game code writes to it.</summary>
public static class Debug
{
    public static void Log(object? message) => EngineContext.Current.Log.Info(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => EngineContext.Current.Log.Warning(message?.ToString() ?? "Null");
    public static void LogError(object? message) => EngineContext.Current.Log.Error(message?.ToString() ?? "Null");
}

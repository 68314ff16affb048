/*
 * Sends messages to the attached engine's log, info and warnings only while a switch is on, errors
 * regardless; the bool preference calls go straight to PrefsExt.
 */
using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Game.Core;

/// <summary>The gated debug log, and bool preference helpers.</summary>
public static class MDL
{
    public static bool isDebugBuild = true;

    static MDL()
    {
        // Attach and Detach both run this, so a false set before Attach is lost.
        GameRuntime.RegisterReset(static () => isDebugBuild = true);
    }

    public static void Log(object obj)
    {
        if (isDebugBuild)
        {
            Write(LogLevel.Info, obj);
        }
    }

    public static void LogWarning(object obj)
    {
        if (isDebugBuild)
        {
            Write(LogLevel.Warning, obj);
        }
    }

    public static void LogError(object obj) => Write(LogLevel.Error, obj);

    public static void SetBool(string name, bool booleanValue) => PrefsExt.SetBool(name, booleanValue);

    public static bool GetBool(string name) => PrefsExt.GetBool(name);

    public static bool GetBool(string name, bool defaultValue) => PrefsExt.GetBool(name, defaultValue);

    private static void Write(LogLevel level, object obj)
    {
        // Comes before the engine check, so a null message throws even with no engine attached.
        ArgumentNullException.ThrowIfNull(obj);
        // GameRuntime.Engine throws when none is attached; the message is dropped instead.
        if (GameRuntime.HasEngine)
        {
            GameRuntime.Engine.Log.Write(level, obj.ToString() ?? "");
        }
    }
}

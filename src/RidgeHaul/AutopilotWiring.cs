using RidgeHaul.Platform;

namespace RidgeHaul;

/// <summary>Puts the autopilot on every mission level that is started (--autopilot).</summary>
internal static class AutopilotWiring
{
    public static void Attach(Engine engine, RunSession session)
    {
        engine.Log.Warning("option '--autopilot' has no effect in this build yet");
        _ = session;
    }
}

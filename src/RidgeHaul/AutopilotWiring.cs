using RidgeHaul.Content;
using RidgeHaul.Platform;

namespace RidgeHaul;

/// <summary>Puts the autopilot on every mission level that is started (--autopilot), in either host.</summary>
internal static class AutopilotWiring
{
    public static void Attach(Engine engine, RunSession session)
    {
        _ = session;
        Autopilot.Attach(engine);
        engine.Log.Info("The autopilot plays every mission level that is started.");
    }
}

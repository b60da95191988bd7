using RidgeHaul.Content;
using RidgeHaul.Platform;

namespace RidgeHaul;

/// <summary>Puts the autopilot on every mission level that is started (--autopilot), in either host.</summary>
internal static class AutopilotWiring
{
    public static void Attach(Engine engine, RunSession session, string? driver = null)
    {
        _ = session;
        var profile = driver is null ? DriverProfile.Autopilot : DriverProfile.Named(driver) ?? DriverProfile.Autopilot;
        Autopilot.Attach(engine, profile);
        engine.Log.Info(profile == DriverProfile.Autopilot
            ? "The autopilot plays every mission level that is started."
            : $"The autopilot plays every mission level that is started, driving as a {profile.Name} player.");
    }
}

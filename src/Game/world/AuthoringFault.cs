using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// A scene object whose component lacks what it needs does nothing; the log names the object and what it
/// lacks in one line, the first time only, so a broken object does not flood the log every frame.
/// </summary>
internal static class AuthoringFault
{
    public static void Once(Behaviour owner, ref bool reported, string what)
    {
        if (reported) return;
        reported = true;
        owner.Engine.Log.Error($"{owner.GetType().Name} on '{owner.Object.Path}': {what}; it does nothing.");
    }
}

using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// Scene content that a rule reaches and finds missing is an authoring fault: it is logged in one clear
/// line naming the object and what it lacks, and the rule goes on as far as it can.
/// </summary>
internal static class ContentFaults
{
    public static void Missing(Behaviour owner, string what) =>
        owner.Engine.Log.Error($"{owner.GetType().Name} on '{owner.Object.Path}': {what} is missing; the step goes on without it.");
}

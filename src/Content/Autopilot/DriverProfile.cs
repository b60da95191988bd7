namespace RidgeHaul.Content;

/// <summary>
/// How the autopilot drives: the speeds it aims for, how late it reacts and brakes, how steady its hands are,
/// whether it minds the hurdles, whether it overshoots sharp turns, and how well it walks the animal in with
/// the stick. <see cref="Autopilot"/> is the tidy machine that proves a level can be won; <see cref="Careful"/>
/// and <see cref="Careless"/> play like people, and the level times are set between the two. The
/// <see cref="Seed"/> drives every wobble, fumble and missed turn, so a driver plays a level the same way
/// every time.
/// </summary>
public sealed record DriverProfile(
    string Name,
    float TopSpeed,           // m/s on the straight
    float LateralGrip,        // m/s² it allows in a bend
    float Deceleration,       // m/s² it plans to brake with (more than the truck has: it runs wide)
    float ArrivalSpeed,       // m/s at the loading and delivery points
    float ReactionDelay,      // s between what it sees and what its hands and feet do
    float SteerWobble,        // how far (of full lock) the steering wanders about
    bool HeedsHurdles,        // slows for the hurdles and swerves round them, or keeps to the middle of the road
    bool FlatOut,             // the throttle is all or nothing
    float MissedTurnChance,   // the share of sharp turns it drives past before it notices
    float OvershootSeconds,   // how long it keeps going straight at a turn it missed
    bool BacksOut,            // backs away, turning, from whatever it has got stuck against
    float WalkAim,            // radians the stick is pushed off the animal's way, at most
    float WalkPush,           // how far the stick is pushed, 0 to 1
    float WalkPause,          // the share of the walk the stick is let go
    float WalkReaction,       // s between looks at where the animal should go
    int Seed)
{
    /// <summary>The autopilot as it always drove: no delay, no wobble, straight into the truck with the animal.</summary>
    public static readonly DriverProfile Autopilot = new(
        "autopilot", TopSpeed: 15.5f, LateralGrip: 2.6f, Deceleration: 2.4f, ArrivalSpeed: 3.5f,
        ReactionDelay: 0f, SteerWobble: 0f, HeedsHurdles: true, FlatOut: false,
        MissedTurnChance: 0f, OvershootSeconds: 0f, BacksOut: false,
        WalkAim: 0f, WalkPush: 1f, WalkPause: 0f, WalkReaction: 0f, Seed: 0);

    /// <summary>
    /// A careful player: a human's reaction time, a lower cruise, early braking for bends and hurdles, a hand
    /// that is never quite still, and a slow, fumbling walk of the animal to the truck.
    /// </summary>
    public static readonly DriverProfile Careful = new(
        "careful", TopSpeed: 11f, LateralGrip: 1.9f, Deceleration: 1.5f, ArrivalSpeed: 2.5f,
        ReactionDelay: 0.35f, SteerWobble: 0.06f, HeedsHurdles: true, FlatOut: false,
        MissedTurnChance: 0f, OvershootSeconds: 0f, BacksOut: true,
        WalkAim: 0.7f, WalkPush: 0.6f, WalkPause: 0.25f, WalkReaction: 0.5f, Seed: 7177);

    /// <summary>
    /// A careless player: flat out, braking late so it runs wide in the bends, straight through where the
    /// hurdles are, too fast at the loading gate, and now and then past a turn before it turns back.
    /// </summary>
    public static readonly DriverProfile Careless = new(
        "careless", TopSpeed: 24f, LateralGrip: 4.5f, Deceleration: 6f, ArrivalSpeed: 9f,
        ReactionDelay: 0.3f, SteerWobble: 0.1f, HeedsHurdles: false, FlatOut: true,
        MissedTurnChance: 0.6f, OvershootSeconds: 2.5f, BacksOut: true,
        WalkAim: 0f, WalkPush: 1f, WalkPause: 0f, WalkReaction: 0f, Seed: 4242);

    /// <summary>The profiles by name, as the command line gives them.</summary>
    public static DriverProfile? Named(string name) => name switch
    {
        "autopilot" => Autopilot,
        "careful" => Careful,
        "careless" => Careless,
        _ => null,
    };
}

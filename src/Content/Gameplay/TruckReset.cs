using System.Globalization;
using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Tells a truck that is stuck: its throttle held for the last <see cref="Seconds"/> seconds of play while it
/// made less than <see cref="Distance"/> metres of progress. Progress is ground gained the way the truck is
/// driven: along the road (the way the truck faces along it) or along its own heading, whichever is more, so a
/// truck driving across open country is not stuck, while one pinned against a wall, spinning its wheels on
/// the spot, sliding sideways down a bank or back down a hill is. It stays stuck when the throttle is let go,
/// until it moves. Fed a sample of the truck every frame.
/// </summary>
public sealed class StuckWatch
{
    public const float Seconds = 8f;
    public const float Distance = 2f;
    private const float Spacing = 0.1f;

    private readonly Vector3[] ring = new Vector3[(int)(Seconds / Spacing) + 2];
    private int count, head;
    private float sinceSample, heldFor;
    private Vector3 stuckAt;

    /// <summary>True once the throttle has been held for 8 s and the truck has gained less than 2 m in that time.</summary>
    public bool IsStuck { get; private set; }

    public void Clear()
    {
        count = head = 0;
        sinceSample = heldFor = 0f;
        IsStuck = false;
    }

    /// <summary>
    /// One frame of play: the truck's position, the way it faces, the road's way near it (either way along it;
    /// zero where there is no road) and whether the throttle was held, after <paramref name="dt"/> seconds.
    /// </summary>
    public void Sample(Vector3 position, Vector3 heading, Vector3 road, bool throttleHeld, float dt)
    {
        if (!throttleHeld)
        {
            // A stuck truck stays stuck after the throttle is let go, until it moves away.
            bool stillThere = IsStuck && Vector3.Distance(MathUtil.Horizontal(stuckAt), MathUtil.Horizontal(position)) < Distance;
            Clear();
            IsStuck = stillThere;
            return;
        }
        if (count == 0)
        {
            Push(position);
            return;
        }
        heldFor += dt;
        sinceSample += dt;
        while (sinceSample >= Spacing)
        {
            sinceSample -= Spacing;
            Push(position);
        }
        // The oldest sample kept is 8 s old once the throttle has been held that long.
        var oldest = ring[(head - count + ring.Length) % ring.Length];
        IsStuck = heldFor >= Seconds - 1e-3f && Progress(position - oldest, heading, road) < Distance;
        if (IsStuck) stuckAt = position;
    }

    /// <summary>Ground gained by <paramref name="moved"/>: along the road the way the truck faces, or along its heading.</summary>
    public static float Progress(Vector3 moved, Vector3 heading, Vector3 road)
    {
        var flat = MathUtil.Horizontal(moved);
        var h = MathUtil.Horizontal(heading);
        var r = MathUtil.Horizontal(road);
        float best = float.MinValue;
        if (h.LengthSquared() > 1e-6f)
        {
            h = Vector3.Normalize(h);
            best = Vector3.Dot(flat, h);
        }
        if (r.LengthSquared() > 1e-6f)
        {
            r = Vector3.Normalize(r);
            if (h.LengthSquared() > 1e-6f && Vector3.Dot(r, h) < 0f) r = -r;
            best = MathF.Max(best, Vector3.Dot(flat, r));
        }
        return best == float.MinValue ? flat.Length() : best;
    }

    private void Push(Vector3 p)
    {
        ring[head] = p;
        head = (head + 1) % ring.Length;
        if (count < ring.Length - 1) count++;
    }
}

/// <summary>Something a reset must not put the truck in or carry it across: a hurdle or a trigger volume, as a circle on the ground.</summary>
public readonly record struct ResetBlocker(Vector3 Center, float Radius);

/// <summary>
/// Where a reset puts the truck: the nearest road point behind it (within <see cref="Reach"/>; a truck farther
/// out in the hills than that goes back to the nearest road behind it, however far), never nearer the goal than
/// the truck is, never in or next to a hurdle or a trigger, and never across one on the way there; facing along
/// the road, the way to the goal (in a free ride, the way the truck faced). A truck stuck on its wheels is put
/// at least <c>minDistance</c> back, clear of what held it.
/// </summary>
public static class ResetSpot
{
    public const float Reach = 45f;

    /// <summary>How far from a blocker's edge the truck's middle has to stay (a truck is 7.5 m long).</summary>
    public const float Clearance = 5f;

    public static bool TryChoose(ReadOnlySpan<RoadPoint> road, Vector3 truck, Vector3 heading, Vector3? goal,
        ReadOnlySpan<ResetBlocker> blockers, out RoadPoint spot, float minDistance = 0f) =>
        TryChoose(road, truck, heading, goal, blockers, out spot, minDistance, Reach)
        || (!NearAnyRoad(road, truck) && TryChoose(road, truck, heading, goal, blockers, out spot, minDistance, float.MaxValue));

    // Within reach of the road, its points are the only ones to go back to (a road farther off would be a short cut).
    private static bool NearAnyRoad(ReadOnlySpan<RoadPoint> road, Vector3 truck)
    {
        var here = MathUtil.Horizontal(truck);
        foreach (var p in road)
            if (Vector3.DistanceSquared(MathUtil.Horizontal(p.Position), here) <= Reach * Reach) return true;
        return false;
    }

    private static bool TryChoose(ReadOnlySpan<RoadPoint> road, Vector3 truck, Vector3 heading, Vector3? goal,
        ReadOnlySpan<ResetBlocker> blockers, out RoadPoint spot, float minDistance, float reach)
    {
        spot = default;
        var flatHeading = MathUtil.Horizontal(heading);
        bool hasHeading = flatHeading.LengthSquared() > 1e-4f;
        if (hasHeading) flatHeading = Vector3.Normalize(flatHeading);
        var here = MathUtil.Horizontal(truck);
        float goalNow = goal is Vector3 g ? Vector3.Distance(here, MathUtil.Horizontal(g)) : 0f;
        float best = float.MaxValue;
        int bestIndex = -1;
        for (int i = 0; i < road.Length; i++)
        {
            var p = MathUtil.Horizontal(road[i].Position);
            var d = p - here;
            float dist = d.Length();
            if (dist > reach || dist >= best || dist < minDistance) continue;
            // Behind the truck (a point beside it, within a metre ahead, still counts).
            if (hasHeading && Vector3.Dot(d, flatHeading) > 1f) continue;
            if (goal is Vector3 gg && Vector3.Distance(p, MathUtil.Horizontal(gg)) < goalNow) continue;
            if (!Clear(p, here, blockers)) continue;
            best = dist;
            bestIndex = i;
        }
        if (bestIndex < 0) return false;
        var chosen = road[bestIndex];
        // Face along the road: of its two ways, the one towards the goal, else the one nearest the truck's.
        float yaw = chosen.Yaw;
        var along = new Vector3(MathF.Sin(yaw * MathUtil.Deg2Rad), 0f, MathF.Cos(yaw * MathUtil.Deg2Rad));
        Vector3 want = goal is Vector3 target ? MathUtil.Horizontal(target) - MathUtil.Horizontal(chosen.Position) : flatHeading;
        if (want.LengthSquared() > 1e-4f && Vector3.Dot(along, want) < 0f) yaw = MathUtil.NormalizeAngle(yaw + 180f);
        spot = new RoadPoint(chosen.Position, yaw);
        return true;
    }

    private static bool Clear(Vector3 spot, Vector3 from, ReadOnlySpan<ResetBlocker> blockers)
    {
        foreach (var b in blockers)
        {
            var c = MathUtil.Horizontal(b.Center);
            if (Vector3.Distance(c, spot) < b.Radius + Clearance) return false;
            // On the way back the truck may not pass through it either (never past a hurdle).
            if (DistanceToSegment(c, from, spot) < b.Radius + 1f) return false;
        }
        return true;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }
}

/// <summary>Why a reset did not happen.</summary>
public enum ResetRefusal { None, NotInPlay, Loading, NotStuck, NoSpot }

/// <summary>
/// The fair truck reset, on the reset action (R, or the controller's back button). When the truck leans
/// past <see cref="VehicleController.MaxLeanForDrive"/> (where it has no drive), lies on its side or roof, or
/// is stuck (<see cref="StuckWatch"/>), it goes back upright on the nearest road point
/// behind it (<see cref="ResetSpot"/>), at rest. In a mission it costs <see cref="MissionCost"/> seconds of
/// the countdown, nothing in a free ride. It is refused while the cargo is loaded (the truck is frozen),
/// whenever play is not on (status other than GAME_PLAY, another screen shown) and when the truck is fine.
/// The HUD line says what happened and what it cost; while a reset is on offer a hint names its key.
/// </summary>
public sealed class TruckReset : Behaviour
{
    public const float MissionCost = 10f;
    private const float MessageSeconds = 3f;

    /// <summary>Every road point of the world (set by the scene).</summary>
    public RoadPoint[] Road = Array.Empty<RoadPoint>();

    /// <summary>Shows what a reset did or why it was refused.</summary>
    public Label? MessageLabel;

    /// <summary>Names the reset's key while a reset is on offer.</summary>
    public Label? HintLabel;

    private static readonly string[] blockerTags = { Player.HurdleTag, Player.OilStationTag, Player.DeliveryPointTag, Player.DeadAreaTag, Player.KillTag };
    private readonly StuckWatch watch = new();
    private readonly List<SceneObject> found = new();
    private readonly List<ResetBlocker> blockers = new();
    private float messageLeft;
    private string? hintPrompt;
    private bool hintCost;

    public StuckWatch Watch => watch;

    /// <summary>The last message shown (tests read it).</summary>
    public string Message { get; private set; } = "";

    protected override void BeforeFirstFrame()
    {
        // Every line this component may show is made and encoded now, so showing it in play allocates nothing.
        var bindings = Engine.Input.Bindings;
        bool cost = IsMission;
        if (HintLabel != null)
        {
            foreach (var device in new[] { InputDevice.Keyboard, InputDevice.Controller })
                HintLabel.Text = HintText(bindings.Prompt(GameAction.ResetTruck, device), cost);
            _ = HintLabel.Utf8;
            HintLabel.Text = "";
        }
        if (MessageLabel != null)
        {
            foreach (var text in new[] { ResetText, ResetCostText, LoadingText, NotStuckText, NoSpotText })
            {
                MessageLabel.Text = text;
                _ = MessageLabel.Utf8;
            }
            MessageLabel.Text = "";
        }
        // Both lines stay up, empty, for the first frame, so the UI makes room for them once, before play.
        HintLabel?.Object.SetActive(true);
        MessageLabel?.Object.SetActive(true);
        primeFrame = Engine.FrameCount;
    }

    private long primeFrame = -1;

    private const string ResetText = "TRUCK RESET";
    private const string ResetCostText = "TRUCK RESET: -10 s";
    private const string LoadingText = "No reset while the truck is held\nfor loading or delivery.";
    private const string NotStuckText = "A reset is for a truck leant over, on its side or roof,\nor stuck for 8 s with the throttle held.";
    private const string NoSpotText = "There is no clear stretch of road\nbehind the truck to reset to.";

    protected override void EveryFrame()
    {
        if (primeFrame >= 0 && Engine.FrameCount > primeFrame)
        {
            primeFrame = -1;
            HintLabel?.Object.SetActive(false);
            if (messageLeft <= 0f) MessageLabel?.Object.SetActive(false);
        }
        var player = GameManager.player;
        var car = player?.CarController;
        bool play = InPlay(out _);
        if (player is { IsDestroyed: false } && car != null && play && player.ThisRigidBody is { IsKinematic: false })
            watch.Sample(player.Transform.Position, player.Transform.Forward, RoadWayNear(player.Transform.Position), car.CurrentInput.Throttle > 0.1f, Time.DeltaTime);
        else
            watch.Clear();

        var input = Engine.Input;
        if (input.Bindings.WentDown(GameAction.ResetTruck, input)) TryReset();

        if (messageLeft > 0f)
        {
            messageLeft -= Time.UnscaledDeltaTime;
            if (messageLeft <= 0f) MessageLabel?.Object.SetActive(false);
        }
        UpdateHint(play && car != null && player!.ThisRigidBody is { IsKinematic: false } && (!car.IsUpright || watch.IsStuck));
    }

    // The road point found last, where the search for the next one starts: the truck moves little in a frame.
    private int nearRoad;

    /// <summary>The way of the road nearest <paramref name="at"/> (either way along it), or zero off every road.</summary>
    private Vector3 RoadWayNear(Vector3 at)
    {
        var road = Road;
        if (road.Length == 0) return Vector3.Zero;
        var here = MathUtil.Horizontal(at);
        int best = Math.Min(nearRoad, road.Length - 1);
        float bestD = Vector3.DistanceSquared(MathUtil.Horizontal(road[best].Position), here);
        // A full search now and then; a local one otherwise.
        bool full = (Engine.FrameCount & 31) == 0 || bestD > 30f * 30f;
        int from = full ? 0 : Math.Max(0, best - 12), to = full ? road.Length : Math.Min(road.Length, best + 13);
        for (int i = from; i < to; i++)
        {
            float d = Vector3.DistanceSquared(MathUtil.Horizontal(road[i].Position), here);
            if (d < bestD) { bestD = d; best = i; }
        }
        nearRoad = best;
        if (bestD > ResetSpot.Reach * ResetSpot.Reach) return Vector3.Zero;
        float yaw = road[best].Yaw * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
    }

    private void UpdateHint(bool offered)
    {
        if (HintLabel == null) return;
        if (!offered)
        {
            if (HintLabel.Object.ActiveSelf) HintLabel.Object.SetActive(false);
            return;
        }
        var prompt = Engine.Input.Prompt(GameAction.ResetTruck);
        bool cost = IsMission;
        if (!ReferenceEquals(prompt, hintPrompt) || cost != hintCost || !HintLabel.Object.ActiveSelf)
        {
            hintPrompt = prompt;
            hintCost = cost;
            HintLabel.Text = HintText(prompt, cost);
            HintLabel.Object.SetActive(true);
        }
    }

    // One table for each wording, keyed by the prompt alone: a key of the prompt and a flag would make the runtime
    // its comparer for the flag at the first lookup that finds a hint, in the middle of a drive.
    private static readonly Dictionary<string, string> hintsWithCost = new(8, StringComparer.Ordinal);
    private static readonly Dictionary<string, string> hintsFree = new(8, StringComparer.Ordinal);

    private static string HintText(string prompt, bool cost)
    {
        var hints = cost ? hintsWithCost : hintsFree;
        if (!hints.TryGetValue(prompt, out var s))
            hints[prompt] = s = "Stuck? Press " + prompt + " to reset the truck" + (cost ? " (costs 10 s)" : "");
        return s;
    }

    private static bool IsMission => GameManager.HasInstance && GameManager.Instance.GameMode == GAME_MODE.LEVELS;

    private static bool InPlay(out ResetRefusal why)
    {
        why = ResetRefusal.None;
        if (!GameManager.HasInstance || GameManager.Instance.gameStatus != GAME_STATUS.GAME_PLAY || GameManager.UI?.CurrentScreen != SCREEN_NAME.GAME_PLAY)
            why = ResetRefusal.NotInPlay;
        return why == ResetRefusal.None;
    }

    /// <summary>Resets the truck when the rules allow it; says on the HUD what happened.</summary>
    public ResetRefusal TryReset()
    {
        var player = GameManager.player;
        if (!InPlay(out var refusal) || player is null || player.IsDestroyed || player.CarController is not { } car || player.ThisRigidBody is not { } body)
            return Refuse(ResetRefusal.NotInPlay, "");
        if (body.IsKinematic)
            return Refuse(ResetRefusal.Loading, LoadingText);
        if (car.IsUpright && !watch.IsStuck)
            return Refuse(ResetRefusal.NotStuck, NotStuckText);

        GatherBlockers();
        var goal = Goal();
        var t = player.Transform;
        if (!ResetSpot.TryChoose(Road, t.Position, t.Forward, goal, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(blockers), out var spot,
                minDistance: car.IsUpright ? 4f : 0f))
            return Refuse(ResetRefusal.NoSpot, NoSpotText);

        t.SetPositionAndRotation(spot.Position + new Vector3(0f, GameplayTrucks.SpawnClearance + 0.3f, 0f), MathUtil.FromEuler(0f, spot.Yaw, 0f));
        body.Velocity = default;
        body.AngularVelocity = default;
        body.WakeUp();
        watch.Clear();

        string text = ResetText;
        if (IsMission && GameManager.TIMER is { IsDestroyed: false } timer)
        {
            timer.TakeOff(MissionCost);
            text = ResetCostText;
        }
        Engine.Log.Info($"Truck reset to the road at {spot.Position.X.ToString("0", CultureInfo.InvariantCulture)}, {spot.Position.Z.ToString("0", CultureInfo.InvariantCulture)}{(IsMission ? ", 10 s off the clock" : "")}.");
        Say(text);
        return ResetRefusal.None;
    }

    private ResetRefusal Refuse(ResetRefusal why, string text)
    {
        if (text.Length > 0) Say(text);
        return why;
    }

    private void Say(string text)
    {
        Message = text;
        if (MessageLabel == null) return;
        MessageLabel.Text = text;
        MessageLabel.Object.SetActive(true);
        messageLeft = MessageSeconds;
    }

    private Vector3? Goal()
    {
        if (!IsMission) return null;
        var player = GameManager.player;
        var tag = player is { IsTankerFull: true } ? Player.DeliveryPointTag : Player.OilStationTag;
        return Engine.FindWithTag(tag)?.Transform.Position;
    }

    private void GatherBlockers()
    {
        blockers.Clear();
        foreach (var tag in blockerTags)
        {
            found.Clear();
            Engine.FindAllWithTag(tag, found);
            foreach (var o in found) blockers.Add(Bounds(o));
        }
    }

    /// <summary>A circle round the object's colliders (its own or its children's), or a small one at its position.</summary>
    private static ResetBlocker Bounds(SceneObject o)
    {
        var center = o.Transform.Position;
        float radius = 1.5f;
        var box = o.Get<BoxCollider>();
        var sphere = o.Get<SphereCollider>();
        var scale = o.Transform.LossyScale;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        if (box != null)
        {
            center = o.Transform.TransformPoint(box.Center);
            radius = 0.5f * new Vector2(box.Size.X, box.Size.Z).Length() * s;
        }
        else if (sphere != null)
        {
            center = o.Transform.TransformPoint(sphere.Center);
            radius = sphere.Radius * s;
        }
        return new ResetBlocker(center, radius);
    }
}

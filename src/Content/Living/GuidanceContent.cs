using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>The guidance objects of a gameplay scene as built.</summary>
public sealed record GuidanceParts(SceneObject Arrow, arrowS ArrowTurn, SceneObject ArrowVisual, arrowF Compass,
    maparrow CompassIndex, newArrowScript Pointer, GoalEdgePointer EdgePointer, GoalGuide Guide);

/// <summary>
/// The driver's guidance: an arrow floating over the truck that turns towards the current goal (the loading
/// point, then the delivery point; the truck itself while walking about) and stays up through pauses; the
/// compass in the top-right corner with its index mark; and an arrow at the screen edge pointing at the goal
/// while it is out of view. The compass, its mark and the edge arrow belong to the driving HUD,
/// so they go with it.
/// </summary>
public static class GuidanceContent
{
    public const float ArrowHeight = 4.9f;

    /// <summary>Side of the compass on the 1280x720 reference screen.</summary>
    public const float CompassSize = 170f;

    private static readonly Lazy<Mesh> arrowMesh = new(() => new MeshBuilder()
        .Box(new Vector3(0.55f, 0.3f, 1.9f), Color.Hex(0xFFC83D), MeshBuilder.Pose(new Vector3(0, 0, -0.55f)))
        .Cone(0.85f, 1.3f, 4, Color.Hex(0xFFB21E), MeshBuilder.Pose(new Vector3(0, 0, 0.4f), new Vector3(90f, 0, 0), new Vector3(1f, 1f, 0.35f)))
        .ToMesh("GoalArrow"));

    /// <summary>Makes the arrow's mesh and the compass's pictures now (any thread).</summary>
    internal static void PrepareLooks()
    {
        _ = arrowMesh.Value;
        _ = LivingSprites.Compass;
        _ = LivingSprites.CompassIndex;
        _ = LivingSprites.GoalPointer;
    }

    public static GuidanceParts Build(GameplaySceneParts parts, HudParts hud, OnFootMode? onFoot)
    {
        var engine = parts.Engine;
        var camera = parts.Camera.Transform;

        var arrow = new SceneObject(engine, "GoalArrow", parts.World);
        var turn = arrow.Add(new arrowS { damping = 5f });
        arrow.Add<targetF>();
        var visual = new SceneObject(engine, "Visual", arrow);
        var r = visual.Add<MeshRenderer>();
        r.Mesh = arrowMesh.Value;
        r.CastsShadow = false;

        // The HUD's own screen carries the compass and the edge arrow, so pause and the end screens hide them.
        var holder = new SceneObject(engine, "Guidance", hud.Hud.Object);
        var compass = holder.Add(new arrowF { pan = LivingSprites.Compass, camera1 = camera, ReferenceSize = CompassSize });
        holder.Add<ri>();
        var index = holder.Add(new maparrow
        {
            texture = LivingSprites.CompassIndex,
            ScreenpointToAlign = maparrow.AlignmentScreenpoint.TopRight,
            relativePosition = new Vector2(-145f, 12f),
            size = new Vector2(26f, 26f),
            angle = 90f,
        });
        holder.Add(new CompassIndexPlacer { Compass = compass, Index = index });
        var pointerObject = new SceneObject(engine, "GoalPointer", holder);
        var pointer = pointerObject.Add<newArrowScript>();
        var edge = pointerObject.Add(new GoalEdgePointer { Pointer = pointer, Picture = LivingSprites.GoalPointer, Compass = compass });
        edge.KeepOut = KeepOutOf(engine, hud, onFoot);
        var clear = holder.Add<HideWhileShown>();
        clear.Hidden = new Behaviour[] { compass, index };
        clear.Cards = new[] { hud.Hud.emptyTankMessage };

        var guide = new SceneObject(engine, "GoalGuide", parts.World).Add<GoalGuide>();
        guide.Arrow = arrow.Transform;
        guide.ArrowTurn = turn;
        guide.ArrowVisual = visual;
        guide.Pointer = pointer;
        guide.Edge = edge;
        guide.OnFoot = onFoot;
        return new GuidanceParts(arrow, turn, visual, compass, index, pointer, edge, guide);
    }

    /// <summary>The HUD's pieces the edge arrow steps aside for (the truck's pedals and gauges it finds itself).</summary>
    private static SceneObject?[] KeepOutOf(Engine engine, HudParts hud, OnFootMode? onFoot)
    {
        var play = hud.Hud.Object;
        var parts = hud.MiniMap.Parts;
        return new[]
        {
            play.Find("Status"), play.Find("Clock"), play.Find("PauseButton"), play.Find("MiniMapHolder"),
            parts[8], parts[9], hud.Hud.insObj, hud.Hud.emptyTankMessage, play.Find("DangerSheet")?.Find("DangerText"),
            hud.DinoIns, hud.JoystickImage, hud.Aaww, onFoot?.HintPanel,
            engine.FindByName("ResetMessage"), engine.FindByName("ResetHint"), engine.FindByName("StopAtGate"), engine.FindByName("DeliveredBanner"),
            engine.FindByName("Split"),
        };
    }
}

/// <summary>
/// Picks the goal the guidance shows and keeps the in-world arrow over the truck: the level's loading point
/// until the cargo is on board, then its delivery point; while the driver walks about, the truck. A free ride
/// has no goal to drive to, so its arrow shows only on foot. Goals are looked up a few times a second.
/// </summary>
public sealed class GoalGuide : Behaviour
{
    public static readonly Color LoadColor = Color.Hex(0xFFC83D);
    public static readonly Color DeliverColor = Color.Hex(0x3FD45A);
    public static readonly Color TruckColor = Color.Hex(0x9FD3FF);

    public Transform? Arrow;
    public arrowS? ArrowTurn;
    public SceneObject? ArrowVisual;
    public newArrowScript? Pointer;
    public GoalEdgePointer? Edge;
    public OnFootMode? OnFoot;

    private const int LookupEvery = 15;
    private int framesToLookup;
    private SceneObject? goal;
    private bool snapped;

    /// <summary>The object guided to now, or null.</summary>
    public SceneObject? Goal => goal;

    protected override void EveryFrame()
    {
        var truck = GameManager.player is { IsDestroyed: false } p && p.Object.ActiveInHierarchy ? p : null;
        var walker = OnFoot is { IsWalking: true } f ? f.Walker : null;
        if (--framesToLookup <= 0 || (goal != null && (goal.IsDestroyed || !goal.ActiveInHierarchy)))
        {
            framesToLookup = LookupEvery;
            goal = FindGoal(truck, walker);
        }
        var over = walker?.Transform ?? truck?.Transform;
        if (Arrow != null && over != null)
        {
            Arrow.Position = walker != null ? over.Position + new Vector3(0f, 2.5f, 0f) : OverRoof(truck!);
            // Smaller over the driver on foot, whom the camera follows from close by; on the truck small enough
            // to lie on the roof as the chase camera sees it.
            float scale = walker != null ? 0.4f : RoofScale;
            if (Arrow.LocalScale.X != scale) Arrow.LocalScale = new Vector3(scale);
            if (!snapped && goal != null)
            {
                // The first goal of the run: face it at once rather than swinging round from the world's north.
                var d = MathUtil.Horizontal(goal.Transform.Position - Arrow.Position);
                if (d.LengthSquared() > 1e-4f) Arrow.Rotation = MathUtil.LookRotation(d);
                snapped = true;
            }
        }
        if (ArrowTurn != null) ArrowTurn.target = goal?.Transform;
        if (ArrowVisual != null && ArrowVisual.ActiveSelf != (goal != null && over != null)) ArrowVisual.SetActive(goal != null && over != null);
        if (Pointer != null) Pointer.goTarget = goal;
        if (Edge != null && goal != null)
            Edge.Color = walker != null ? TruckColor : goal.Tag == Player.DeliveryPointTag ? DeliverColor : LoadColor;
    }

    /// <summary>The arrow's size over the truck.</summary>
    public const float RoofScale = 0.7f;

    /// <summary>How far over the cargo box's roof the arrow floats, metres, and how far along the roof from its back (0 to 1).</summary>
    public const float RoofLift = 0.3f, RoofAlong = 0.3f;

    private Player? roofOf;
    private Transform? roofFrame;
    private Vector3 roofPoint;

    /// <summary>
    /// Where the arrow goes over the truck: just over the back part of its cargo box's roof, so that from the
    /// chase camera behind it lies on the roof and leaves the road ahead of the truck in sight. A truck with no
    /// cargo box of its own gets the arrow high over its middle.
    /// </summary>
    private Vector3 OverRoof(Player truck)
    {
        if (roofOf != truck)
        {
            roofOf = truck;
            roofFrame = null;
            if (FindNamed(truck.Transform, "CargoBox") is { } box && box.Object.Get<MeshRenderer>()?.Mesh is { } mesh)
            {
                var (min, max) = mesh.Bounds;
                roofFrame = box;
                roofPoint = new Vector3((min.X + max.X) * 0.5f, max.Y, min.Z + (max.Z - min.Z) * RoofAlong);
            }
        }
        if (roofFrame is { } frame && !frame.Object.IsDestroyed) return frame.TransformPoint(roofPoint) + new Vector3(0f, RoofLift, 0f);
        return truck.Transform.Position + new Vector3(0f, GuidanceContent.ArrowHeight, 0f);
    }

    private static Transform? FindNamed(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Object.Name == name) return c;
            if (FindNamed(c, name) is { } deeper) return deeper;
        }
        return null;
    }

    private SceneObject? FindGoal(Player? truck, SceneObject? walker)
    {
        if (walker != null) return truck?.Object;
        if (truck is null || !GameManager.HasInstance || GameManager.Instance.GameMode == GAME_MODE.FREE_RIDE) return null;
        if (!truck.IsTankerFull)
        {
            var station = Engine.FindWithTag(Player.OilStationTag);
            if (station != null) return station;
        }
        return Engine.FindWithTag(Player.DeliveryPointTag);
    }
}

/// <summary>
/// Keeps the compass's index mark over the middle of the compass's top edge, at the compass's scale, whenever
/// the compass is laid out anew (a resized window).
/// </summary>
public sealed class CompassIndexPlacer : Behaviour
{
    /// <summary>Side of the mark and how far its middle sits above the compass's top edge, reference pixels.</summary>
    public const float MarkSize = GoalEdgePointer.CompassMarkSize, MarkAbove = GoalEdgePointer.CompassMarkAbove;

    public arrowF? Compass;
    public maparrow? Index;

    private Rect placedFor;

    protected override void BeforeFirstFrame() => Place();

    protected override void AfterUpdates() => Place();

    private void Place()
    {
        if (Compass is null || Index is null) return;
        var r = Compass.panRect;
        if (r.Width <= 0f || (r.X == placedFor.X && r.Y == placedFor.Y && r.Width == placedFor.Width)) return;
        placedFor = r;
        float k = r.Width / GuidanceContent.CompassSize;
        Index.relativePosition = new Vector2(r.X + r.Width * 0.5f - Engine.Gui.ScreenWidth, r.Y - MarkAbove * k);
        Index.size = new Vector2(MarkSize * k, MarkSize * k);
        Index.UpdateSettings();
    }
}

/// <summary>Switches a HUD picture off while one of the HUD's cards (the instructions, a message) is up in front of it.</summary>
public sealed class HideWhileShown : Behaviour
{
    public Behaviour[] Hidden = Array.Empty<Behaviour>();
    public SceneObject?[] Cards = Array.Empty<SceneObject?>();

    protected override void EveryFrame()
    {
        bool card = false;
        foreach (var c in Cards) if (c is { IsDestroyed: false } && c.ActiveInHierarchy) { card = true; break; }
        foreach (var h in Hidden) if (h.Enabled == card) h.Enabled = !card;
    }
}

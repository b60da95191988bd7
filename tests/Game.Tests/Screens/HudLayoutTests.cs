using System.Numerics;
using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;
using RidgeHaul.Tests.Drive;

namespace RidgeHaul.Tests.Screens;

/// <summary>
/// The HUD of a real gameplay scene laid out at the smallest and largest windows and the ratios from 4:3 to
/// 21:9: every group of pieces that can be up at the same moment has no two pieces overlapping, each stays
/// on the screen, and the goal's edge arrow stays on the screen's edge and clear of all of them.
/// </summary>
public sealed class HudLayoutTests
{
    // The pieces that can be up together. Mission-only and free-ride-only pieces, the first-drive card (gone
    // once the truck has moved, before any hurdle can be hit) and the loading step's pieces (the truck stands
    // frozen, its pedals and gauges put away) are never up with each other.
    private static readonly string[] Always = { "Status", "Clock", "PauseButton", "MiniMap", "MiniMapDistance", "MiniMapGoal", "Compass", "FrameCounter", "Notice" };
    private static readonly (string Name, bool Driving, string[] Pieces)[] Moments =
    {
        ("first drive", true, new[] { "Instructions", "OnFootHint", "ResetMessage", "ResetHint" }),
        ("mission drive", true, new[] { "DangerText", "EmptyTankMessage", "StopAtGate", "ResetMessage", "ResetHint", "Split" }),
        ("free ride", true, new[] { "OnFootHint", "DangerText", "aaww", "ResetMessage", "ResetHint" }),
        ("loading", false, new[] { "DinoIns", "JoystickImage", "ResetMessage", "Split" }),
        ("delivered", false, new[] { "DeliveredBanner", "ResetMessage", "Split" }),
    };

    [Theory]
    // 16:9, the smallest and the largest supported windows and two between
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    // 4:3
    [InlineData(960, 720)]
    [InlineData(1024, 768)]
    [InlineData(1600, 1200)]
    [InlineData(1920, 1440)]
    // 21:9
    [InlineData(1260, 540)]
    [InlineData(1680, 720)]
    [InlineData(2520, 1080)]
    [InlineData(2560, 1097)]
    public void No_two_pieces_of_the_HUD_that_show_together_overlap(int w, int h)
    {
        var (f, car) = Scene(w, h);
        var screen = new Rect(0, 0, w, h);
        foreach (var (moment, driving, pieces) in Moments)
            foreach (int type in driving ? new[] { 1, 2, 3 } : new[] { 0 })
            {
                var rects = Collect(f, car, pieces, type);
                string where = $"{w}x{h}, {moment}" + (type > 0 ? $", controls type {type}" : "");
                for (int i = 0; i < rects.Count; i++)
                {
                    var (a, ra) = rects[i];
                    Assert.True(Inside(ra, screen), $"{a} {ra} leaves the screen at {where}");
                    for (int j = i + 1; j < rects.Count; j++)
                    {
                        var (b, rb) = rects[j];
                        Assert.False(HudLayout.Overlap(ra, rb), $"{a} {ra} overlaps {b} {rb} at {where}");
                    }
                }
            }
    }

    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(1024, 768)]
    [InlineData(2520, 1080)]
    public void The_edge_arrow_stays_on_the_screens_edge_and_off_every_piece_of_the_HUD(int w, int h)
    {
        var (f, car) = Scene(w, h);
        var edge = f.Engine.FindFirst<GoalEdgePointer>()!;
        f.Engine.FindFirst<GoalGuide>()!.Enabled = false;
        var goal = new SceneObject(f.Engine, "FarGoal");
        edge.Pointer!.goTarget = goal;
        var cam = f.Engine.FindWithTag("MainCamera")!.Transform;
        float s = Math.Min(w / 1280f, h / 720f);
        float edgeBand = (edge.ReferenceSize + 2f * GoalEdgePointer.Gap) * s + 1f;
        int shown = 0;
        foreach (var (moment, driving, pieces) in Moments)
            foreach (int type in driving ? new[] { 1, 3 } : new[] { 0 })
                // Round the truck on the level, then up high, then low behind.
                for (int k = 0; k < 14; k++)
                {
                    var local = k < 12
                        ? new Vector3(MathF.Sin(k * MathF.PI / 6f) * 80f, 0f, MathF.Cos(k * MathF.PI / 6f) * 80f)
                        : new Vector3(k == 12 ? 30f : -30f, k == 12 ? 120f : -40f, 20f);
                    goal.Transform.Position = cam.Position + Vector3.Transform(local, cam.Rotation);
                    f.Host.RunFrame();
                    var rects = Collect(f, car, pieces, type);
                    if (!edge.Shown) continue;
                    shown++;
                    var r = edge.Bounds;
                    string where = $"{w}x{h}, {moment}, type {type}, goal {local}";
                    bool onEdge = r.X < edgeBand || r.Y < edgeBand || w - r.XMax < edgeBand || h - r.YMax < edgeBand;
                    Assert.True(onEdge && Inside(r, new Rect(0, 0, w, h)), $"the edge arrow {r} is not at the edge at {where}");
                    foreach (var (name, other) in rects)
                        Assert.False(HudLayout.Overlap(r, other), $"the edge arrow {r} covers {name} {other} at {where}");
                }
        Assert.True(shown > 40, $"the edge arrow showed only {shown} times");
    }

    private static (DriveFixture, VehicleController) Scene(int w, int h)
    {
        var f = new DriveFixture();
        f.Engine.Options.DriveControls = OnScreenControls.Always;
        f.Engine.Options.ShowFps = true;
        f.Engine.Input.ScreenSize = new Vector2(w, h);
        f.Play(GAME_MODE.LEVELS, level: 1);
        f.Host.RunFrames(3);
        return (f, GameManager.player!.CarController!);
    }

    /// <summary>Shows a moment's pieces (as the game would), lays the screen out and reads every shown piece's rectangle.</summary>
    private static List<(string, Rect)> Collect(DriveFixture f, VehicleController car, string[] pieces, int controlsType)
    {
        var e = f.Engine;
        var shown = new List<SceneObject>();
        foreach (var name in pieces) Show(f.Find(name), shown);
        foreach (var name in new[] { "MiniMapDistance", "MiniMapGoal" }) Show(f.Find(name), shown);
        if (controlsType > 0) car.ControlsType = controlsType;
        car.ControlsCanvas!.Object.SetActive(controlsType > 0);
        car.GaugesCanvas!.Object.SetActive(controlsType > 0);
        e.UI.Layout();
        e.RunGuiPass();

        var rects = new List<(string, Rect)>();
        void Add(string name, SceneObject o)
        {
            if (o.ActiveInHierarchy && e.UI.TryGetScreenBounds(o, out var r)) rects.Add((name, r));
        }
        foreach (var name in Always)
            if (e.FindByName(name) is { } o && o.Get<LayoutRect>() != null) Add(name, name == "MiniMap" ? f.Find("MiniMapHolder") : o);
        foreach (var name in pieces) Add(name, f.Find(name));
        // The compass and the index mark standing over its top edge are one piece.
        var dial = e.FindFirst<arrowF>()!.panRect;
        var mark = e.FindFirst<CompassIndexPlacer>()!.Index!.rect;
        float top = MathF.Min(dial.Y, mark.Y);
        rects.Add(("Compass", new Rect(MathF.Min(dial.X, mark.X), top, MathF.Max(dial.XMax, mark.XMax) - MathF.Min(dial.X, mark.X), MathF.Max(dial.YMax, mark.YMax) - top)));
        var size = e.Input.ScreenSize;
        // The host draws its lines where the engine's UI says, which the gameplay scene sets to the HUD's slots.
        Assert.Equal(HudLayout.FrameCounter, e.UI.FrameCounterSlot);
        rects.Add(("FrameCounter", e.UI.FrameCounterSlot.On(size)));
        rects.Add(("Notice", e.UI.NoticeSlot.On(size)));
        var pedals = car.ControlsCanvas.Object;
        if (pedals.ActiveInHierarchy)
            for (int i = 0; i < pedals.ChildCount; i++) Add(pedals.GetChild(i).Name, pedals.GetChild(i));
        var gauges = car.GaugesCanvas.Object;
        if (gauges.ActiveInHierarchy)
        {
            // The plate stands for the gauges: every number and caption lies on it.
            Assert.True(e.UI.TryGetScreenBounds(gauges.Find("GaugePlate")!, out var plate));
            rects.Add(("Gauges", plate));
            for (int i = 0; i < gauges.ChildCount; i++)
                if (e.UI.TryGetScreenBounds(gauges.GetChild(i), out var g))
                    Assert.True(Inside(g, plate), $"{gauges.GetChild(i).Name} {g} is off the gauges' plate {plate}");
        }
        foreach (var o in shown) o.SetActive(false);
        return rects;
    }

    private static void Show(SceneObject o, List<SceneObject> shown)
    {
        for (var p = o; p != null; p = p.Parent)
            if (!p.ActiveSelf) { p.SetActive(true); shown.Add(p); }
    }

    private static bool Inside(Rect r, Rect outer) =>
        r.X >= outer.X - 0.5f && r.Y >= outer.Y - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;
}

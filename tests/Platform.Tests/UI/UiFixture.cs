using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.UI;

/// <summary>A small engine with a canvas, and a pointer that can be pressed and released frame by frame.</summary>
internal sealed class UiFixture : IFrameDriver
{
    private readonly Queue<Action<Engine>> steps = new();

    public UiFixture(float width = 1280, float height = 720)
    {
        Log = new Log { WriteToStandardError = false };
        Log.Capture();
        Engine = new Engine(Log) { RethrowFaults = true };
        Engine.Input.ScreenSize = new Vector2(width, height);
        Host = new HeadlessHost(Engine);
        Host.Drivers.Add(this);
    }

    public Log Log { get; }
    public Engine Engine { get; }
    public HeadlessHost Host { get; }

    public SceneObject Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(Engine, name);
        o.Add<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>A UI object anchored at one point of its parent with its pivot at its centre.</summary>
    public SceneObject Widget(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position = default,
        bool image = true, bool button = false)
    {
        var o = new SceneObject(Engine, name, parent);
        var r = o.Add<LayoutRect>();
        r.Anchor = anchor;
        r.Size = size;
        o.Transform.LocalPosition = new Vector3(position, 0);
        if (image) o.Add<Image>();
        if (button) o.Add<Button>();
        return o;
    }

    /// <summary>Presses at a window point on one frame and releases on the next.</summary>
    public void Click(Vector2 at) => Click(at, at);

    public void Click(Vector2 pressAt, Vector2 releaseAt)
    {
        steps.Enqueue(e => e.Input.SetPointer(pressAt, true));
        steps.Enqueue(e => e.Input.SetPointer(releaseAt, false));
        Host.RunFrames(2);
    }

    public void MovePointer(Vector2 to, bool down)
    {
        steps.Enqueue(e => e.Input.SetPointer(to, down));
        Host.RunFrames(1);
    }

    /// <summary>Presses a key on one frame (with Shift held if asked) and lets go on the next.</summary>
    public void Press(Key key, bool shift = false)
    {
        steps.Enqueue(e => { if (shift) e.Input.SetKey(Key.LeftShift, true); e.Input.SetKey(key, true); });
        steps.Enqueue(e => { e.Input.SetKey(key, false); e.Input.SetKey(Key.LeftShift, false); });
        Host.RunFrames(2);
    }

    public void Pad(PadButton button)
    {
        steps.Enqueue(e => e.Input.SetPadButton(button, true));
        steps.Enqueue(e => e.Input.SetPadButton(button, false));
        Host.RunFrames(2);
    }

    public List<UiDrawItem> DrawList()
    {
        var list = new List<UiDrawItem>();
        Engine.UI.CollectDrawList(list);
        return list;
    }

    public UiDrawItem ItemOf(string name, UiDrawKind kind = UiDrawKind.Image)
    {
        foreach (var d in DrawList())
            if (d.Object.Name == name && d.Kind == kind) return d;
        throw new Xunit.Sdk.XunitException($"'{name}' is not in the draw list");
    }

    void IFrameDriver.BeforeFrame(Engine engine)
    {
        if (steps.Count > 0) steps.Dequeue()(engine);
    }

    bool IFrameDriver.AfterFrame(Engine engine) => true;
}

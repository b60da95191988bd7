using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Living;

/// <summary>A bare engine at 60 frames a second for the world's small behaviours, with the log captured.</summary>
internal sealed class LivingFixture
{
    public readonly Engine Engine;
    public readonly HeadlessHost Host;
    public readonly IReadOnlyList<string> Lines;

    public LivingFixture(float frameTime = 1f / 60f)
    {
        Engine = new Engine { RethrowFaults = true };
        Engine.Log.WriteToStandardError = false;
        Lines = Engine.Log.Capture();
        Host = new HeadlessHost(Engine, frameTime);
        Host.Drivers.Add(driver);
    }

    private readonly NextFrameInput driver = new();

    /// <summary>Input set at the start of the next frame (after the one-frame flags are cleared).</summary>
    public void NextFrame(Action<InputState> input) => driver.Pending.Add(input);

    private sealed class NextFrameInput : IFrameDriver
    {
        public readonly List<Action<InputState>> Pending = new();
        public void BeforeFrame(Engine engine)
        {
            foreach (var a in Pending) a(engine.Input);
            Pending.Clear();
        }
        public bool AfterFrame(Engine engine) => true;
    }

    /// <summary>An object with one behaviour, created and enabled as a scene load would.</summary>
    public T Make<T>(string name, T behaviour, Vector3 position = default, SceneObject? parent = null) where T : Behaviour
    {
        using (Engine.Building())
        {
            var o = new SceneObject(Engine, name, parent);
            o.Transform.Position = position;
            o.Add(behaviour);
        }
        return behaviour;
    }

    public Transform Point(string name, Vector3 position)
    {
        var o = new SceneObject(Engine, name);
        o.Transform.Position = position;
        return o.Transform;
    }

    /// <summary>Lines that name this text.</summary>
    public int LinesNaming(string text)
    {
        int n = 0;
        foreach (var l in Lines) if (l.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>A trigger entry as the physics delivers it: to every behaviour on the object.</summary>
    public void Touch(Behaviour receiver)
    {
        var box = new SceneObject(Engine, "AnyTrigger").Add<BoxCollider>();
        box.IsTrigger = true;
        Engine.DeliverTriggerEnter(receiver.Object, box);
    }
}

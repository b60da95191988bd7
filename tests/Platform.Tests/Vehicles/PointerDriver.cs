using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Vehicles;

/// <summary>Holds or moves the pointer for the host's frames, as a player's mouse or finger would.</summary>
internal sealed class PointerDriver : IFrameDriver
{
    public Vector2 Position;
    public bool Down;
    /// <summary>Virtual axes an input script would set before every frame, if any.</summary>
    public float? ScriptHorizontal;

    public void BeforeFrame(Engine engine)
    {
        engine.Input.SetPointer(Position, Down);
        if (ScriptHorizontal.HasValue) engine.Input.SetVirtualAxis("Horizontal", ScriptHorizontal.Value);
    }

    public bool AfterFrame(Engine engine) => true;
}

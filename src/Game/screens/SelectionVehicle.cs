using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>A truck on the display turntable: back at its place whenever shown, spinning at 20 degrees a second.</summary>
public sealed class SelectionVehicle : Behaviour
{
    public System.Numerics.Vector3 initPosition;

    protected override void OnCreated() => initPosition = Transform.Position;

    protected override void OnEnabled() => Transform.Position = initPosition;

    protected override void EveryFrame() => Transform.Rotate(Transform.Up * (Engine.Time.DeltaTime * 20f), Space.Self);
}

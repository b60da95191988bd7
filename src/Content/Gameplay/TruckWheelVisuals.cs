using RidgeHaul.Platform;

namespace RidgeHaul.Content;

/// <summary>
/// Hands the model's wheels to the truck's driving controller once the controller is up (the controller
/// places them along the suspension, steers and spins them). Sits after the controller on the truck's object.
/// </summary>
public sealed class TruckWheelVisuals : Behaviour
{
    public SceneObject[] Wheels = Array.Empty<SceneObject>();

    protected override void OnCreated()
    {
        var controller = Require<VehicleController>();
        int n = Math.Min(Wheels.Length, controller.Tuning.Wheels.Count);
        for (int i = 0; i < n; i++) controller.SetWheelVisual(i, Wheels[i]);
    }
}

using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

/// <summary>The truck record hands the chosen steering input to the driving controller and takes changes back.</summary>
public sealed class TruckRecordTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_controller_starts_with_the_chosen_steering_input_and_a_change_carries_to_the_game_state(int chosen)
    {
        var engine = new Engine { RethrowFaults = true };
        engine.Log.WriteToStandardError = false;
        var host = new HeadlessHost(engine);
        SceneObject truck;
        using (engine.Building())
        {
            new SceneObject(engine, "GameManager").Add<GameManager>();
            truck = new SceneObject(engine, "Truck1") { Tag = "Player" };
            truck.Add<RigidBody>();
            truck.Add<VehicleController>();
            truck.Add<Player>();
            truck.SetActive(false);
        }
        var gm = GameManager.Instance;
        gm.controlsType = chosen;
        truck.SetActive(true);
        var controller = GameManager.player!.CarController!;
        Assert.Same(truck.Get<VehicleController>(), controller);
        Assert.Equal(chosen, controller.ControlsType);
        host.RunFrame();
        Assert.Equal(chosen, controller.ControlsType);

        controller.CycleControlsType();
        Assert.Equal(chosen % 3 + 1, gm.controlsType);
        Assert.Equal(gm.controlsType, controller.ControlsType);
    }
}

using RidgeHaul.Content;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Drive;

/// <summary>The first seconds of the first drive: the clock, and the instructions card that goes by itself.</summary>
public sealed class FirstDriveTests
{
    private static DriveFixture FirstLevel(GAME_MODE mode = GAME_MODE.LEVELS)
    {
        var f = new DriveFixture().Play(mode, level: 1);
        f.Host.RunFrame();
        return f;
    }

    private static string Text(DriveFixture f, string name) => f.Find(name).Get<Label>()!.Text;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_clock_reads_the_levels_time_from_the_first_frame(int level)
    {
        var f = new DriveFixture().Play(GAME_MODE.LEVELS, level);
        f.Host.RunFrame();
        // Levels count from 1 in the game state but from 0 in this array.
        float time = f.Controller.levels[level - 1].LevelTime;
        Assert.True(time >= 60f);
        Assert.Equal(RidgeHaul.Game.Timer.Format(time), Text(f, "Timer"));
        // The extra 0.05 s makes sure that the first one-second tick has passed, while staying far
        // from the second.
        f.Host.RunSeconds(1.05);
        Assert.Equal(RidgeHaul.Game.Timer.Format(time - 1f), Text(f, "Timer"));
    }

    [Fact]
    public void The_card_needs_no_click_and_goes_once_the_truck_moves()
    {
        var f = FirstLevel();
        var card = f.Find("Instructions");
        Assert.True(card.ActiveInHierarchy);
        Assert.Null(f.Engine.UI.FindShownButton("CloseInstructions"));
        // It does not take the pointer: the driving controls under it still work.
        Assert.False(card.Get<Image>()!.BlocksPointer);

        f.Host.RunSeconds(1.0);
        Assert.True(card.ActiveInHierarchy, "a truck standing still keeps the card up");
        f.Engine.Input.SetKey(Key.W, true);
        Assert.True(f.Host.RunUntil(() => !card.ActiveInHierarchy, 4.0), "the card stayed up while the truck drove off");
        // Being below the card's own time limit shows that the moving truck hid it, not the
        // timeout.
        Assert.True(f.Engine.Time.ScaledTime < InstructionsCard.Seconds);
        Assert.True(f.Game.isInstructionsShown);
    }

    [Fact]
    public void An_untouched_card_goes_after_its_few_seconds_and_a_restart_does_not_bring_it_back()
    {
        var f = FirstLevel();
        var card = f.Find("Instructions");
        f.Host.RunSeconds(InstructionsCard.Seconds - 1.0);
        Assert.True(card.ActiveInHierarchy);
        // One second before the limit the card was still up; 1.2 s more carries the clock 0.2 s
        // past it.
        f.Host.RunSeconds(1.2);
        Assert.False(card.ActiveInHierarchy);

        // The reloaded scene brings a card of its own, so it can only stay hidden through state
        // that outlives the scene. It is looked up again below because the old reference belongs
        // to the unloaded scene.
        f.Engine.Scenes.Load(GameScenes.Gameplay);
        f.Host.RunFrames(2);
        Assert.False(f.Find("Instructions").ActiveInHierarchy);
    }

    [Fact]
    public void The_card_and_the_loading_instructions_name_the_controls_of_the_device_used_last()
    {
        var f = FirstLevel();
        string Walk()
        {
            // As the loading step shows it: the line is made for the device of that moment.
            var ins = f.Find("DinoIns");
            ins.SetActive(false);
            ins.SetActive(true);
            return ins.Find("Text")!.Get<Label>()!.Text;
        }
        // Fresh from the menus' clicks: the on-screen controls, with the keys beside them.
        Assert.Equal(InputDevice.Pointer, f.Engine.Input.LastDevice);
        Assert.Equal("GAS / BRAKE pedals or W / S, steer A / D", Text(f, "Keys1"));
        Assert.Equal("HAND / SPACE handbrake   II / ESC pause", Text(f, "Keys2"));

        f.Engine.Input.SetKey(Key.Space, true);
        f.Host.RunFrame();
        Assert.Equal("W gas   S brake   A / D steer", Text(f, "Keys1"));
        Assert.Equal("SPACE handbrake   C camera   ESC pause", Text(f, "Keys2"));
        Assert.Equal("Hold W: the animal follows the arrows up the ramp\nA / D turn it aside, S walks it back", Walk());

        f.Engine.Input.SetPadButton(PadButton.West, true);
        f.Host.RunFrame();
        Assert.Equal("RT gas   LT brake   left stick steers", Text(f, "Keys1"));
        Assert.Equal("X handbrake   Y camera   START pause", Text(f, "Keys2"));
        Assert.Equal("Push the left stick up: the animal follows the arrows up the ramp\nleft and right turn it aside, down walks it back", Walk());

        // A rebound key shows at once.
        f.Engine.Input.SetKey(Key.Space, false);
        f.Engine.Input.Bindings.TryBindKey(GameAction.Accelerate, 0, Key.I, out _);
        f.Engine.Input.SetKey(Key.Space, true);
        f.Host.RunFrame();
        Assert.Equal("I gas   S brake   A / D steer", Text(f, "Keys1"));
    }
}

/*
 * Runs the small scene behaviours one at a time in a LivingFixture and checks what they do to the
 * objects they refer to. Each test makes the behaviour with its references filled or left empty,
 * steps whole frames and reads the active flag, the rotation, the play count or the captured log.
 * Those that depend on the game status first add a GameManager, since the behaviour reads the
 * status from there.
 */
using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Living;

/// <summary>The spin, the proximity switch, the tap sound and the object hidden when play stops.</summary>
public sealed class SceneEffectTests
{
    [Fact]
    public void The_spin_turns_once_every_ten_seconds_by_default_and_stands_still_at_time_scale_zero()
    {
        var f = new LivingFixture();
        var spin = f.Make("Beacon", new Rotate());
        // 150 frames of 1/60 s are 2.5 s, a quarter of the ten-second turn, hence 90 degrees. At
        // scale zero frames still run, so a spin counted per frame would show up below.
        f.Host.RunFrames(150);
        Assert.Equal(90f, MathUtil.ToEuler(spin.Transform.Rotation).Y, 1);
        f.Engine.Time.Scale = 0f;
        f.Host.RunFrames(100);
        Assert.Equal(90f, MathUtil.ToEuler(spin.Transform.Rotation).Y, 1);
    }

    [Theory]
    // distances of the three trucks (a negative one is an empty reference), lights on
    [InlineData(29.99f, 100f, 100f, true)]
    [InlineData(30f, 100f, 100f, false)] // exactly 30 m counts as far
    [InlineData(100f, 100f, 12f, true)]
    [InlineData(100f, 29f, 100f, true)]
    [InlineData(10f, -1f, -1f, true)] // near first: the others are not looked at
    [InlineData(100f, 100f, 30f, false)]
    public void The_farm_lights_are_on_while_a_truck_is_within_30_metres(float d1, float d4, float d6, bool on)
    {
        var f = new LivingFixture();
        var lights = new SceneObject(f.Engine, "FarmLights");
        // The lights start in the opposite state, so the behaviour has to switch them itself for
        // the case to pass.
        lights.SetActive(!on);
        // The farm stands at (3, 4, 0) and each truck is offset from it along Z alone, so d is the
        // exact distance between them.
        Transform? At(string n, float d) => d < 0 ? null : f.Point(n, new Vector3(3, 4, 0) + new Vector3(0, 0, d));
        f.Make("Farm", new playAudio { player = At("T1", d1), player4 = At("T2", d4), player6 = At("T3", d6), aa = lights }, new Vector3(3, 4, 0));
        f.Host.RunFrames(1);
        Assert.Equal(on, lights.ActiveSelf);
        Assert.Empty(f.Lines);
    }

    [Fact]
    public void Empty_references_of_the_effects_do_nothing_and_are_named_once()
    {
        var f = new LivingFixture();
        var lights = new SceneObject(f.Engine, "Lights");
        // This truck is 100 m off, so the switch has to go on to the two empty references, and the
        // lights must then stay as they were.
        f.Make("FarFarm", new playAudio { player = f.Point("T", new Vector3(100, 0, 0)), aa = lights });
        f.Make("Taps", new soundplay());
        f.Make("Hider", new aaaa());
        using (f.Engine.Building()) new SceneObject(f.Engine, "GameManager").Add<GameManager>();
        // Paused, so that the hiding behaviour acts and meets its empty reference.
        GameManager.Instance.gameStatus = GAME_STATUS.PAUSE;
        for (int i = 0; i < 3; i++)
        {
            // Three separate presses give the tap sound three chances to complain, while one log
            // line per object is allowed.
            f.NextFrame(i => i.SetPointer(new Vector2(10, 10), true));
            f.Host.RunFrames(2);
            f.NextFrame(i => i.SetPointer(new Vector2(10, 10), false));
            f.Host.RunFrames(2);
        }
        Assert.True(lights.ActiveSelf);
        foreach (var name in new[] { "FarFarm", "Taps", "Hider" }) Assert.Equal(1, f.LinesNaming($"'{name}'"));
    }

    [Fact]
    public void A_tap_plays_the_sound_from_its_start_each_time()
    {
        var f = new LivingFixture();
        var source = f.Make("Clunk", new AudioSource { Clip = new AudioClip("clunk", new float[100], 8000) });
        f.Make("Taps", new soundplay { sound = source });
        f.NextFrame(i => i.SetPointer(new Vector2(5, 5), true));
        // A press held over five frames counts once; only the release and the second press below
        // bring the count to 2.
        f.Host.RunFrames(5); // held: one tap
        f.NextFrame(i => i.SetPointer(new Vector2(5, 5), false));
        f.Host.RunFrames(1);
        f.NextFrame(i => i.SetPointer(new Vector2(5, 5), true));
        f.Host.RunFrames(1);
        Assert.Equal(2, source.PlayCount);
    }

    [Fact]
    public void The_arrow_hidden_when_play_stops_stays_hidden_after_a_resume()
    {
        var f = new LivingFixture();
        using (f.Engine.Building()) new SceneObject(f.Engine, "GameManager").Add<GameManager>();
        var game = GameManager.Instance;
        var arrow = new SceneObject(f.Engine, "Arrow");
        f.Make("Hider", new aaaa { aa = arrow });
        foreach (var s in new[] { GAME_STATUS.BEGIN, GAME_STATUS.GAME_PLAY })
        {
            game.gameStatus = s;
            f.Host.RunFrames(2);
            Assert.True(arrow.ActiveSelf);
        }
        foreach (var stop in new[] { GAME_STATUS.PAUSE, GAME_STATUS.GAME_OVER, GAME_STATUS.SUCCESS })
        {
            // Shown again before each status, so every one of the three has to hide the arrow by
            // itself.
            arrow.SetActive(true);
            game.gameStatus = stop;
            f.Host.RunFrames(1);
            Assert.False(arrow.ActiveSelf);
        }
        game.gameStatus = GAME_STATUS.GAME_PLAY;
        // Half a second of resumed play: the behaviour only hides, and showing the arrow again is
        // left to others.
        f.Host.RunFrames(30);
        Assert.False(arrow.ActiveSelf);
    }
}

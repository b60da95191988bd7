/*
 * Plays input scripts against a small menu scene in a headless host and checks what they do to the
 * engine and how they fail. Rig builds the scene and its Play method parses a script, adds the
 * runner to the host's drivers and runs frames until the script finishes, the host stops or the
 * time limit is reached. A Probe in the scene records pointer and key state per frame, so tests
 * can check the timing of input. The expected frame counts rest on 60 frames per second of
 * unscaled time.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Scripting;

public class ScriptRunnerTests
{
    /// <summary>Records the pointer and one key as the frames see them.</summary>
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// One entry per frame in which the probe runs, so list positions can be used as frame
        /// offsets from one another.
        /// </summary>
        public readonly List<(bool Down, Vector2 At)> Pointer = new();
        /// <summary>
        /// Frame numbers of the Z key's edges; a key that stays held adds nothing more to ZDown.
        /// </summary>
        public readonly List<long> ZDown = new(), ZUp = new();

        protected internal override void EveryFrame()
        {
            var i = Engine.Input;
            Pointer.Add((i.IsMouseDown(0), i.PointerPosition));
            if (i.WentDown(Key.Z)) ZDown.Add(Engine.FrameCount);
            if (i.WentUp(Key.Z)) ZUp.Add(Engine.FrameCount);
        }
    }

    /// <summary>
    /// Holds one engine, host and menu scene for a single test. Probe is filled in by the scene
    /// builder when the constructor loads scene 0, Runner only by Play.
    /// </summary>
    private sealed class Rig
    {
        public readonly Engine Engine;
        public readonly HeadlessHost Host;
        public readonly Log Log = new() { WriteToStandardError = false };
        public ScriptRunner Runner = null!;
        public Probe Probe = null!;
        public int Clicks;

        public Rig(float width = 1280, float height = 720, bool overlay = false)
        {
            Log.Capture();
            Engine = new Engine(Log) { RethrowFaults = true };
            Engine.Input.ScreenSize = new Vector2(width, height);
            Host = new HeadlessHost(Engine);
            // The builder runs on Load, not on Add, so Probe would still be null if the scene were
            // not loaded at the end of the constructor.
            Engine.Scenes.Add("menu", e =>
            {
                var canvas = new SceneObject(e, "Canvas");
                canvas.Add<Canvas>();
                var status = new SceneObject(e, "Status", canvas);
                status.Add<Label>().Text = "Ready";
                var panel = new SceneObject(e, "Panel", canvas);
                var play = new SceneObject(e, "PlayButton", panel);
                var rect = play.Add<LayoutRect>();
                rect.Size = new Vector2(200, 80);
                play.Add<Image>();
                var button = play.Add<Button>();
                button.AddClickHandler(() =>
                {
                    Clicks++;
                    status.Get<Label>()!.Text = "Clicked";
                    e.Prefs.SetInt("LEVEL", 2);
                    // Hides the button through its parent, which is why a script can then find
                    // PlayButton inactive although the button itself was never switched off.
                    panel.SetActive(false);
                });
                // Cover is added to the canvas after Panel and stretched over it, so it lies in
                // front of the button and receives the pointer instead.
                if (overlay)
                {
                    var cover = new SceneObject(e, "Cover", canvas);
                    cover.Add<LayoutRect>().Stretch();
                    cover.Add<Image>();
                }
                Probe = new SceneObject(e, "Probe").Add<Probe>();
            });
            Engine.Scenes.Load(0);
        }

        /// <summary>
        /// A failed script stops the host and leaves Finished false, so both have to be watched. If
        /// neither happens within limitSeconds the runner is returned as it stands, and the
        /// caller's assertions must tell.
        /// </summary>
        public ScriptRunner Play(string text, double limitSeconds = 30)
        {
            Runner = new ScriptRunner(InputScript.Parse(text, "test.script"));
            Host.Drivers.Add(Runner);
            Host.RunUntil(() => Runner.Finished || Host.Stopped, limitSeconds);
            return Runner;
        }
    }

    [Fact]
    public void AScriptClicksWaitsAndChecksAgainstAScene()
    {
        var rig = new Rig();
        var run = rig.Play("""
            # the menu comes up
            expect scene 0
            wait 0.5
            expect text Status Ready
            expect active PlayButton true
            click PlayButton
            expect text Status Clicked
            expect pref LEVEL 2
            expect active PlayButton false
            key down Up
            stick 0.5 -1
            wait 0.1
            """);
        Assert.Null(run.Failure);
        Assert.True(run.Finished);
        Assert.Equal(1, rig.Clicks);
        // The script never releases the key or centres the stick, and both must still hold after
        // its last command.
        Assert.True(rig.Engine.Input.IsDown(Key.Up));
        Assert.Equal(0.5f, rig.Engine.Input.GetVirtualAxis("Horizontal"));
        Assert.Equal(-1f, rig.Engine.Input.GetVirtualAxis("Vertical"));
        // 0.5 s of waiting, two frames of clicking, 0.1 s of waiting.
        Assert.InRange(rig.Engine.FrameCount, 30 + 2 + 6, 30 + 2 + 6 + 1);
    }

    [Fact]
    public void TextIsComparedWithoutOuterSpacesAndWithLineBreaks()
    {
        var rig = new Rig();
        rig.Engine.FindByName("Status")!.Get<Label>()!.Text = "  Level 3\nCOMPLETE ";
        // The doubled backslash puts a backslash and an n into the script, which stand for a line
        // break in the label, while the plain \n ends the script line.
        var run = rig.Play("expect text Status Level 3\\nCOMPLETE\nexpect text Status Level 3");
        // The first line passes despite the outer spaces, so trimming happens for the comparison;
        // the message still shows the label's untrimmed text with its line break escaped.
        Assert.Equal("test.script:2: expected text Status Level 3, found '  Level 3\\nCOMPLETE '", run.Failure);
    }

    [Fact]
    public void WaitsCountUnscaledTimeSoAPausedGameCanBeWaitedOn()
    {
        var rig = new Rig();
        rig.Engine.Time.Scale = 0f;
        var run = rig.Play("wait 1\nexpect scene 0");
        Assert.True(run.Finished);
        // One second of waiting is 60 frames even at scale 0; a wait counted in scaled time would
        // never end and would run into the limit of Play.
        Assert.Equal(60, rig.Engine.FrameCount);
    }

    /// <summary>
    /// Pairs of script and exact failure message. A preference that was never set is reported as 0,
    /// and an object that doesn't exist gets its own wording instead of being treated as inactive.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "wait 0.1\nexpect text Status Nope", "test.script:2: expected text Status Nope, found 'Ready'" },
        { "click Missing", "test.script:1: no shown, interactable button named 'Missing'" },
        { "expect active Nobody true", "test.script:1: expected active Nobody true, found no object of that name" },
        { "wait until text Status Clicked within 0.5", "test.script:1: text Status Clicked not reached within 0.5 s (found 'Ready')" },
        { "wait 0.2\nexpect screen MAIN_MENU", "test.script:2: unknown condition 'screen'" },
        { "expect pref LEVEL 3", "test.script:1: expected pref LEVEL 3, found 0" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailureEndsTheRunWithOneLine(string script, string failure)
    {
        var rig = new Rig();
        var run = rig.Play(script);
        Assert.Equal(failure, run.Failure);
        Assert.True(rig.Host.Stopped);
        Assert.False(run.Finished);
    }

    [Fact]
    public void AnUnknownConditionFailsBeforeAnythingIsPlayed()
    {
        var rig = new Rig();
        var run = rig.Play("wait 100\nexpect status GAME_PLAY");
        Assert.Equal("test.script:2: unknown condition 'status'", run.Failure);
        Assert.Equal(1, rig.Engine.FrameCount);
    }

    [Fact]
    public void TheGameAddsConditions()
    {
        var rig = new Rig();
        var runner = new ScriptRunner(InputScript.Parse("expect screen MAIN_MENU\nwait until screen LEVEL within 1", "test.script"));
        string screen = "MAIN_MENU";
        // The lambda reads the variable screen on each evaluation, so assigning it later changes
        // what the script sees. It's registered before the first frame because unknown words are
        // rejected there.
        runner.AddCondition("screen", a => ConditionResult.Of(a[0] == screen, screen));
        rig.Host.Drivers.Add(runner);
        // After ten frames the first expect has passed and the wait is still pending, well inside
        // its one second, or 60 frames.
        rig.Host.RunFrames(10);
        Assert.Null(runner.Failure);
        screen = "LEVEL";
        rig.Host.RunFrames(2);
        Assert.True(runner.Finished);
    }

    [Fact]
    public void AnOverlayInFrontTakesTheClick()
    {
        var rig = new Rig(overlay: true);
        var run = rig.Play("click PlayButton\nexpect text Status Clicked");
        // A click goes through the pointer like a player's would, so the covered button's handler
        // doesn't run. The click itself doesn't fail the script; the next expect does, and the log
        // names the object in the way.
        Assert.Equal(0, rig.Clicks);
        Assert.Equal("test.script:2: expected text Status Clicked, found 'Ready'", run.Failure);
        Assert.Contains(rig.Log.Lines, l => l.Contains("covered by 'Canvas/Cover'"));
    }

    [Fact]
    public void TapsAndDragsUseReferenceCanvasCoordinates()
    {
        // Scripts use a 1280 by 720 canvas, so on this screen coordinates grow by 1.5: the tap at
        // 640, 360 lands on 960, 540, the middle of the screen.
        var rig = new Rig(1920, 1080);
        var run = rig.Play("tap 640 360\nexpect text Status Clicked\ndrag 0 0 1280 720 0.5\nkey tap Z");
        Assert.Null(run.Failure);
        Assert.Equal(1, rig.Clicks);
        var p = rig.Probe.Pointer;
        // The search starts at index 2 to pass over the tap's own press and release, which fill
        // the first two frames.
        int start = p.FindIndex(2, x => x.Down);
        Assert.Equal((true, new Vector2(0, 0)), p[start]);
        int end = p.FindIndex(start, x => !x.Down);
        Assert.Equal((false, new Vector2(1920, 1080)), p[end]);
        // The pointer reaches the end point while still held and is released there a frame later,
        // so the release doesn't cut the movement short.
        Assert.Equal((true, new Vector2(1920, 1080)), p[end - 1]);
        // Half of 0.5 seconds is 15 frames at 60 per second, and half of 1920 by 1080 is 960 by
        // 540.
        Assert.Equal(new Vector2(960, 540), p[start + 15].At); // half way through the half second
        Assert.Single(rig.Probe.ZDown);
        Assert.Equal(rig.Probe.ZDown[0] + 1, rig.Probe.ZUp[0]);
    }
}

/*
 * Runs tweens frame by frame on a headless host and checks the values they deliver, their end
 * messages and how they end. A test builds a Rig, which holds an engine, a host and a target
 * object with a Receiver; Rig.Start turns its parameters into TweenArgs and hands them to the
 * engine. The engine reaches the Receiver through the method names given as strings, and the test
 * reads back what the Receiver recorded. Frame counts rest on a step of 1/60 s, so a tween of 0.5
 * s takes 30 frames.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Tweening;

public class TweenTests
{
    /// <summary>Takes the per-step value and the end message, as a screen's transition does.</summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<Vector3> Values = new();
        public readonly List<long> Completions = new();
        /// <summary>
        /// Switched off where allocations are measured, because a growing Values list would count
        /// as the tween's own allocation.
        /// </summary>
        public bool KeepValues = true;
        public Vector3 Last;
        public int Steps;

        /// <summary>
        /// Reached by the string "UpdateToValue" in the tween arguments, so a rename here has to be
        /// made in those strings too. Steps counts the call even when the value itself is not kept.
        /// </summary>
        public void UpdateToValue(Vector3 v)
        {
            Last = v;
            Steps++;
            if (KeepValues) Values.Add(v);
        }

        /// <summary>
        /// Stores the frame number, but the tests look at how many entries there are, one for each
        /// end message received.
        /// </summary>
        public void CallBack_Show() => Completions.Add(Engine.FrameCount);
    }

    private sealed class Rig
    {
        public readonly Engine Engine;
        public readonly HeadlessHost Host;
        public readonly SceneObject Target;
        public readonly Receiver Receiver;
        public readonly Log Log = new() { WriteToStandardError = false };

        public Rig()
        {
            Log.Capture();
            Engine = new Engine(Log) { RethrowFaults = true };
            Host = new HeadlessHost(Engine);
            Target = new SceneObject(Engine, "Screen");
            Receiver = Target.Add<Receiver>();
        }

        /// <summary>
        /// End messages go to Target unless completeTarget names another object; the values go to
        /// Target either way.
        /// </summary>
        public Tween Start(Vector3 from, Vector3 to, float time, EaseType? ease = null, LoopType loop = LoopType.None, SceneObject? completeTarget = null)
        {
            var args = new TweenArgs
            {
                { "from", from }, { "to", to }, { "time", time },
                { "onUpdate", "UpdateToValue" }, { "looptype", loop },
                { "oncomplete", "CallBack_Show" }, { "oncompletetarget", completeTarget ?? Target },
            };
            // Without a curve the key is left out altogether, so the engine's default applies. The
            // slide test depends on that default being linear.
            if (ease is EaseType e) args.Add("easetype", e);
            return Engine.Tweens.ValueTo(Target, args);
        }
    }

    public static TheoryData<EaseType> AllCurves()
    {
        var data = new TheoryData<EaseType>();
        // Reads the enum itself, so a newly added curve is tested without a change here.
        foreach (var e in Enum.GetValues<EaseType>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void EveryCurveStartsAtTheStartAndEndsOnTheEndValue(EaseType ease)
    {
        // Compared without tolerance, so a formula that only comes close is not enough: 2^(10(t −
        // 1)) gives about 0.00098 at t = 0 and needs its ends handled apart.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        var rig = new Rig();
        var to = new Vector3(3, -2, 7);
        rig.Start(new Vector3(-1, 1, 0), to, 0.5f, ease);
        rig.Host.RunSeconds(1);
        // One second is twice the tween's length. The last value must equal the target exactly,
        // with no rounding left over from interpolation.
        Assert.Equal(to, rig.Receiver.Last);
        Assert.Single(rig.Receiver.Completions);
        // Checks for finite numbers and not for a range, since curves such as BackIn leave the
        // span between start and end on purpose.
        Assert.All(rig.Receiver.Values, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
    }

    /// <summary>
    /// The expected values can be worked out by hand: QuarticInOut at 0.25 is 8 × 0.25⁴ = 0.03125,
    /// CubicOut at 0.5 is 1 − 0.5³ = 0.875, and CircularOut at 0.5 is √(1 − 0.25) ≈ 0.8660.
    /// </summary>
    [Theory]
    [InlineData(EaseType.QuadraticIn, 0.5f, 0.25f)]
    [InlineData(EaseType.CubicOut, 0.5f, 0.875f)]
    [InlineData(EaseType.QuarticInOut, 0.25f, 0.03125f)]
    [InlineData(EaseType.SineInOut, 0.5f, 0.5f)]
    [InlineData(EaseType.ExponentialIn, 0.5f, 0.03125f)]
    [InlineData(EaseType.CircularOut, 0.5f, 0.8660254f)]
    [InlineData(EaseType.Linear, 0.3f, 0.3f)]
    [InlineData(EaseType.BounceOut, 0.5f, 0.765625f)]
    [InlineData(EaseType.BackIn, 0.5f, -0.0876975f)]
    [InlineData(EaseType.ElasticOut, 0.5f, 1.015625f)]
    [InlineData((EaseType)99, 0.4f, 0.4f)] // an unknown curve runs straight
    public void MidValuesFollowTheKnownFormulas(EaseType ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void AScreenSlidesInLinearlyOverHalfASecondThenGetsItsEndMessage()
    {
        var rig = new Rig();
        rig.Host.RunFrames(1);
        rig.Start(new Vector3(-2500, 0, 0), Vector3.Zero, 0.5f);
        Assert.Equal(new Vector3(-2500, 0, 0), rig.Receiver.Last); // the start value at once
        rig.Host.RunFrames(15);
        // 15 of 30 frames is half the time, and on a straight line half of −2500.
        Assert.Equal(-1250f, rig.Receiver.Last.X, 2);
        rig.Host.RunFrames(14);
        // 29 frames have run by now, one short of the full half second, so an end message here
        // would be early.
        Assert.Empty(rig.Receiver.Completions);
        rig.Host.RunFrames(1);
        Assert.Equal(Vector3.Zero, rig.Receiver.Last);
        Assert.Single(rig.Receiver.Completions);
        // The count drops in the finishing frame itself, while the handle component is looked for
        // one frame later.
        Assert.Equal(0, rig.Engine.Tweens.RunningCount);
        rig.Host.RunFrames(1);
        Assert.Null(rig.Target.Get<Tween>()); // the handle went with the tween
    }

    [Fact]
    public void ATweenStartedDuringAFrameWaitsForTheNextOne()
    {
        var rig = new Rig();
        var starter = new SceneObject(rig.Engine, "Starter").Add<StartsInFrame>();
        starter.Rig = () => rig.Start(Vector3.Zero, new Vector3(1, 0, 0), 0.5f);
        rig.Host.RunFrames(1);
        Assert.Equal(Vector3.Zero, rig.Receiver.Last);
        // The single step is the start value, delivered when the tween is created. A second step
        // would mean that the frame it was started in had also advanced it.
        Assert.Equal(1, rig.Receiver.Steps);
        rig.Host.RunFrames(30);
        Assert.Single(rig.Receiver.Completions);
    }

    private sealed class StartsInFrame : Behaviour
    {
        public Action? Rig;
        /// <summary>
        /// Clears the action after its first call, so one tween is started and not a new one in
        /// each frame.
        /// </summary>
        protected internal override void EveryFrame() { Rig?.Invoke(); Rig = null; }
    }

    [Fact]
    public void LoopsRestartAndPingPongsTurnBackWithAnEndMessageEveryPass()
    {
        var loop = new Rig();
        loop.Start(Vector3.Zero, new Vector3(10, 0, 0), 0.5f, loop: LoopType.Loop);
        loop.Host.RunSeconds(1.5);
        // 1.5 s holds three passes of 0.5 s, and a looping tween reports the end of each.
        Assert.Equal(3, loop.Receiver.Completions.Count);
        // After each pass's end value the next pass starts again from the start.
        int ends = loop.Receiver.Values.FindIndex(v => v.X == 10f);
        // One frame into a linear pass the value is 10/30 ≈ 0.33. A tween that turned back instead
        // would be at about 9.67.
        Assert.True(loop.Receiver.Values[ends + 1].X < 1f);

        var pong = new Rig();
        var other = new SceneObject(pong.Engine, "Other");
        var otherReceiver = other.Add<Receiver>();
        pong.Start(Vector3.Zero, new Vector3(10, 0, 0), 0.5f, EaseType.QuadraticIn, LoopType.PingPong, completeTarget: other);
        var passEnds = new List<float>();
        // 90 frames make three passes of 30. The value is read in the very frame the message
        // arrives, which pairs each message with the end its pass reached.
        for (int i = 0; i < 90; i++)
        {
            int before = otherReceiver.Completions.Count;
            pong.Host.RunFrames(1);
            if (otherReceiver.Completions.Count > before) passEnds.Add(pong.Receiver.Last.X);
        }
        Assert.Equal(new[] { 10f, 0f, 10f }, passEnds);
        Assert.Empty(pong.Receiver.Completions); // the end message went to the other object
        // The pass back mirrors the pass out: a quarter of the way back in time it is at 10 × (1 − 0.75²).
        pong.Host.RunFrames(8);
        // 8 frames into the fourth pass, which runs back, the value is 10 × (22/30)² ≈ 5.38.
        // Easing the way back afresh would give 10 × (1 − (8/30)²) ≈ 9.29 instead.
        Assert.Equal(10f * Easing.Evaluate(EaseType.QuadraticIn, 1f - 8f / 30f), pong.Receiver.Last.X, 2);
    }

    [Fact]
    public void TimeScaleZeroFreezesTweens()
    {
        var rig = new Rig();
        rig.Start(Vector3.Zero, new Vector3(1, 0, 0), 0.5f);
        rig.Host.RunFrames(10);
        var held = rig.Receiver.Last;
        rig.Engine.Time.Scale = 0f;
        rig.Host.RunSeconds(5);
        Assert.Equal(held, rig.Receiver.Last);
        Assert.Empty(rig.Receiver.Completions);
        rig.Engine.Time.Scale = 1f;
        // 10 frames before the freeze and 20 after it make up the 30 needed, so the five frozen
        // seconds neither count nor reset the progress.
        rig.Host.RunFrames(20);
        Assert.Single(rig.Receiver.Completions);
    }

    /// <summary>
    /// The text names the case in a failure message; the action ends a running tween given its
    /// handle and its object.
    /// </summary>
    public static TheoryData<string, Action<Tween, SceneObject>> Enders => new()
    {
        { "destroy the handle", (t, _) => t.Engine.Destroy(t) },
        { "stop the handle", (t, _) => t.Stop() },
        { "destroy the object", (_, o) => o.Engine.Destroy(o) },
        { "deactivate the object", (_, o) => o.SetActive(false) },
        { "switch the handle off", (t, _) => t.Enabled = false },
    };

    [Theory]
    [MemberData(nameof(Enders))]
    public void EndingATweenStopsItWithoutItsEndMessage(string how, Action<Tween, SceneObject> end)
    {
        var rig = new Rig();
        var tween = rig.Start(Vector3.Zero, new Vector3(1, 0, 0), 0.5f);
        rig.Host.RunFrames(10);
        int steps = rig.Receiver.Steps;
        end(tween, rig.Target);
        rig.Host.RunFrames(1);
        // Showing the object again matters for the deactivating case: a tween that had merely
        // paused would now go on and raise Steps.
        rig.Target.SetActive(true);
        // 60 frames is well past the 20 the tween still had to run, so a late end message would be
        // caught.
        rig.Host.RunFrames(60);
        Assert.False(tween.IsRunning, how);
        Assert.Equal(steps, rig.Receiver.Steps);
        Assert.Empty(rig.Receiver.Completions);
        Assert.Equal(0, rig.Engine.Tweens.RunningCount);
    }

    /// <summary>
    /// Being inactive at the start differs from being deactivated midway: the first makes the tween
    /// wait, the second ends it.
    /// </summary>
    [Fact]
    public void ATweenOnAnInactiveObjectWaitsUntilItIsShown()
    {
        var rig = new Rig();
        rig.Target.SetActive(false);
        rig.Start(Vector3.Zero, new Vector3(1, 0, 0), 0.5f);
        rig.Host.RunSeconds(2);
        Assert.Empty(rig.Receiver.Completions);
        rig.Target.SetActive(true);
        // The full half second is still to run once the object is shown; the two seconds of
        // waiting took nothing from it.
        rig.Host.RunSeconds(0.5);
        Assert.Single(rig.Receiver.Completions);

        // One that never got to run goes with its object.
        rig.Target.SetActive(false);
        rig.Start(Vector3.Zero, Vector3.One, 0.5f);
        // A waiting tween counts as running, and destroying its object removes it at once, before
        // another frame.
        Assert.Equal(1, rig.Engine.Tweens.RunningCount);
        rig.Engine.Destroy(rig.Target);
        Assert.Equal(0, rig.Engine.Tweens.RunningCount);
        rig.Host.RunFrames(1);
        Assert.Single(rig.Receiver.Completions);
    }

    [Fact]
    public void KeysMatchInAnyCaseAndBadArgumentsAreReported()
    {
        var rig = new Rig();
        rig.Engine.Tweens.ValueTo(rig.Target, new TweenArgs
        {
            { "FROM", Vector3.Zero }, { "To", new Vector3(2, 0, 0) }, { "TIME", 0.25f },
            { "EaseType", (int)EaseType.CubicIn }, { "ONUPDATE", "UpdateToValue" }, { "OnComplete", "CallBack_Show" },
        });
        rig.Host.RunSeconds(0.5);
        Assert.Equal(new Vector3(2, 0, 0), rig.Receiver.Last);
        Assert.Single(rig.Receiver.Completions);
        Assert.Empty(rig.Log.Lines);

        var missing = rig.Engine.Tweens.ValueTo(rig.Target, new TweenArgs { { "from", Vector3.Zero }, { "time", 1f } });
        // A missing required argument gives back a handle that is not running, and the log line
        // names both the argument and the object.
        Assert.False(missing.IsRunning);
        Assert.Contains(rig.Log.Lines, l => l.Contains("\"to\" is missing") && l.Contains("Screen"));

        // None of these mistakes stops the tween from being made: −3 s becomes a duration of 0,
        // curve 77 becomes Linear, and the misspelt key, which is the input under test, is
        // reported.
        var odd = rig.Engine.Tweens.ValueTo(rig.Target, new TweenArgs
        {
            { "from", Vector3.Zero }, { "to", Vector3.One }, { "time", -3f }, { "easetype", 77 }, { "oncompletetraget", rig.Target },
        });
        Assert.Contains(rig.Log.Lines, l => l.Contains("unknown argument \"oncompletetraget\""));
        Assert.Contains(rig.Log.Lines, l => l.Contains("unknown easing curve"));
        Assert.Equal(0f, odd.Duration);
        Assert.Equal(EaseType.Linear, odd.Ease);
        rig.Host.RunFrames(1);
        Assert.False(odd.IsRunning); // a tween of no time ends on its first step
    }

    [Fact]
    public void FiftyRunningTweensAllocateNothingPerFrame()
    {
        var rig = new Rig();
        var receivers = new List<Receiver>();
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject(rig.Engine, "T" + i);
            var r = o.Add<Receiver>();
            r.KeepValues = false;
            receivers.Add(r);
            // Lengths from 0.5 s to 0.99 s spread the pass ends over different frames, and
            // ping-pong keeps the tweens running for the final count of 50.
            rig.Engine.Tweens.ValueTo(o, new TweenArgs
            {
                { "from", Vector3.Zero }, { "to", new Vector3(i, 1, 2) }, { "time", 0.5f + i * 0.01f },
                { "easetype", (EaseType)(i % 33) }, { "onUpdate", "UpdateToValue" }, { "looptype", LoopType.PingPong },
                { "oncomplete", "CallBack_Show" },
            });
        }
        rig.Receiver.KeepValues = false;
        // Two seconds is longer than the longest pass, so the code that ends a pass has already
        // run for each tween before measuring starts.
        rig.Host.RunFrames(120);
        // End messages go on arriving while allocations are counted; the room reserved here keeps
        // the list from growing then.
        foreach (var r in receivers) r.Completions.Capacity = 1000;
        Assert.Equal(0, SteadyAllocation.Of(() => rig.Host.RunFrames(300)));
        Assert.Equal(50, rig.Engine.Tweens.RunningCount);
    }
}

/*
 * Checks BasicTween and BasicTransformation by stepping frames of 1/60 s and comparing the
 * transform with values worked out here. A tween is started by StartTween or on awake, is stepped
 * by the engine while frames run, and reports each finished pass as a message that ShowCounter
 * records. Some tests skip the clock and call UpdateToValue or StartTween_CallBack directly, to
 * look at one step alone.
 */
using System.Numerics;
using RidgeHaul.Game;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Living;

/// <summary>The scene's tweens and constant motions.</summary>
public sealed class ScriptedTweenTests
{
    /// <summary>
    /// The tween reaches these methods by name through a message, so renaming one silently cuts it
    /// off from the callback. It has to sit on the object that receives the message: the tween's
    /// own by default, or the one set as callback target.
    /// </summary>
    private sealed class ShowCounter : Behaviour
    {
        public int Shows;
        public string? Heard;
        public void CallBack_Show() => Shows++;
        public void Ring() => Heard = "Ring";
    }

    [Fact]
    public void With_its_defaults_a_started_tween_holds_the_object_at_the_origin_for_half_a_second_then_calls_back()
    {
        var f = new LivingFixture();
        // Placed away from the origin so that the jump to the default start value shows at once,
        // before any frame has run.
        var tween = f.Make("Sign", new BasicTween(), new Vector3(5, 5, 5));
        var shows = tween.Object.Add<ShowCounter>();
        f.Host.RunFrames(1);
        Assert.Null(tween.tweenBehaviour); // not started on its own
        tween.StartTween();
        Assert.Equal(Vector3.Zero, tween.Transform.Position);
        // 29 frames are just short of half a second and the 30th completes it, which pins the
        // callback to that frame. The 60 frames at the end show that it is not repeated.
        f.Host.RunFrames(29);
        Assert.Equal(0, shows.Shows);
        f.Host.RunFrames(1);
        Assert.Equal(1, shows.Shows);
        Assert.False(tween.tweenBehaviour!.IsRunning);
        f.Host.RunFrames(60);
        Assert.Equal(1, shows.Shows);
    }

    /// <summary>
    /// A tween from one point to another, each coordinate going its own way and by its own amount, sampled a
    /// quarter, a half and three quarters through: the object lies on the way from the start value to the end
    /// value, as far along as the easing curve says at that moment (a swapped start and end, a wrong curve or a
    /// curve run backwards each put it elsewhere).
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear)]
    [InlineData(EaseType.QuadraticIn)]
    [InlineData(EaseType.QuadraticOut)]
    [InlineData(EaseType.CubicIn)]
    [InlineData(EaseType.SineInOut)]
    public void A_tween_sampled_mid_way_is_as_far_from_its_start_to_its_end_as_its_easing_says(EaseType ease)
    {
        // The expected curves are written out here, independent of the engine's own. At a quarter
        // of the time they give 0.0625, 0.4375, 0.0156 and 0.146 in the order of the cases; an
        // ease type without a case is checked as linear.
        static float Curve(EaseType e, float t) => e switch
        {
            EaseType.QuadraticIn => t * t,
            EaseType.QuadraticOut => 1f - (1f - t) * (1f - t),
            EaseType.CubicIn => t * t * t,
            EaseType.SineInOut => (1f - MathF.Cos(MathF.PI * t)) * 0.5f,
            _ => t,
        };
        // The way is (4, -4, 8): one coordinate falls and one moves twice as far, so mixed-up axes
        // or signs leave the line.
        var from = new Vector3(1f, 2f, 3f);
        var to = new Vector3(5f, -2f, 11f);
        var f = new LivingFixture();
        var tween = f.Make("Crane", new BasicTween { easeType = ease, tweeningTime = 1f, fromValue = from, toValue = to });
        f.Host.RunFrames(1);
        tween.StartTween();
        int done = 0;
        foreach (int frame in new[] { 15, 30, 45 })
        {
            // The sample frames count from the start of the tween, so only the difference to the
            // last sample is run.
            f.Host.RunFrames(frame - done);
            done = frame;
            var p = tween.Transform.Position;
            // How far along the way it is, and how far off the straight way.
            var way = to - from;
            // Projects the position onto the way, giving 0 at the start and 1 at the end. Half
            // way, p - from is (2, -2, 4), its dot product with the way is 48, and 48 / 96 = 0.5.
            float along = Vector3.Dot(p - from, way) / way.LengthSquared();
            float off = Vector3.Distance(from + way * along, p);
            Assert.True(off < 1e-3f, $"{ease} at frame {frame}: {p} is off the way from {from} to {to}");
            // Within a frame either side of the moment sampled: the service may step before or after.
            float t = frame / 60f;
            // The curves only rise, so the values a frame earlier and later bound the result.
            // QuadraticIn at frame 15 may lie between (14/60)² = 0.054 and (16/60)² = 0.071.
            float lo = Curve(ease, MathF.Max(0f, t - 1f / 60f)), hi = Curve(ease, MathF.Min(1f, t + 1f / 60f));
            Assert.True(along >= lo - 1e-3f && along <= hi + 1e-3f, $"{ease} at {t:F2} s: {along:F3} of the way, the curve says {Curve(ease, t):F3}");
        }
    }

    [Fact]
    public void A_looping_tween_calls_back_after_every_pass()
    {
        var f = new LivingFixture();
        var tween = f.Make("Marker", new BasicTween
        {
            startOnAwake = true,
            loopType = LoopType.PingPong,
            tweeningTime = 0.25f,
            fromValue = new Vector3(0, 1, 0),
            toValue = new Vector3(0, 2, 0),
            isLocal = true,
        });
        var shows = tween.Object.Add<ShowCounter>();
        // One frame to start, then 60 frames at 15 a pass: four callbacks, so the way back of a
        // ping-pong counts as a pass of its own.
        f.Host.RunFrames(1 + 60);
        Assert.Equal(4, shows.Shows);
        Assert.True(tween.tweenBehaviour!.IsRunning);
    }

    [Theory]
    // under a moved, turned and scaled parent
    [InlineData(TWEEN_TYPE.TRANSLATE, false)]
    [InlineData(TWEEN_TYPE.TRANSLATE, true)]
    [InlineData(TWEEN_TYPE.ROTATE, false)]
    [InlineData(TWEEN_TYPE.ROTATE, true)]
    [InlineData(TWEEN_TYPE.SCALE, false)]
    [InlineData(TWEEN_TYPE.SCALE, true)]
    public void Each_tween_type_drives_its_property_in_world_or_parent_space_and_scale_ignores_local(TWEEN_TYPE type, bool local)
    {
        var f = new LivingFixture();
        // The parent makes the two spaces differ clearly: the local position (0, 30, 3) is
        // doubled, turned and moved to (16, 60, 0) in the world, so a value written in the wrong
        // space cannot pass.
        var parent = new SceneObject(f.Engine, "Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var tween = f.Make("Child", new BasicTween { tweenType = type, isLocal = local }, parent: parent);
        var value = new Vector3(0, 30, 3);
        tween.UpdateToValue(value);
        var t = tween.Transform;
        switch (type)
        {
            case TWEEN_TYPE.TRANSLATE:
                Assert.True(Vector3.Distance(local ? t.LocalPosition : t.Position, value) < 1e-3f);
                break;
            case TWEEN_TYPE.ROTATE:
                var e = local ? t.LocalEulerAngles : t.EulerAngles;
                Assert.Equal(30f, e.Y, 2);
                Assert.Equal(3f, e.Z, 2);
                break;
            case TWEEN_TYPE.SCALE:
                // The local scale is the raw value for both flags; a world scale would have been
                // halved by the parent's 2.
                Assert.Equal(value, t.LocalScale);
                break;
        }
        // A type outside the enum's cases must leave the transform alone and not throw.
        var other = f.Make("Other", new BasicTween { tweenType = (TWEEN_TYPE)7 }, new Vector3(1, 1, 1));
        other.UpdateToValue(value);
        Assert.Equal(new Vector3(1, 1, 1), other.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Automatic_removal_stops_the_tween_started_last_and_finds_nothing_when_none_was(bool startBetween)
    {
        var f = new LivingFixture();
        var tween = f.Make("Flag", new BasicTween
        {
            destroyAutomatically = true,
            destructionTime = 1f,
            loopType = LoopType.Loop,
            tweeningTime = 0.4f,
            tweenType = TWEEN_TYPE.SCALE,
            fromValue = Vector3.One,
            toValue = new Vector3(1, 1, 2),
        });
        // Removal falls due after 60 frames. The optional start comes at frame 30 and the count is
        // read at frame 70; the tween loops, so nothing but the removal can have ended it.
        f.Host.RunFrames(30);
        if (startBetween) tween.StartTween();
        f.Host.RunFrames(40);
        Assert.Equal(0, f.Engine.Tweens.RunningCount);
        // Despite the field's name only the tween goes; the object stays.
        Assert.False(tween.Object.IsDestroyed);
        if (startBetween)
        {
            var stoppedAt = tween.Transform.LocalScale;
            f.Host.RunFrames(30);
            Assert.Equal(stoppedAt, tween.Transform.LocalScale); // it stopped where it was
        }
        Assert.Empty(f.Lines);
    }

    [Fact]
    public void The_bound_callback_sends_its_message_to_its_target_and_without_one_does_nothing()
    {
        var f = new LivingFixture();
        var bell = f.Make("Bell", new ShowCounter());
        var tween = f.Make("Rope", new BasicTween { callBackMessageName = "Ring", callBackTargetObject = bell.Object });
        // Sends the message at once, without a tween having run.
        tween.StartTween_CallBack();
        Assert.Equal("Ring", bell.Heard);
        // Neither a missing target nor a target without such a method may throw or leave a line in
        // the log.
        f.Make("Loose", new BasicTween { callBackMessageName = "Ring" }).StartTween_CallBack();
        f.Make("Deaf", new BasicTween { callBackMessageName = "Nobody", callBackTargetObject = bell.Object }).StartTween_CallBack();
        Assert.Empty(f.Lines);
    }

    [Theory]
    // type, direction, yaw of the object, expected world move per second or turn per second about its own axis
    [InlineData(TRANSFORMATION_TYPE.TRANSLATION, DIRECTION.FORWARD, 0f, 0f, 0f, 2f)]
    [InlineData(TRANSFORMATION_TYPE.TRANSLATION, DIRECTION.FORWARD, 90f, 0f, 0f, -2f)] // turned: along its own right
    [InlineData(TRANSFORMATION_TYPE.TRANSLATION, DIRECTION.UP, 0f, 0f, 2f, 0f)]
    [InlineData(TRANSFORMATION_TYPE.ROTATION, DIRECTION.UP, 0f, 0f, 2f, 0f)]
    [InlineData(TRANSFORMATION_TYPE.ROTATION, DIRECTION.FORWARD, 0f, 0f, 0f, 2f)]
    public void A_constant_motion_reads_the_axis_in_the_world_and_applies_it_in_its_own_frame(TRANSFORMATION_TYPE type, DIRECTION dir, float yaw, float x, float y, float z)
    {
        var f = new LivingFixture();
        // At speed 2, 60 frames make one second: 2 units or 2 degrees. With a yaw of 90 the
        // object's forward is +X in the world; that vector, applied in its own frame, is its
        // right, which is -Z in the world, hence the expected -2.
        var m = f.Make("Blades", new BasicTransformation { type = type, direction = dir, speed = 2f });
        m.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        var start = m.Transform.Rotation;
        f.Host.RunFrames(60);
        if (type == TRANSFORMATION_TYPE.TRANSLATION)
        {
            Assert.True(Vector3.Distance(new Vector3(x, y, z), m.Transform.Position) < 1e-3f, $"at {m.Transform.Position}");
            Assert.Equal(start, m.Transform.Rotation);
        }
        else
        {
            // Taking the start rotation out leaves the turn about the object's own axes.
            var turn = Quaternion.Inverse(start) * m.Transform.Rotation;
            var e = MathUtil.ToEuler(turn);
            // Brings each angle into the signed range around zero, so a tiny backward turn read as
            // 359.99 counts as -0.01 and not as almost a full circle.
            var signed = new Vector3(MathUtil.DeltaAngle(0, e.X), MathUtil.DeltaAngle(0, e.Y), MathUtil.DeltaAngle(0, e.Z));
            Assert.True(Vector3.Distance(new Vector3(x, y, z), signed) < 1e-2f, $"turned {signed}");
        }
        // Frames go on at scale zero, so an exactly unchanged position and rotation show that the
        // motion follows scaled time.
        f.Engine.Time.Scale = 0f;
        var p = m.Transform.Position;
        var r = m.Transform.Rotation;
        f.Host.RunFrames(30);
        Assert.Equal(p, m.Transform.Position);
        Assert.Equal(r, m.Transform.Rotation);
    }
}

/*
 * Checks the life of particles from emission to expiry, first on a bare ParticleSystem stepped by
 * hand, then through an Engine that steps its own system each frame. Burst and Emit return how
 * many particles they made, and the tests compare that with Count or with the positions in Live.
 * Emission involves chance, so several checks use ranges or remove the random spread from a style
 * first.
 */
using System.Numerics;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Rendering;

public class ParticleTests
{
    [Theory]
    [InlineData(ParticleEffect.Dust)]
    [InlineData(ParticleEffect.Spray)]
    [InlineData(ParticleEffect.Explosion)]
    [InlineData(ParticleEffect.Debris)]
    [InlineData(ParticleEffect.Confetti)]
    public void A_burst_shows_then_every_particle_ends(ParticleEffect effect)
    {
        var ps = new ParticleSystem();
        var at = new Vector3(10, 2, -5);
        int made = ps.Burst(effect, at);
        Assert.True(made > 0);
        Assert.Equal(made, ps.Count);
        foreach (var p in ps.Live)
        {
            Assert.True(Vector3.Distance(p.Position, at) < 2f, "particles start round the burst's point");
            Assert.True(p.Life > 0f && p.Size > 0f);
        }
        // 360 steps make six seconds, which must outlast the longest life in any of these effects.
        for (int i = 0; i < 60 * 6; i++) ps.Step(1f / 60f);
        Assert.Equal(0, ps.Count);
    }

    [Fact]
    public void Debris_falls_back_and_smoke_rises()
    {
        var ps = new ParticleSystem();
        // With no start speed and no start radius, only the style's own forces move the particles,
        // so the direction of travel is not left to chance.
        ps.Emit(ParticleSystem.Styles.Debris with { MinSpeed = 0f, MaxSpeed = 0f, StartRadius = 0f }, Vector3.Zero, Vector3.UnitY, 5);
        ps.Emit(ParticleSystem.Styles.Smoke with { MinSpeed = 0f, MaxSpeed = 0f, StartRadius = 0f }, Vector3.Zero, Vector3.UnitY, 5);
        for (int i = 0; i < 30; i++) ps.Step(1f / 60f);
        foreach (var p in ps.Live)
        {
            // Both styles share one pool; the shape tells them apart, chips being the debris.
            if (p.Shape == ParticleShape.Chip) Assert.True(p.Position.Y < -0.5f, $"debris at {p.Position.Y}");
            else Assert.True(p.Position.Y > 0.05f, $"smoke at {p.Position.Y}");
        }
        // Fading styles end see-through.
        var smoke = ParticleSystem.Styles.Smoke;
        Assert.True(smoke.EndColor.A < 0.01f && smoke.StartColor.A > 0.3f);
    }

    [Fact]
    public void A_full_pool_stays_its_size_and_still_takes_a_new_burst()
    {
        var ps = new ParticleSystem(capacity: 100);
        // Fills every place with smoke that lives 50 seconds, so no place comes free by expiry and
        // the burst has to replace living particles.
        ps.Emit(ParticleSystem.Styles.Smoke with { MinLife = 50f, MaxLife = 50f }, new Vector3(0, -100, 0), Vector3.UnitY, 100);
        ps.Step(0.1f);
        Assert.Equal(100, ps.Count);
        int made = ps.Burst(ParticleEffect.Confetti, new Vector3(0, 50, 0));
        Assert.True(made > 0);
        Assert.Equal(100, ps.Count);
        int confetti = 0;
        // The smoke began at -100 and the confetti at 50, so a height above 40 identifies the new
        // burst.
        foreach (var p in ps.Live) if (p.Position.Y > 40f) confetti++;
        Assert.Equal(Math.Min(made, 100), confetti);
    }

    [Fact]
    public void Density_scales_emission_and_off_emits_nothing()
    {
        var ps = new ParticleSystem();
        ps.Density = 0.5f;
        int total = 0;
        // Each call asks for 3 * 0.5 = 1.5 particles and so makes 1 or 2. Over 200 calls the mean
        // is 300 with a spread of about 7, which leaves the range below ample room.
        for (int i = 0; i < 200; i++) total += ps.Emit(ParticleSystem.Styles.Dust, Vector3.Zero, Vector3.UnitY, 3);
        // A fractional share is made with that chance, so it comes out right on average.
        Assert.InRange(total, 260, 340);
        ps.Clear();
        ps.Density = 0f;
        Assert.Equal(0, ps.Burst(ParticleEffect.Explosion, Vector3.Zero));
        // Density goes back to full so that Enabled alone accounts for the next zero.
        ps.Density = 1f;
        ps.Enabled = false;
        Assert.Equal(0, ps.Burst(ParticleEffect.Explosion, Vector3.Zero));
        Assert.Equal(0, ps.Emit(ParticleSystem.Styles.Dust, new Vector3(float.NaN, 0, 0), Vector3.UnitY, 5));
    }

    [Fact]
    public void The_engine_moves_particles_with_game_time_and_a_scene_load_clears_them()
    {
        var engine = new Engine();
        engine.Scenes.Add("A", e => new SceneObject(e, "Thing"));
        engine.Scenes.Load(0);
        engine.Particles.Burst(ParticleEffect.Confetti, Vector3.Zero);
        var before = engine.Particles.Live[0].Position;
        // A time scale of zero freezes particles although frames still run.
        engine.Time.Scale = 0f;
        engine.RunFrame(1f / 60f);
        Assert.Equal(before, engine.Particles.Live[0].Position);
        engine.Time.Scale = 1f;
        engine.RunFrame(1f / 60f);
        Assert.NotEqual(before, engine.Particles.Live[0].Position);
        engine.Scenes.Load(0);
        Assert.Equal(0, engine.Particles.Count);
    }

    [Fact]
    public void An_emitter_makes_its_rate_over_time_and_stops_at_zero()
    {
        var engine = new Engine();
        var o = new SceneObject(engine, "Wheel");
        var emitter = o.Add<ParticleEmitter>();
        // A life of 10 seconds outlasts the whole test, so Count equals the number emitted so far.
        emitter.Style = ParticleSystem.Styles.Dust with { MinLife = 10f, MaxLife = 10f };
        emitter.Rate = 30f;
        for (int i = 0; i < 60; i++) engine.RunFrame(1f / 60f);
        // A rate of 30 over one second gives 30, or half a particle a frame, so fractions must
        // carry over between frames; the range allows for rounding.
        Assert.InRange(engine.Particles.Count, 27, 31);
        emitter.Rate = 0f;
        int n = engine.Particles.Count;
        for (int i = 0; i < 30; i++) engine.RunFrame(1f / 60f);
        Assert.Equal(n, engine.Particles.Count);
    }
}

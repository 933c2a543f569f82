/*
 * Drives particle systems and trails through the engine's frame loop and reads their state back. A
 * test builds its object with Effect or Trail, calls Frames to let the engine run, then checks
 * counts, ages, positions or colours. A frame lasts a sixtieth of a second of real time, so the
 * frame counts are chosen to land before or after a lifetime or cycle ends. Time.TimeScale is
 * global state, and the tests that change it set it back to 1 at their end.
 */
using System.Numerics;

namespace Bladewalk.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : GameTest
{
    private static ParticleSystem Effect(Action<ParticleSystem> setup, bool active = true)
    {
        var go = new GameObject("Effect");
        // The object must be inactive before the component is added: a burst fires on enable, so
        // setup has to finish first. Passing active as false leaves the effect waiting.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // Without start speed, gravity is what moves a particle. This comes before setup, so a
        // test can still override it.
        ps.StartSpeed = 0f;
        setup(ps);
        go.SetActive(active);
        return ps;
    }

    [Fact]
    public void A_burst_fires_on_enable_falls_under_gravity_and_dies_after_its_lifetime()
    {
        var ps = Effect(p =>
        {
            p.Bursts = [new ParticleBurst(0f, 12)];
            p.StartLifetime = 0.5f;
            p.GravityModifier = 1f;
            p.Radius = 0f;
        });
        ps.Transform.Position = new Vector3(0, 5, 0);
        Frames(1);
        Assert.Equal(12, ps.ParticleCount);
        // Fifteen frames in all, about 0.25 s, half of the 0.5 s lifetime.
        Frames(14);
        var p0 = ps.Particles[0];
        Assert.Equal(-9.81f * p0.Age, p0.Velocity.Y, 2);
        float expectedFall = 0.5f * 9.81f * p0.Age * p0.Age;
        // Moving in steps strays from the exact curve. If velocity is updated before position, n
        // steps fall (1 + 1/n) times too far, about 7% for 15 steps, hence the wider upper margin.
        Assert.InRange(5f - p0.Position.Y, expectedFall * 0.9f, expectedFall * 1.15f);
        // Now 35 frames, about 0.58 s: past the lifetime but short of the cycle. The 30 below
        // bring it to 1.08 s.
        Frames(20);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsAlive, "alive until its one-second cycle is over");
        Frames(30);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Reactivating_a_pooled_effect_plays_it_again_from_the_start()
    {
        var ps = Effect(p => { p.Bursts = [new ParticleBurst(0f, 5)]; p.StartLifetime = 2f; });
        Frames(3);
        Assert.Equal(5, ps.ParticleCount);
        // Move, deactivate, activate: the old particles are gone and a new burst appears at the new place.
        ps.GameObject.SetActive(false);
        ps.Transform.Position = new Vector3(4, 0, 0);
        ps.GameObject.SetActive(true);
        // Activation restarts the effect but emits nothing itself; the burst comes with the next
        // frame.
        Assert.Equal(0, ps.ParticleCount);
        Frames(1);
        Assert.Equal(5, ps.ParticleCount);
        foreach (var p in ps.Particles) Assert.True(Vector3.Distance(p.Position, new Vector3(4, 0, 0)) < 0.2f);
    }

    [Fact]
    public void Continuous_emission_follows_its_rate_until_stopped_and_clear_empties_at_once()
    {
        // At 60 frames a second this rate gives half a particle a frame, so fractions must carry
        // over, also across the four 0.25 s cycles. The long lifetime keeps deaths out of the
        // count.
        var ps = Effect(p => { p.RateOverTime = 30f; p.Loop = true; p.Duration = 0.25f; p.StartLifetime = 10f; });
        Frames(60);
        Assert.InRange(ps.ParticleCount, 29, 31);
        ps.Stop();
        // Had emission gone on, these frames would have added 15 particles.
        Frames(30);
        Assert.InRange(ps.ParticleCount, 29, 31);
        Assert.True(ps.IsAlive);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Frames(1);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_life()
    {
        var red = new Color(1, 0, 0, 1);
        var ps = Effect(p =>
        {
            p.Bursts = [new ParticleBurst(0f, 1)];
            p.StartLifetime = 1f;
            p.StartSize = 2f;
            p.StartColor = red;
            p.SizeOverLifetime = [1f, 0f];
            p.ColorOverLifetime = [Color.White, new Color(1, 1, 1, 0)];
        });
        Frames(30);
        var q = ps.Particles[0];
        // Size is the start size times the curve: at age 0.5 it is 2 × 0.5 = 1.
        Assert.Equal(1f - q.Age, q.Size / 2f, 3);
        Assert.Equal(1f - q.Age, q.Color.A, 3);
        // The curve's colour multiplies the start colour. If it replaced it, green would be 1
        // here.
        Assert.Equal(1f, q.Color.R);
        Assert.Equal(0f, q.Color.G);
    }

    [Fact]
    public void Time_scale_slows_particles_unless_they_run_in_real_time()
    {
        var scaled = Effect(p => { p.Bursts = [new ParticleBurst(0f, 1)]; p.StartLifetime = 5f; });
        var real = Effect(p => { p.Bursts = [new ParticleBurst(0f, 1)]; p.StartLifetime = 5f; p.UseUnscaledTime = true; });
        // Both bursts fire at normal speed first, so each system has a particle to compare.
        Frames(1);
        Time.TimeScale = 0.5f;
        Frames(60);
        Assert.Equal(real.Particles[0].Age / 2f, scaled.Particles[0].Age, 1);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Max_particles_caps_emission()
    {
        var ps = Effect(p => { p.Bursts = [new ParticleBurst(0f, 100)]; p.MaxParticles = 40; p.StartLifetime = 1f; });
        Frames(1);
        Assert.Equal(40, ps.ParticleCount);
    }
}

public sealed class TrailRendererTests : GameTest
{
    private static TrailRenderer Trail(float time = 0.5f)
    {
        var go = new GameObject("Blade");
        var t = go.AddComponent<TrailRenderer>();
        t.Time = time;
        t.MinVertexDistance = 0.1f;
        return t;
    }

    [Fact]
    public void A_moving_object_lays_points_that_expire_after_the_trail_time_in_game_time()
    {
        var trail = Trail(0.5f);
        for (int i = 0; i < 20; i++) { trail.Transform.Position = new Vector3(i * 0.5f, 0, 0); Frames(1); }
        // Half a second of points at 60 frames a second, newest first at the object.
        Assert.InRange(trail.PositionCount, 29 / 2, 31);
        Assert.Equal(trail.Transform.Position, trail.Points[0].Position);
        Assert.All(trail.Points, p => Assert.True(p.Age <= 0.5f + 1e-4f));

        Time.TimeScale = 0.5f;
        // These 80 frames are 0.67 s of game time, longer than the trail, so the points laid at
        // full speed have expired.
        for (int i = 0; i < 80; i++) { trail.Transform.Position += new Vector3(0.5f, 0, 0); Frames(1); }
        // In slow motion a 0.5 s trail spans 60 real frames.
        Assert.InRange(trail.PositionCount, 58, 62);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Small_moves_do_not_lay_points_and_a_still_object_lets_its_trail_fade()
    {
        var trail = Trail(0.2f);
        Frames(1);
        // The moves add up to 0.05, below the 0.1 vertex distance.
        for (int i = 1; i <= 5; i++) { trail.Transform.Position = new Vector3(i * 0.01f, 0, 0); Frames(1); }
        Assert.Equal(1, trail.PositionCount);
        Frames(30);
        Assert.Equal(1, trail.PositionCount);
        Assert.True(trail.Points[0].Age < 0.2f, "the point at a still object keeps being renewed");
    }

    [Fact]
    public void Clear_and_stopped_emission_leave_no_streak_from_the_old_place()
    {
        var trail = Trail(1f);
        for (int i = 0; i < 10; i++) { trail.Transform.Position = new Vector3(i, 0, 0); Frames(1); }
        trail.Clear();
        trail.Transform.Position = new Vector3(100, 0, 0);
        Frames(1);
        Assert.Single(trail.Points);
        Assert.Equal(new Vector3(100, 0, 0), trail.Points[0].Position);

        trail.Emitting = false;
        trail.Transform.Position = new Vector3(200, 0, 0);
        // At 1.17 s the point at 100 has outlived the 1 s trail, and none was laid at 200.
        Frames(70);
        Assert.Equal(0, trail.PositionCount);
    }
}

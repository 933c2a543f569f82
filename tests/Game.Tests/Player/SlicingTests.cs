/*
 * Checks how the blade cuts objects in two and how the halves behave afterwards. A test builds the
 * player rig, stands a crate on or off the blade's plane, and raises the slice event itself
 * instead of waiting for a collision. The result is read from the active root objects, their rigid
 * bodies and a recorded trace. The re-cut test then moves a half back onto the blade so that
 * contact does the cutting.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Player;

public sealed class SlicingTests : GameTest
{
    private readonly RecordingTrace m_Trace = new();

    /// <summary>
    /// The base constructor has already reset the world by now. The test framework builds a new
    /// instance for each test, so each starts with an empty trace.
    /// </summary>
    public SlicingTests() => Trace.Writer = m_Trace;

    private static Transform Blade()
    {
        GameObject.Instantiate(Resources.Load<GameObject>("Prefab/Player")!);
        Frames(2);
        return SwordPivotController.Instance!.trans_Sword!;
    }

    /// <summary>A crate standing on the blade's plane, a metre along the blade.</summary>
    private static GameObject CrateOnBlade(Transform blade, float offAlongNormal = 0f)
    {
        var crate = Primitives.CreateObject(PrimitiveType.Cube, new Material("Crate"), "Crate");
        // Up is the normal of the cutting plane: an offset of 0 puts the plane through the crate's
        // centre, and a large one moves the crate clear of it.
        crate.Transform.Position = blade.Position + blade.Forward * 1.2f + blade.Up * offAlongNormal;
        crate.Transform.LocalScale = new Vector3(0.5f);
        return crate;
    }

    /// <summary>
    /// Halves are named after their source, as in "Crate (lower)". Pieces of a half also begin with
    /// "Crate (", so pass the half's full name to find only those.
    /// </summary>
    private static GameObject[] Halves(string source) =>
        Runtime.Roots.Where(r => r.ActiveInHierarchy && r.Name.StartsWith(source + " (", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_cut_makes_two_halves_on_the_slice_layer_that_fly_apart_along_x_and_fall()
    {
        var blade = Blade();
        var crate = CrateOnBlade(blade);
        float startY = crate.Transform.Position.Y;
        EventManager.Trigger(EventID.Player_SliceEnemy, crate);
        Assert.False(crate.ActiveSelf);
        var halves = Halves("Crate");
        Assert.Equal(2, halves.Length);
        foreach (var half in halves)
        {
            Assert.Equal(Layers.SliceObj, half.Layer);
            Assert.NotNull(half.GetComponent<Rigidbody>());
            Assert.NotNull(half.GetComponent<BoxCollider>());
        }
        // The trace holds the object's name, then whether the cut succeeded.
        Assert.Equal(new object?[] { "Crate", true }, m_Trace.Of("slice").Single().Values.ToArray());
        // A tenth of a second of simulation passes before the speeds are read.
        Frames(6);
        var lower = halves.Single(h => h.Name.EndsWith("(lower)", StringComparison.Ordinal)).GetComponent<Rigidbody>()!;
        var upper = halves.Single(h => h.Name.EndsWith("(upper)", StringComparison.Ordinal)).GetComponent<Rigidbody>()!;
        // The lower half must go toward positive x and the upper toward negative x, each faster
        // than 1.
        Assert.True(lower.Velocity.X > 1f, $"lower half x speed {lower.Velocity.X}");
        Assert.True(upper.Velocity.X < -1f, $"upper half x speed {upper.Velocity.X}");
        Assert.NotEqual(Vector3.Zero, lower.AngularVelocity);
        Seconds(1f);
        Assert.All(halves, h => Assert.True(h.Transform.Position.Y < startY - 1f, $"{h.Name} did not fall"));
    }

    [Fact]
    public void A_plane_that_misses_leaves_no_halves_but_still_hides_the_object()
    {
        var blade = Blade();
        // The crate is 0.5 wide, so no corner is more than about 0.43 from its centre and an
        // offset of 3 is a sure miss.
        var crate = CrateOnBlade(blade, offAlongNormal: 3f);
        EventManager.Trigger(EventID.Player_SliceEnemy, crate);
        Assert.False(crate.ActiveSelf);
        Assert.Empty(Halves("Crate"));
        Assert.Equal(false, m_Trace.Of("slice").Single()["cut"]);
    }

    [Fact]
    public void A_half_hit_within_the_first_three_tenths_of_a_second_stays_whole_and_later_is_cut_again()
    {
        var blade = Blade();
        var crate = CrateOnBlade(blade);
        EventManager.Trigger(EventID.Player_SliceEnemy, crate);
        var half = Halves("Crate").Single(h => h.Name.EndsWith("(lower)", StringComparison.Ordinal));
        var body = half.GetComponent<Rigidbody>()!;
        // Without gravity a parked half stays where it is put during the waits.
        body.UseGravity = false;
        // Switching weapons in between does not stop the half from becoming cuttable.
        var pivot = SwordPivotController.Instance!;
        pivot.Init(AttackMode.OneHand);

        // Clearing both velocities matters, since the half is still flying from the cut and would
        // drift off the spot.
        void Park(Vector3 at)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            half.Transform.Position = at;
        }
        var away = blade.Position + new Vector3(4f, 0f, 0f);
        Park(away);
        Seconds(0.1f);
        pivot.Init(AttackMode.Sword);
        Park(blade.Position + blade.Forward * 1.2f);
        // Only about 0.15 s have passed since the cut, so touching the blade must do nothing yet.
        Frames(3);
        Assert.True(half.ActiveSelf, "a fresh half was cut again");
        Assert.Null(half.GetComponent<SliceObj>());

        Park(away);
        // This brings the total to about 0.45 s, past the 0.3 s limit; the half waits out of the
        // blade's way so that it is not cut early.
        Seconds(0.3f);
        Assert.NotNull(half.GetComponent<SliceObj>());
        Park(blade.Position + blade.Forward * 1.2f);
        Frames(3);
        Assert.False(half.ActiveSelf);
        // The new pieces carry the half's whole name plus their own suffix.
        Assert.Equal(2, Halves(half.Name).Length);
    }

    [Fact]
    public void Trails_last_half_as_long_in_half_speed_slow_motion()
    {
        Blade();
        var trails = SwordPivotController.Instance!.trans_Pivot!.GameObject.GetComponentsInChildren<TrailRenderer>(includeInactive: true);
        // ToArray takes a copy now; a lazy query would read the times again after they had been
        // scaled.
        var scene = trails.Select(t => t.Time).ToArray();
        Time.TimeScale = 0.5f;
        Frames(1);
        Assert.Equal(scene.Select(t => t * 0.5f), trails.Select(t => t.Time));
        Time.TimeScale = 1f;
        Frames(1);
        // The times must return exactly to their first values, so the scaling may not build up
        // from frame to frame.
        Assert.Equal(scene, trails.Select(t => t.Time));
    }
}

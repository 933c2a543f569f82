/*
 * Checks how bodies move: explosion and plain forces, gravity, resting and sleeping, frozen axes,
 * and bodies added or removed while the world runs. A test builds an object from a Rigidbody and
 * usually a collider, applies a force or lets it fall, runs a number of 0.02 s steps and reads
 * back velocity or position. Expected values come from simple mechanics, with ranges where the
 * solver may differ slightly and exact equality where nothing may move. Some tests also query for
 * the collider afterwards, to show that it went with the body and left nothing at the old place.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

public sealed class RigidbodyTests : PhysicsTest
{
    /// <summary>What the sword does with each half: body, explosion force, box collider sized by the engine, layer.</summary>
    private static GameObject ThrowHalf(string name, Vector3 position, Mesh mesh, bool isRight)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var rb = go.AddComponent<Rigidbody>();
        // The blast starts one unit to the side the half should fly away from, so the right half
        // is pushed toward +x.
        var from = position + (isRight ? new Vector3(-1, 0, 0) : new Vector3(1, 0, 0));
        // In the default mode the force waits for the next step, so the collider and layer added
        // after it are in place before the body moves.
        rb.AddExplosionForce(1000f, from, 10f);
        // Left without a size, so it takes the bounds of the mesh set above.
        go.AddComponent<BoxCollider>();
        go.Layer = Layers.NameToLayer("SliceObj");
        return go;
    }

    [Fact]
    public void Cut_halves_pushed_by_the_explosion_fly_apart_along_x()
    {
        var start = new Vector3(0, 2, 5);
        var lower = ThrowHalf("Lower", start, PhysicsTest.BoxMesh(new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0f, 0.5f)), isRight: true);
        var upper = ThrowHalf("Upper", start, PhysicsTest.BoxMesh(new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f)), isRight: false);

        var box = lower.GetComponent<BoxCollider>()!;
        // The lower mesh runs from y = −0.5 to 0, which gives a height of 0.5 and a centre at
        // −0.25.
        Assert.Equal(new Vector3(1, 0.5f, 1), box.Size);
        Assert.Equal(new Vector3(0, -0.25f, 0), box.Center);

        Steps(1);
        // 1000 N × (1 − 1/10) for one 0.02 s step on 1 kg: 18 units per second along x.
        Assert.InRange(lower.GetComponent<Rigidbody>()!.Velocity.X, 17f, 18.5f);
        Assert.InRange(upper.GetComponent<Rigidbody>()!.Velocity.X, -18.5f, -17f);

        Steps(15);
        // Sixteen steps at about 18 units per second cover some 5.8 units, so a limit of 4 leaves
        // room for slowing.
        Assert.True(lower.Transform.Position.X > 4f, $"lower half went right: {lower.Transform.Position}");
        Assert.True(upper.Transform.Position.X < -4f, $"upper half went left: {upper.Transform.Position}");
        Assert.True(lower.Transform.Position.Y < start.Y, "the halves fall");
        Assert.InRange(lower.Transform.Position.Z, 4.9f, 5.1f);
    }

    [Theory]
    [InlineData(1f, 10f, 0f, 0.9f)]   // the usual falloff
    [InlineData(5f, 10f, 0f, 0.5f)]
    [InlineData(10f, 10f, 0f, 0f)]    // at the radius: nothing
    [InlineData(30f, 0f, 0f, 1f)]     // radius 0: full force anywhere
    public void Explosion_force_falls_off_with_distance(float distance, float radius, float upwards, float factor)
    {
        var go = new GameObject("Piece");
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        go.AddComponent<SphereCollider>();

        // The source lies on the −x side, so the push goes toward +x. VelocityChange acts at once,
        // which lets the test read the velocity without a step. The factor is 1 − distance /
        // radius: 5 in a radius of 10 gives 0.5. Radius 0 must skip that division.
        rb.AddExplosionForce(100f, new Vector3(-distance, 0, 0), radius, upwards, ForceMode.VelocityChange);

        Assert.Equal(100f * factor, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 3);
    }

    [Fact]
    public void An_upwards_modifier_lifts_what_the_explosion_throws()
    {
        var go = new GameObject("Piece");
        var rb = go.AddComponent<Rigidbody>();
        // The result is as if the source lay one unit lower, at (−1,−1,0). The push then points
        // along the diagonal and gives 10 × 0.71, about 7.1, on both axes.
        rb.AddExplosionForce(10f, new Vector3(-1, 0, 0), 0f, 1f, ForceMode.VelocityChange);

        Assert.True(rb.Velocity.Y > 6f && rb.Velocity.X > 6f, $"{rb.Velocity}");
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 0.2f)]          // 20 N / 2 kg × 0.02 s, felt in the next step
    [InlineData(ForceMode.Acceleration, 2f, 0.4f)]   // 20 × 0.02 s, whatever the mass
    [InlineData(ForceMode.Impulse, 2f, 10f)]         // 20 / 2 at once
    [InlineData(ForceMode.VelocityChange, 2f, 20f)]
    public void Force_modes_change_velocity_by_the_usual_amounts(ForceMode mode, float mass, float expected)
    {
        var go = new GameObject("Piece");
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Mass = mass;
        go.AddComponent<SphereCollider>();

        rb.AddForce(new Vector3(20, 0, 0), mode);
        // Force and Acceleration are gathered until the next step, so their velocity still reads 0
        // here; the other two modes show at once.
        bool instant = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        Assert.Equal(instant ? expected : 0f, rb.Velocity.X, 3);

        Steps(1);
        // The instant modes must read the same after the step, so neither gravity nor damping may
        // visibly change the speed.
        Assert.Equal(expected, rb.Velocity.X, 3);
        Steps(1); // a force lasts one step
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void Bodies_fall_with_gravity_unless_told_not_to_and_the_gravity_setting_applies()
    {
        var falling = new GameObject("Falling");
        falling.AddComponent<Rigidbody>();
        var floating = new GameObject("Floating");
        floating.AddComponent<Rigidbody>().UseGravity = false;

        Steps(50); // one second
        // Half of 9.81 over one second gives a fall of 4.9; the range leaves room for the error of
        // stepwise integration.
        Assert.InRange(falling.Transform.Position.Y, -5.2f, -4.7f);
        Assert.Equal(0f, floating.Transform.Position.Y);

        Physics.Gravity = new Vector3(0, 0, 0);
        Steps(1); // the solver feels a change of gravity from the step after next
        // Read only after the extra step, because that step may still add speed from the old
        // gravity.
        float v = falling.GetComponent<Rigidbody>()!.Velocity.Y;
        Steps(10);
        Assert.Equal(v, falling.GetComponent<Rigidbody>()!.Velocity.Y, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => falling.GetComponent<Rigidbody>()!.Mass = 0f);
    }

    [Fact]
    public void A_body_rests_on_the_ground_at_its_collider_not_its_origin()
    {
        Ground();
        var go = new GameObject("Baked");
        go.Transform.Position = new Vector3(0, 3, 0);
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 1, 0);
        go.AddComponent<Rigidbody>();

        // Three seconds: the box falls 3.5 units in about 0.85 s and has the rest to settle and
        // fall asleep.
        Steps(150);

        // The box's bottom (origin + 1 − 0.5) lies on y = 0.
        Assert.InRange(go.Transform.Position.Y, -0.55f, -0.45f);
        Assert.InRange(go.Transform.Position.X, -0.05f, 0.05f);
        Assert.True(go.GetComponent<Rigidbody>()!.IsSleeping);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Removing_the_body_leaves_the_collider_standing_where_the_body_stopped(bool atEndOfFrame)
    {
        var go = Box("Player", new Vector3(0, 10, 0), Vector3.One);
        var rb = go.AddComponent<Rigidbody>();
        // After 0.2 s the body has dropped about 0.2 units and moves at about 2 units per second.
        Steps(10);
        float y = go.Transform.Position.Y;
        Assert.True(y < 10f);

        if (atEndOfFrame)
        {
            // Takes effect only when a frame ends, so the body may still fall during the next
            // step, by roughly 0.04 units. The range below allows for that.
            EngineObject.Destroy(rb);
            Assert.NotNull(go.GetComponent<Rigidbody>()); // still there until the frame ends
        }
        else EngineObject.DestroyImmediate(rb);
        Steps(20);

        float now = go.Transform.Position.Y;
        Assert.InRange(now, y - 0.2f, y + 0.01f);
        Steps(20);
        // Exact equality, since a collider without a body must not drift at all.
        Assert.Equal(now, go.Transform.Position.Y);
        // Has room for two, so a collider registered twice would show up as a count of 2.
        var found = new Collider[2];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(go.Transform.Position, 0.1f, found));
    }

    [Fact]
    public void A_body_added_at_run_time_takes_the_colliders_already_on_its_object()
    {
        var go = Box("Stone", new Vector3(0, 5, 0), Vector3.One);
        Steps(5);
        // Without a body the box is static and keeps its exact height.
        Assert.Equal(5f, go.Transform.Position.Y);

        go.AddComponent<Rigidbody>();
        // Half a second of falling covers a little over 1.2 units, so the box ends near y = 3.75
        // and its top is well below the old centre at 5.
        Steps(25);

        Assert.True(go.Transform.Position.Y < 4f);
        var found = new Collider[2];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(go.Transform.Position, 0.1f, found));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0, 5, 0), 0.1f, found));
    }

    [Fact]
    public void Frozen_axes_do_not_move_and_a_woken_body_moves_again()
    {
        Ground();
        var go = Box("Coin", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = go.AddComponent<Rigidbody>();
        Steps(150);
        Assert.True(rb.IsSleeping);

        // Set while the body sleeps. The push that follows has equal x and y parts, so the frozen
        // axis and the free one are tested by the same call.
        rb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        rb.AddForce(new Vector3(5, 5, 0), ForceMode.VelocityChange);
        // Accepts either sign of waking before a step has run: the body is awake, or it already
        // carries the new velocity.
        Assert.False(rb.IsSleeping && rb.Velocity == Vector3.Zero);
        Steps(5);

        Assert.False(rb.IsSleeping);
        Assert.Equal(0f, go.Transform.Position.X, 3);
        // Five steps at 5 units per second lift the coin by almost 0.5 from its resting height of
        // 0.5, less a little for gravity.
        Assert.True(go.Transform.Position.Y > 0.6f);
    }

    [Fact]
    public void The_same_scene_run_twice_ends_in_exactly_the_same_poses()
    {
        Vector3[] Run()
        {
            // The second run must not inherit bodies or solver state from the first, and it sets
            // the step length again so that both runs share it.
            ResetWorld();
            Time.FixedDeltaTime = 0.02f;
            Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: "Ground");
            var pieces = new List<GameObject>();
            for (int i = 0; i < 6; i++)
            {
                // Neighbours are 0.3 apart on x but 0.5 wide, so the falling pieces can strike
                // each other. Contacts are where a changing processing order would show.
                var go = Box($"Piece{i}", new Vector3(i * 0.3f, 1 + i * 0.7f, 0), new Vector3(0.5f, 0.4f, 0.6f));
                go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i, i * 0.5f, 0);
                go.AddComponent<Rigidbody>().AddExplosionForce(300f, new Vector3(0.5f, 0, 0), 8f);
                pieces.Add(go);
            }
            Steps(120);
            return pieces.Select(p => p.Transform.Position).ToArray();
        }

        // Compares positions without tolerance, so even a tiny difference in the order of solver
        // work fails the test.
        Assert.Equal(Run(), Run());
    }
}

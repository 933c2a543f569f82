/*
 * Turns an arm object by hand and checks that the trigger box hanging on it follows in the physics
 * world. The first test asks with overlap queries at the old and the new place, for each kind of
 * body on the root. The second checks the trigger message and that the body's own velocity is left
 * alone. A change of a transform is followed by Steps before anything is asked.
 */
using System.Numerics;

namespace Bladewalk.Engine.Tests;

/// <summary>Colliders on children of a body, moved by an animation rather than by physics.</summary>
public sealed class ChildColliderTests : PhysicsTest
{
    private readonly Collider[] m_Hits = new Collider[8];

    /// <summary>
    /// Returns the number of hits; entries of the shared array beyond that number may be left from
    /// an earlier query.
    /// </summary>
    private int HitsAt(Vector3 p) => Physics.OverlapSphereNonAlloc(p, 0.1f, m_Hits);

    [Theory]
    [InlineData("dynamic")]
    [InlineData("kinematic")]
    [InlineData("none")]
    public void An_attack_part_swung_on_a_child_is_found_where_the_child_is(string body)
    {
        var enemy = new GameObject("Enemy");
        enemy.Transform.Position = new Vector3(0, 5, 0);
        if (body != "none")
        {
            var rb = enemy.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.IsKinematic = body == "kinematic";
            // The box reaches 0.5 to each side, well short of the probes 1 unit away, so a single
            // hit there can only be the blade.
            enemy.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        }
        var arm = new GameObject("Arm", enemy.Transform);
        var blade = Box("Blade", new Vector3(1, 0, 0), new Vector3(0.4f, 0.4f, 0.4f), trigger: true, parent: arm.Transform);
        Steps(1);
        Assert.Equal(1, HitsAt(new Vector3(1, 5, 0)));

        // The arm swings the blade from the right side to the front of the body.
        arm.Transform.LocalRotation = MathEx.Euler(0, -90, 0);
        Steps(1);
        Assert.Equal(0, HitsAt(new Vector3(1, 5, 0)));
        // A yaw of -90° turns +x to +z, so the blade goes from (1, 5, 0) to (0, 5, 1).
        Assert.Equal(1, HitsAt(new Vector3(0, 5, 1)));
        Assert.Same(blade.GetComponent<BoxCollider>(), m_Hits[0]);

        // Moving the whole body carries the swung blade along.
        enemy.Transform.Position = new Vector3(3, 5, 0);
        Steps(1);
        Assert.Equal(1, HitsAt(new Vector3(3, 5, 1)));
    }

    [Fact]
    public void A_swung_child_trigger_enters_what_it_sweeps_into_and_the_body_keeps_its_motion()
    {
        var target = Box("Player", new Vector3(0, 5, 2), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var seen = target.AddComponent<Recorder>();
        var enemy = new GameObject("Enemy");
        enemy.Transform.Position = new Vector3(0, 5, 0);
        var rb = enemy.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        enemy.AddComponent<BoxCollider>();
        rb.Velocity = new Vector3(0, 0, 0.5f);
        var arm = new GameObject("Arm", enemy.Transform);
        Box("Sword", new Vector3(0, 0, 1.2f), new Vector3(0.2f, 0.2f, 1.2f), trigger: true, parent: arm.Transform);
        // Turned aside, the sword lies along +x. Pointing ahead it reaches from z = 0.6 to 1.8,
        // just into the target, which begins at 1.75.
        arm.Transform.LocalRotation = MathEx.Euler(0, 90, 0);
        Steps(2);
        Assert.Empty(seen.Lines);

        arm.Transform.LocalRotation = Quaternion.Identity; // the strike: the sword points at the player
        Steps(2);
        Assert.Equal(new[] { "trigger-enter Sword" }, seen.Lines);
        // Turning the child must not stop or restart the moving body.
        Assert.Equal(0.5f, rb.Velocity.Z, 2);
    }
}

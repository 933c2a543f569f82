/*
 * Switches colliders off and on, or destroys them, and checks with sphere queries and trigger
 * callbacks what the world then holds. Changes are made while the collider is off, because a kept
 * body or shape could then be out of date when it returns. The last test goes below the engine's
 * own interface and inspects the physics world for leftovers.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

/// <summary>
/// A collider turned off keeps its physics body (and its shape, while unchanged) for when it is
/// turned on again. What it comes back as must be what it is now: its place, size and scale, its
/// kind of body, and nothing at all once destroyed.
/// </summary>
public sealed class ToggledColliderTests : PhysicsTest
{
    private readonly Collider[] m_Found = new Collider[4];

    /// <summary>
    /// Returns the number of hits and leaves them in m_Found, so Names must receive the count of
    /// the latest call.
    /// </summary>
    private int Found(Vector3 at, float radius = 0.05f) => Physics.OverlapSphereNonAlloc(at, radius, m_Found);

    public enum Change { Nothing, Moved, Resized, Rescaled, Reparented }

    [Theory]
    [InlineData(Change.Nothing, false)]
    [InlineData(Change.Moved, false)]
    [InlineData(Change.Resized, true)]
    [InlineData(Change.Rescaled, true)]
    [InlineData(Change.Reparented, true)]
    public void A_kinematic_trigger_turned_off_and_on_is_found_as_it_is_now(Change change, bool kinematic)
    {
        var go = Box("Pickup", Vector3.Zero, Vector3.One, trigger: true);
        // The flag decides whether the pickup gets a body at all: the first two cases run as a
        // plain trigger, the other three with a kinematic Rigidbody.
        if (kinematic) go.AddComponent<Rigidbody>().IsKinematic = true;
        var mover = new GameObject("Mover");
        mover.Transform.Position = new Vector3(5, 0, 0);
        Steps(2);

        // Several rounds, so that a body kept from one round is reused in the next. The queries
        // directly after SetActive show that both switches act without waiting for a step.
        for (int round = 0; round < 3; round++)
        {
            go.SetActive(false);
            Assert.Equal(0, Found(Vector3.Zero));
            Steps(1);
            go.SetActive(true);
            Assert.Equal(1, Found(Vector3.Zero));
            Steps(1);
        }

        go.SetActive(false);
        switch (change)
        {
            case Change.Moved: go.Transform.Position = new Vector3(0, 3, 0); break;
            case Change.Resized: go.GetComponent<BoxCollider>()!.Size = new Vector3(4, 1, 1); break;
            case Change.Rescaled: go.Transform.LocalScale = new Vector3(4, 1, 1); break;
            // Keeps the local position of zero, so the pickup jumps to its new parent at x = 5.
            case Change.Reparented: go.Transform.SetParent(mover.Transform, worldPositionStays: false); break;
        }
        // The step runs while the collider is off, so the change has to be noticed when it comes
        // back.
        Steps(1);
        go.SetActive(true);
        Steps(1);

        // One place must be occupied and the other empty. At four times the width the box reaches
        // x = 2, so 1.8 lies inside, while the old shape ended at 0.5.
        var (at, gone) = change switch
        {
            Change.Moved => (new Vector3(0, 3, 0), Vector3.Zero),
            Change.Resized or Change.Rescaled => (new Vector3(1.8f, 0, 0), new Vector3(0, 3, 0)),
            Change.Reparented => (new Vector3(5, 0, 0), Vector3.Zero),
            _ => (Vector3.Zero, new Vector3(0, 3, 0)),
        };
        Assert.Equal(new[] { "Pickup" }, Names(m_Found, Found(at)));
        Assert.Equal(0, Found(gone));
    }

    [Fact]
    public void A_floor_turned_off_and_on_still_holds_up_a_falling_box_and_a_kinematic_one_still_enters_triggers()
    {
        var floor = Ground();
        floor.SetActive(false);
        Steps(1);
        floor.SetActive(true);
        var crate = Box("Crate", new Vector3(0, 2, 0), Vector3.One);
        crate.AddComponent<Rigidbody>();

        var zone = Box("Zone", new Vector3(0, 5, 0), Vector3.One, trigger: true);
        var hits = zone.AddComponent<Recorder>();
        var blade = Box("Blade", new Vector3(3, 5, 0), new Vector3(0.1f, 1, 0.1f));
        blade.AddComponent<Rigidbody>().IsKinematic = true;
        blade.SetActive(false);
        Steps(1);
        blade.SetActive(true);
        // Moved in the same frame in which it was turned on, so the next step must use the new
        // place and not the one it was switched off at.
        blade.Transform.Position = new Vector3(0, 5, 0);

        Steps(100);

        // The crate is one unit high, so resting on the floor at y = 0 puts its centre at 0.5.
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
        // The crate starts with its top at 2.5, below the zone's lower face at 4.5, so only the
        // blade can enter. It stays there, hence no exit.
        Assert.Equal(new[] { "trigger-enter Blade" }, hits.Lines);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collider_destroyed_on_or_off_leaves_nothing_behind(bool offFirst)
    {
        var go = Box("Coin", Vector3.Zero, Vector3.One, trigger: true);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        Steps(1);
        go.SetActive(false);
        Steps(1);
        // Covers both moments of destruction: while the body is set aside and after it has been
        // taken back into use.
        if (!offFirst) go.SetActive(true);
        EngineObject.DestroyImmediate(go);
        Steps(2);

        Assert.Equal(0, Found(Vector3.Zero, 1f));
        Assert.Equal(0, PhysicsWorld.Instance.ColliderCount);
        // A body kept for a switched-off collider might hold no shape, so shapeless bodies are
        // counted. The solver's own null body is left out of that count.
        Assert.Equal(0, PhysicsWorld.Instance.JitterWorld.RigidBodies.Count(b => b.Shapes.Count == 0 && b != PhysicsWorld.Instance.JitterWorld.NullBody));
    }
}

/*
 * Runs small physics scenes and checks which collision hooks fire, how often, and where bodies end
 * up. Tests build them with Ground, Box and Sphere, advance them with Steps, and read Recorder,
 * which lists enters and exits by the other object's name. Mover and Spinner change transforms
 * directly each frame, so several tests cover contacts that no force or velocity brought about.
 * Exact lists of lines matter here: a repeated enter or a missing exit is a failure, even when the
 * final position is right.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

public sealed class CollisionTests : PhysicsTest
{
    /// <summary>Hops whenever it lands on the ground, as the rolling barrel does.</summary>
    private sealed class Hopper : Behaviour
    {
        public float Force = 100f;
        public readonly List<Collision> Landings = new();

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Contacts with other layers neither count as a landing nor add a force.
            if (collision.GameObject.Layer != Layers.NameToLayer("Ground")) return;
            Landings.Add(collision);
            GetComponent<Rigidbody>()!.AddForce(new Vector3(0, Force, 0));
        }
    }

    [Fact]
    public void Barrel_landing_on_the_ground_receives_the_collision_and_its_force_lifts_it_the_next_step()
    {
        Ground();
        var barrel = Sphere("Barrel", new Vector3(0, 1f, 0), 0.4f);
        barrel.Tag = "EnemyWeapon";
        var rb = barrel.AddComponent<Rigidbody>();
        var hopper = barrel.AddComponent<Hopper>();
        var groundHits = GameObject.Find("Ground")!.AddComponent<Recorder>();

        // Stops at the very step that reports the landing, so the hop's force has not yet shown in
        // the velocity. After 100 steps without one the loop gives up, and Assert.Single fails.
        int step = 0;
        while (hopper.Landings.Count == 0 && step++ < 100) Steps(1);

        var landing = Assert.Single(hopper.Landings);
        Assert.Equal("Ground", landing.Collider.Name);
        // Seen from the barrel, which is the receiver: it falls, so the ground's velocity relative
        // to it points up. A drop of 0.6 m under a gravity near 9.8 ends at about 3.4 m/s.
        Assert.True(landing.RelativeVelocity.Y > 2f, $"ground rushes up at the barrel: {landing.RelativeVelocity}");
        var contact = Assert.Single(landing.Contacts);
        Assert.True(Vector3.Dot(contact.Normal, Vector3.UnitY) > 0.9f, $"normal from the ground to the barrel: {contact.Normal}");
        Assert.InRange(contact.Point.Y, -0.1f, 0.1f);
        Assert.Equal(new[] { "collision-enter Barrel" }, groundHits.Lines);

        Steps(1); // the force of one step: 100 N on 1 kg over 0.02 s
        // 100 N on 1 kg for 0.02 s adds 2 m/s; the bound of 1.5 leaves room for what gravity takes
        // away in that step.
        Assert.True(rb.Velocity.Y > 1.5f, $"velocity after the hop: {rb.Velocity}");
        Steps(10);
        // At rest the centre lies at 0.4, the radius, so 0.5 is clear of the ground.
        Assert.True(barrel.Transform.Position.Y > 0.5f, "the barrel left the ground");
        Assert.Contains("collision-exit Barrel", groundHits.Lines);
    }

    [Fact]
    public void A_barrel_carried_along_by_its_tween_keeps_one_contact_with_the_ground()
    {
        var ground = Ground();
        var groundHits = ground.AddComponent<Recorder>();
        var barrel = Sphere("Barrel", new Vector3(0, 0.4f, 0), 0.4f);
        barrel.AddComponent<Rigidbody>();
        // Lets the barrel settle first, so its one enter is on record before the carrying starts.
        Steps(30);
        Assert.Equal(new[] { "collision-enter Barrel" }, groundHits.Lines);

        // The roll moves the object itself each frame, as a move tween does.
        barrel.AddComponent<Mover>().PerFrame = new Vector3(0, 0, -0.03f);
        // Carries the barrel 120 × 0.03 = 3.6 m. Writing the position must not end the contact and
        // begin a new one, which would add lines to the record.
        Steps(120);

        Assert.Equal(new[] { "collision-enter Barrel" }, groundHits.Lines);
        Assert.InRange(barrel.Transform.Position.Y, 0.3f, 0.45f);
    }

    [Fact]
    public void Every_working_set_of_the_physics_library_is_found_to_be_sized_ahead()
    {
        // A name missing here (a new version of the library) would let its step allocate in play again.
        using var world = new Jitter2.World();
        // An empty result means that nothing was left unsized; a bare world of the library is
        // enough, without any scene.
        Assert.Empty(JitterReserve.World(world));
    }

    /// <summary>Goes out on hitting anything tagged "Enemy", as a rocket does.</summary>
    private sealed class Rocket : Behaviour
    {
        public readonly List<string> Hits = new();

        protected internal override void OnCollisionEnter(Collision collision)
        {
            Hits.Add(collision.Collider.Name);
            // The rocket switches itself off inside the hook, while still touching. That stops its
            // flight and is what gives the enemy its exit.
            if (collision.Collider.CompareTag("Enemy")) GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// The rocket has a collider alone in the first case and a kinematic body in the second; the
    /// enter is expected in both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tweened_rocket_hits_a_standing_enemy_without_any_dynamic_body(bool kinematicBody)
    {
        var enemy = Box("EnemyBody", new Vector3(0, 1, 0), new Vector3(1, 2, 1), tag: "Enemy");
        var enemyHits = enemy.AddComponent<Recorder>();
        var rocket = Sphere("Rocket", new Vector3(0, 1, 5), 0.2f, layer: "PlayerWeapon");
        if (kinematicBody) rocket.AddComponent<Rigidbody>().IsKinematic = true;
        rocket.AddComponent<Mover>().PerFrame = new Vector3(0, 0, -0.1f);
        var hits = rocket.AddComponent<Rocket>();

        // The enemy's face is at z = 0.5 and the rocket's radius is 0.2, so they touch near z =
        // 0.7, after about 43 of the 60 steps.
        Steps(60);

        Assert.Equal(new[] { "EnemyBody" }, hits.Hits);
        Assert.False(rocket.ActiveSelf);
        Assert.Equal(new[] { "collision-enter Rocket", "collision-exit Rocket" }, enemyHits.Lines);
    }

    [Fact]
    public void Blade_swung_through_a_bamboo_stalk_collides_once_per_pass_even_when_it_crosses_within_a_step()
    {
        // Seen from the pivot the stalk lies at 180°. The blade starts at 90° and turns by 60°, so
        // it stands at 150° and 210° but never on the stalk: only the sweep between two poses can
        // find the hit.
        var bamboo = Box("BambooDeathArea", new Vector3(-1f, 0, 0), new Vector3(0.6f, 0.05f, 0.3f));
        var hits = bamboo.AddComponent<Recorder>();
        var pivot = new GameObject("SwordPivot");
        pivot.AddComponent<Spinner>().DegreesPerFrame = 60f;
        Box("Blade", new Vector3(0, 1f, 0), new Vector3(0.05f, 1.2f, 0.05f), parent: pivot.Transform, tag: "PlayerWeapon");

        // Six steps make a full turn. The thirteenth brings the blade to 60° past its start, short
        // of a third crossing, so the counts stay at 2.
        Steps(6 * 2 + 1);

        Assert.Equal(2, hits.Count("collision-enter Blade"));
        Assert.Equal(2, hits.Count("collision-exit Blade"));
    }

    [Fact]
    public void A_falling_half_collides_with_the_blade_it_lands_on()
    {
        Box("Blade", Vector3.Zero, new Vector3(2f, 0.1f, 2f), layer: "PlayerWeapon", tag: "PlayerWeapon");
        var half = Box("Half", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), layer: "SliceObj");
        half.AddComponent<Rigidbody>();
        var hits = half.AddComponent<Recorder>();

        Steps(40);

        // Only the first line is checked, so later contacts while the half settles do not matter.
        Assert.Equal("collision-enter Blade", hits.Lines.First());
        Assert.Equal("PlayerWeapon", hits.Collisions[0].Collider.Tag);
        // The blade's top is at 0.05 and the half is 0.25 from centre to face, so it rests near
        // 0.3.
        Assert.True(half.Transform.Position.Y is > 0.2f and < 0.4f, $"resting on the blade: {half.Transform.Position}");
    }

    [Fact]
    public void A_kinematic_mover_pushes_a_dynamic_body_out_of_its_way()
    {
        Ground();
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        crate.AddComponent<Rigidbody>();
        var pusher = Box("Pusher", new Vector3(-2f, 0.5f, 0), new Vector3(1, 1, 1));
        pusher.AddComponent<Rigidbody>().IsKinematic = true;
        pusher.AddComponent<Mover>().PerFrame = new Vector3(0.05f, 0, 0);
        var hits = crate.AddComponent<Recorder>();

        Steps(60); // the pusher ends at x = 1

        Assert.Equal(1, hits.Count("collision-enter Pusher"));
        // The pusher's front face ends at x = 1.5, which puts the crate's centre at 2 when they
        // just touch; 1.8 allows for some overlap.
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate pushed ahead of the pusher: {crate.Transform.Position}");
    }

    [Fact]
    public void Destroying_a_dynamic_body_in_contact_gives_the_other_side_one_exit()
    {
        var ground = Ground();
        var groundHits = ground.AddComponent<Recorder>();
        var crate = Box("Crate", new Vector3(0, 0.6f, 0), Vector3.One);
        crate.AddComponent<Rigidbody>();
        var crateHits = crate.AddComponent<Recorder>();
        Steps(20);
        Assert.Equal(new[] { "collision-enter Crate" }, groundHits.Lines);

        // The crate is destroyed while it rests on the ground, so the exit has to come from the
        // removal and not from the bodies moving apart.
        EngineObject.Destroy(crate);
        Steps(5);

        Assert.Equal(new[] { "collision-enter Crate", "collision-exit Crate" }, groundHits.Lines);
        // The destroyed side gets no exit of its own. Its recorder is still an ordinary object in
        // memory, so its lines can be read afterwards.
        Assert.Equal(new[] { "collision-enter Ground" }, crateHits.Lines);
    }
}

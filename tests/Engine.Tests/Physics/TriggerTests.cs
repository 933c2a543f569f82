/*
 * Checks which trigger callbacks the physics step raises, how often and in what order, as
 * colliders swing, drop, teleport, rest, vanish or appear inside triggers. Each test stages
 * objects with the Box and Sphere helpers, attaches a Recorder or a small behaviour of its own,
 * and advances with Steps, one physics step per frame. Where an object is to be moved by hand, a
 * step runs first so that the world already knows its old place. Comparing whole lists of recorded
 * lines makes a missing, repeated or misplaced callback fail the test.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

public sealed class TriggerTests : PhysicsTest
{
    /// <summary>
    /// The sword rig: a pivot at the origin turned about z each frame, the blade a thin box 0.4 to 1.6
    /// units out along the pivot's +y. Turning by +θ brings the blade toward −x.
    /// </summary>
    private static (GameObject pivot, GameObject blade) SwordRig(float degreesPerFrame, bool kinematicBody)
    {
        var pivot = new GameObject("SwordPivot");
        // With a body on the pivot the blade is a part of a kinematic Rigidbody; without one it is
        // a bare collider moved by its parent's transform. The swing test expects the same counts
        // from both.
        if (kinematicBody) pivot.AddComponent<Rigidbody>().IsKinematic = true;
        pivot.AddComponent<Spinner>().DegreesPerFrame = degreesPerFrame;
        var blade = Box("Blade", new Vector3(0, 1f, 0), new Vector3(0.05f, 1.2f, 0.05f), layer: "PlayerWeapon", parent: pivot.Transform, tag: "PlayerWeapon");
        return (pivot, blade);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Blade_swung_round_through_a_hurt_zone_enters_once_per_pass(bool kinematicBody)
    {
        var zone = Box("HurtZone", new Vector3(-1f, 0, 0), new Vector3(0.6f, 0.3f, 0.6f), trigger: true, layer: "EnemyTrigger");
        var hits = zone.AddComponent<Recorder>();
        var (_, blade) = SwordRig(10f, kinematicBody);
        var bladeHits = blade.AddComponent<Recorder>();

        // At 10° a step a turn takes 36 steps. The two extra steps leave the blade 20° past
        // upright, well clear of the zone at 90°, so the third exit has been raised.
        Steps(36 * 3 + 2); // three full turns

        Assert.Equal(3, hits.Count("trigger-enter Blade"));
        Assert.Equal(3, hits.Count("trigger-exit Blade"));
        // Enter and exit alternate, starting with an enter.
        for (int i = 0; i < hits.Lines.Count; i++)
            Assert.Equal(i % 2 == 0 ? "trigger-enter Blade" : "trigger-exit Blade", hits.Lines[i]);
        // The blade's own object hears the same story.
        Assert.Equal(3, bladeHits.Count("trigger-enter HurtZone"));
    }

    [Fact]
    public void Blade_crossing_a_thin_zone_within_one_step_is_caught_by_the_sweep_and_a_near_miss_is_not()
    {
        // 60° a step: the blade is above the slab in one step and below it in the next.
        var slab = Box("Slab", new Vector3(-1f, 0, 0), new Vector3(0.6f, 0.05f, 0.3f), trigger: true);
        var slabHits = slab.AddComponent<Recorder>();
        // Beside starts at z = 0.15 while the blade reaches only z = 0.025, so a sweep that
        // widened the blade's path too far would report a false hit here.
        var beside = Box("Beside", new Vector3(-1f, 0, 0.3f), new Vector3(0.6f, 0.05f, 0.3f), trigger: true);
        var besideHits = beside.AddComponent<Recorder>();
        SwordRig(60f, kinematicBody: false);

        // After one step the blade's centre line spans y 0.2 to 0.8, after two steps y -0.2 to
        // -0.8, while the slab is only 0.025 thick on either side of 0. No resting pose touches
        // it, so each hit must come from the sweep. Nineteen steps are three turns plus one, which
        // ends above the slab again.
        Steps(6 * 3 + 1);

        // A crossing that begins and ends between two poses still has to give a full pair, one
        // enter and one exit.
        Assert.Equal(3, slabHits.Count("trigger-enter Blade"));
        Assert.Equal(3, slabHits.Count("trigger-exit Blade"));
        Assert.Empty(besideHits.Lines);
    }

    [Fact]
    public void A_collider_passing_through_a_trigger_enters_and_exits_on_both_sides()
    {
        var area = Box("SlowArea", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        var areaHits = area.AddComponent<Recorder>();
        // Neither object gets a Rigidbody, so the pair has to be found from the colliders alone.
        var ball = Sphere("Ball", new Vector3(-3, 0, 0), 0.25f);
        ball.AddComponent<Mover>().PerFrame = new Vector3(0.1f, 0, 0);
        var ballHits = ball.AddComponent<Recorder>();

        // Twenty-five steps of 0.1 bring the centre from x = -3 to about -0.5: the ball is in the
        // area and has not left it.
        Steps(25); // the ball's front reaches the area (x = -0.5) once its centre passes x = -0.75
        Assert.Equal(new[] { "trigger-enter Ball" }, areaHits.Lines);
        Assert.Equal(new[] { "trigger-enter SlowArea" }, ballHits.Lines);

        // Fifty-five steps in all put the centre near x = 2.5.
        Steps(30); // past x = 0.75
        Assert.Equal(new[] { "trigger-enter Ball", "trigger-exit Ball" }, areaHits.Lines);
        Assert.Equal(new[] { "trigger-enter SlowArea", "trigger-exit SlowArea" }, ballHits.Lines);
    }

    [Theory]
    [InlineData(0f, true)]      // straight down through the slab: caught by the sweep
    [InlineData(0.45f, false)]  // down past its far edge: a near miss
    public void A_ball_dropped_through_a_thin_slab_in_one_step_is_caught_unless_it_passes_beside(float x, bool caught)
    {
        // The slab ends at x = 0.3. A ball of radius 0.1 dropped at x = 0.45 comes no nearer than
        // x = 0.35, so it misses by 0.05.
        var slab = Box("Slab", Vector3.Zero, new Vector3(0.6f, 0.05f, 0.6f), trigger: true);
        var hits = slab.AddComponent<Recorder>();
        var ball = Sphere("Ball", new Vector3(x, 0.5f, 0), 0.1f);
        // This step records the ball above the slab, giving the sweep a start; the next one finds
        // it below, and neither pose touches the slab.
        Steps(1);

        ball.Transform.Position = new Vector3(x, -0.5f, 0);
        Steps(1);

        // The ball is already out when the step ends, so a caught ball yields both its enter and
        // its exit from that single step.
        string[] expected = caught ? ["trigger-enter Ball", "trigger-exit Ball"] : [];
        Assert.Equal(expected, hits.Lines);
    }

    [Fact]
    public void A_trigger_sitting_still_sees_a_collider_teleported_in_and_out()
    {
        var coin = Box("Coin", Vector3.Zero, Vector3.One, trigger: true);
        var hits = coin.AddComponent<Recorder>();
        var blade = Box("Blade", new Vector3(50, 0, 0), new Vector3(0.1f, 1, 0.1f));
        Steps(2);

        blade.Transform.Position = Vector3.Zero;
        Steps(1);
        Assert.Equal(new[] { "trigger-enter Blade" }, hits.Lines);

        // Moving within the trigger keeps the pair.
        blade.Transform.Position = new Vector3(0.2f, 0, 0);
        // At x = 0.2 the blade is still within the coin's half width of 0.5, and a lasting pair
        // must add no line however many steps pass.
        Steps(3);
        Assert.Single(hits.Lines);

        blade.Transform.Position = new Vector3(50, 0, 0);
        Steps(1);
        Assert.Equal(new[] { "trigger-enter Blade", "trigger-exit Blade" }, hits.Lines);
    }

    [Fact]
    public void A_teleport_across_a_trigger_is_not_swept()
    {
        // A pooled object fetched from its parking place must not hit what lies between.
        var zone = Box("HurtZone", Vector3.Zero, Vector3.One, trigger: true);
        var hits = zone.AddComponent<Recorder>();
        var axe = Box("Axe", new Vector3(-100, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        Steps(2);

        // This jump covers 200 units in one step and must not be swept, while the one-unit drop
        // through the thin slab must be. A change to the sweep's reach has to keep both tests
        // true.
        axe.Transform.Position = new Vector3(100, 0, 0);
        Steps(2);

        Assert.Empty(hits.Lines);
    }

    [Fact]
    public void Triggers_find_sleeping_and_static_colliders_and_keep_them_while_they_rest()
    {
        Ground();
        // The crate's underside starts at y = 0, exactly on the ground's top face, so it has no
        // height to fall before it settles.
        var crate = Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
        var rb = crate.AddComponent<Rigidbody>();
        // The area spans y -1 to 2 and so overlaps the static ground as well as the crate.
        var area = Box("Area", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3), trigger: true);
        var hits = area.AddComponent<Recorder>();

        Steps(150); // long enough for the crate to settle and fall asleep

        // Sleep is checked first because the next assertion is about resting pairs: a body that
        // stops moving must neither lose its pair nor enter again.
        Assert.True(rb.IsSleeping);
        Assert.Equal(new[] { "trigger-enter Ground", "trigger-enter Crate" }, hits.Lines);
    }

    /// <summary>
    /// The ways a collider can leave the world while inside a trigger, through its object, its
    /// parent or the component alone; the switch in the test below turns each into one call.
    /// </summary>
    public enum Removal { Deactivate, DeactivateParent, DisableCollider, DestroyNow, DestroyAtEndOfFrame, RemoveCollider }

    [Theory]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.DeactivateParent)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DestroyNow)]
    [InlineData(Removal.DestroyAtEndOfFrame)]
    [InlineData(Removal.RemoveCollider)]
    public void Removing_a_collider_inside_a_trigger_ends_the_pair_with_one_exit_and_no_stray_callbacks(Removal how)
    {
        var zone = Box("HurtZone", Vector3.Zero, Vector3.One, trigger: true);
        var zoneHits = zone.AddComponent<Recorder>();
        // The blade hangs under a rig so that DeactivateParent can take it out without touching
        // the blade object itself.
        var rig = new GameObject("Rig");
        var blade = Box("Blade", Vector3.Zero, new Vector3(0.1f, 1, 0.1f), parent: rig.Transform);
        var bladeHits = blade.AddComponent<Recorder>();
        Steps(1);
        Assert.Equal(new[] { "trigger-enter Blade" }, zoneHits.Lines);

        switch (how)
        {
            case Removal.Deactivate: blade.SetActive(false); break;
            case Removal.DeactivateParent: rig.SetActive(false); break;
            case Removal.DisableCollider: blade.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DestroyNow: EngineObject.DestroyImmediate(blade); break;
            case Removal.DestroyAtEndOfFrame: EngineObject.Destroy(blade); break;
            case Removal.RemoveCollider: EngineObject.DestroyImmediate(blade.GetComponent<BoxCollider>()); break;
        }
        // One step would be enough to see the exit; the others would show a second exit or a late
        // callback.
        Steps(5);

        Assert.Equal(new[] { "trigger-enter Blade", "trigger-exit Blade" }, zoneHits.Lines);
        // The removed side hears no exit in any of the cases, even where its object stays active
        // and just the collider is disabled or destroyed.
        Assert.Equal(new[] { "trigger-enter HurtZone" }, bladeHits.Lines);
        // The query must have forgotten the blade too. Four slots leave room for a stale entry to
        // show up beside the zone, which is itself found although it is a trigger.
        var found = new Collider[4];
        Assert.Equal(new[] { "HurtZone" }, Names(found, Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.1f, found)));
    }

    [Fact]
    public void A_reactivated_collider_enters_again()
    {
        var zone = Box("HurtZone", Vector3.Zero, Vector3.One, trigger: true);
        var hits = zone.AddComponent<Recorder>();
        var blade = Box("Blade", Vector3.Zero, new Vector3(0.1f, 1, 0.1f));
        Steps(1);
        // The step after this ends the pair, so the later activation counts as a new arrival and
        // must raise a second enter.
        blade.SetActive(false);
        Steps(1);
        blade.SetActive(true);
        Steps(1);

        Assert.Equal(new[] { "trigger-enter Blade", "trigger-exit Blade", "trigger-enter Blade" }, hits.Lines);
    }

    /// <summary>A coin that takes itself away when struck.</summary>
    private sealed class SelfDestroying : Behaviour
    {
        /// <summary>
        /// Counts enters and exits together, so a final value of 1 also shows that no exit reached
        /// the destroyed coin.
        /// </summary>
        public int Calls;
        protected internal override void OnTriggerEnter(Collider other) { Calls++; DestroyImmediate(GameObject); }
        protected internal override void OnTriggerExit(Collider other) => Calls++;
    }

    [Fact]
    public void When_one_side_removes_itself_in_its_enter_callback_the_other_side_hears_nothing()
    {
        // The coin registers first, so its callback runs first.
        var coin = Box("Coin", Vector3.Zero, Vector3.One, trigger: true);
        var selfDestroying = coin.AddComponent<SelfDestroying>();
        var blade = Box("Blade", new Vector3(5, 0, 0), new Vector3(0.1f, 1, 0.1f));
        var bladeHits = blade.AddComponent<Recorder>();
        // The two are still 5 units apart here, so both are in the world before they meet.
        Steps(1);

        blade.Transform.Position = Vector3.Zero;
        Steps(3);

        // The coin's callback destroys it halfway through the pair's enter. The blade's half must
        // then be dropped, and no exit may follow for an enter that the blade never heard.
        Assert.Equal(1, selfDestroying.Calls);
        Assert.Empty(bladeHits.Lines);
    }

    /// <summary>Cuts what enters: leaves a stump in its place that stands still.</summary>
    private sealed class Cutter : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other)
        {
            // The stump is not given this tag, so its own entry into the zone does not cut again
            // and make further stumps.
            if (!other.CompareTag("PlayerWeapon")) return;
            var stump = new GameObject("Stump");
            stump.Transform.Position = Transform.Position;
            stump.AddComponent<BoxCollider>();
        }
    }

    [Fact]
    public void A_collider_made_in_a_callback_enters_the_triggers_it_stands_in_after_the_next_step()
    {
        var area = Box("SlowArea", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var areaHits = area.AddComponent<Recorder>();
        var zone = Box("HurtZone", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        zone.AddComponent<Cutter>();
        // The area and the zone overlap and are both triggers, so they pair with each other in
        // this step; the recorded line is cleared to leave just what the blade causes.
        Steps(1);
        areaHits.Lines.Clear();

        Box("Blade", Vector3.Zero, new Vector3(0.1f, 1, 0.1f), tag: "PlayerWeapon");
        // The first step reports the blade, and the zone's callback then makes the stump; the
        // second step is the first that can find the stump in the area.
        Steps(2);

        Assert.Equal(new[] { "trigger-enter Blade", "trigger-enter Stump" }, areaHits.Lines);
    }

    [Fact]
    public void Callbacks_reach_enabled_behaviours_of_the_collider_object_and_its_rigid_body_object()
    {
        var zone = Box("Zone", Vector3.Zero, Vector3.One, trigger: true);
        var enemy = new GameObject("Enemy");
        var enemyHits = enemy.AddComponent<Recorder>();
        // The collider sits on the child while the body sits on the parent, so a hit on the part
        // has to be passed up to the enemy as well.
        enemy.AddComponent<Rigidbody>().IsKinematic = true;
        var part = Box("Part", new Vector3(5, 0, 0), new Vector3(0.2f, 0.2f, 0.2f), parent: enemy.Transform);
        var partHits = part.AddComponent<Recorder>();
        var disabled = part.AddComponent<Recorder>();
        // This second Recorder shares the part's object with an enabled one, so its empty list
        // shows that being disabled alone keeps callbacks away.
        disabled.Enabled = false;
        Steps(1);

        part.Transform.Position = Vector3.Zero;
        Steps(1);

        Assert.Equal(new[] { "trigger-enter Zone" }, partHits.Lines);
        Assert.Equal(new[] { "trigger-enter Zone" }, enemyHits.Lines);
        Assert.Empty(disabled.Lines);
    }

    /// <summary>Writes its object's name into a shared journal on every trigger enter.</summary>
    private sealed class Journal : Behaviour
    {
        /// <summary>
        /// One list for all objects, because order between different objects cannot be seen in
        /// separate lists. It is static and outlives a test, so a user must clear it first.
        /// </summary>
        public static readonly List<string> Lines = new();
        protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{Name}<-{other.Name}");
    }

    [Fact]
    public void Callbacks_of_one_step_come_in_registration_order()
    {
        Journal.Lines.Clear();
        // Triggers registered in a scrambled order of names; a blade arriving in all of them at once.
        foreach (var name in new[] { "C", "A", "D", "B" })
            Box(name, Vector3.Zero, Vector3.One, trigger: true).AddComponent<Journal>();
        var blade = Box("Blade", new Vector3(9, 0, 0), new Vector3(0.1f, 0.1f, 0.1f));
        blade.AddComponent<Journal>();
        Steps(1);
        // The four triggers lie on top of each other and pair among themselves in the first step,
        // so those lines are dropped before the blade arrives.
        Journal.Lines.Clear();

        blade.Transform.Position = Vector3.Zero;
        Steps(1);

        // Pairs follow the triggers' order of creation, not their names, and within each pair the
        // trigger, registered before the blade, is called first.
        Assert.Equal(new[] { "C<-Blade", "Blade<-C", "A<-Blade", "Blade<-A", "D<-Blade", "Blade<-D", "B<-Blade", "Blade<-B" }, Journal.Lines);
    }

    [Fact]
    public void A_coin_turning_deep_inside_a_turned_area_stays_in_it_and_leaves_from_the_mirrored_spot()
    {
        // A long thin area turned 45° about y; the coin sits on its long axis, well inside, turning.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        var area = Box("SlowArea", Vector3.Zero, new Vector3(10, 2, 1), trigger: true);
        area.Transform.Rotation = turn;
        var areaHits = area.AddComponent<Recorder>();
        // In the area's own space the coin is 3 units along an axis that reaches 5, so it has 2
        // units to spare.
        var coin = Box("Coin", Vector3.Transform(new Vector3(3, 0, 0), turn), new Vector3(0.2f, 0.2f, 0.05f), trigger: true);
        coin.AddComponent<Spinner>().DegreesPerFrame = 7f;

        // Thirty steps of 7° turn the coin by 210° on the spot, which must not break and remake
        // the pair.
        Steps(30);
        Assert.Equal(new[] { "trigger-enter Coin" }, areaHits.Lines);

        // The same offset turned the other way lies outside the thin area: a test that turned the
        // coin's place the wrong way into the area's space would keep it inside.
        coin.Transform.Position = Vector3.Transform(new Vector3(3, 0, 0), Quaternion.Conjugate(turn));
        // The mirrored spot is 90° away about y, so in the area's space the coin now lies 3 units
        // across an axis that reaches only 0.5.
        Steps(2);
        Assert.Equal(new[] { "trigger-enter Coin", "trigger-exit Coin" }, areaHits.Lines);
    }

    [Fact]
    public void An_error_in_one_callback_is_logged_and_the_others_still_run()
    {
        ExpectError("Zone (Throwing.OnTriggerEnter): System.InvalidOperationException: boom");
        // With this off, the exception is expected at ErrorCaught instead of coming out of Steps,
        // so the test can go on to its assertions.
        Runtime.RethrowErrors = false;
        var errors = new List<Exception>();
        Runtime.ErrorCaught += errors.Add;
        try
        {
            var zone = Box("Zone", Vector3.Zero, Vector3.One, trigger: true);
            // Throwing is added before the Recorder, so the Recorder's line shows that the error
            // did not end the round of callbacks.
            zone.AddComponent<Throwing>();
            var hits = zone.AddComponent<Recorder>();
            Box("Blade", Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f));
            Steps(1);

            Assert.Single(errors);
            Assert.Equal(new[] { "trigger-enter Blade" }, hits.Lines);
        }
        finally { Runtime.ErrorCaught -= errors.Add; }
    }

    private sealed class Throwing : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}

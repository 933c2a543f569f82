/*
 * Checks the sphere, box and capsule overlap queries: which colliders they return, in what order,
 * and how they treat odd input. A test stages objects with the base class helpers, then calls a
 * query that writes its hits into the caller's array and returns their number. The test compares
 * that number, or the names of the first hits. Many probes sit just inside or just outside an
 * edge, so a shape of slightly wrong size, place or rotation fails one of them. Several queries
 * follow a change with no step between, which holds them to the current transforms, layers and
 * sizes.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

public sealed class QueryTests : PhysicsTest
{
    /// <summary>
    /// Reused by successive queries in a test, so only the entries below the returned count belong
    /// to the latest call; Names takes that count for this reason.
    /// </summary>
    private readonly Collider[] m_Results = new Collider[10];

    /// <summary>The player's body: a capsule from (0,0,0) to (0,2,0) with radius 0.5 (tips at y = −0.5 and 2.5).</summary>
    private int BodyCheck() => Physics.OverlapCapsuleNonAlloc(Vector3.Zero, new Vector3(0, 2, 0), 0.5f, m_Results);

    /// <summary>
    /// The box is one unit wide, so its near face lies 0.5 before its centre: at x = 0.99 the face
    /// is at 0.49, inside the radius of 0.5. For the corner cases measure from the cap centre
    /// (0,2): a box at (0.8,2.8) has its corner 0.3 off on both axes, 0.42 away, while (0.9,2.9)
    /// puts it 0.4 off on both, 0.57 away and so outside.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 1f, true)]    // side, a hundredth inside
    [InlineData(1.01f, 1f, false)]   // side, a hundredth outside
    [InlineData(0f, 2.99f, true)]    // above the top tip, a hundredth inside
    [InlineData(0f, 3.01f, false)]
    [InlineData(0f, -0.99f, true)]   // below the bottom tip
    [InlineData(0.8f, 2.8f, true)]   // corner within the rounded cap
    [InlineData(0.9f, 2.9f, false)]  // corner inside the capsule's box but outside the cap
    public void Body_capsule_finds_a_box_at_its_edge_but_not_just_outside(float x, float y, bool found)
    {
        Box("EnemyWeapon", new Vector3(x, y, 0), Vector3.One, trigger: true, layer: "EnemyTrigger");

        Assert.Equal(found ? 1 : 0, BodyCheck());
    }

    [Fact]
    public void A_slanted_capsule_follows_its_segment()
    {
        Box("OnSegment", new Vector3(1.5f, 1.5f, 0), new Vector3(0.2f, 0.2f, 0.2f));
        // Lies inside the capsule's bounding box, which runs from −0.3 to 2.3 on x and y, but its
        // nearest corner (1.4, 0.3) is about 0.78 from the segment, well beyond the radius of 0.3.
        Box("OffSegment", new Vector3(1.5f, 0.2f, 0), new Vector3(0.2f, 0.2f, 0.2f));

        int n = Physics.OverlapCapsuleNonAlloc(Vector3.Zero, new Vector3(2, 2, 0), 0.3f, m_Results);

        Assert.Equal(new[] { "OnSegment" }, Names(m_Results, n));
    }

    [Fact]
    public void Sword_reach_box_reports_both_triggers_it_overlaps_and_skips_triggers_when_asked()
    {
        // An enemy's hurt zone and an approaching rocket, both triggers; a prop outside the box.
        Box("EnemyHurtZone", new Vector3(1.2f, 1, 2), new Vector3(0.5f, 1.5f, 0.5f), trigger: true, layer: "EnemyTrigger", tag: "Enemy");
        Sphere("Rocket", new Vector3(-0.8f, 1, 2.5f), 0.2f, trigger: true, layer: "EnemyWeapon_Fly");
        Box("Bamboo", new Vector3(4, 1, 2), Vector3.One);
        // The query takes half extents, so this box spans x −1.5 to 1.5, y 0 to 2 and z 1 to 3.
        // The bamboo begins at x = 3.5 and stays out.
        var center = new Vector3(0, 1, 2);
        var half = new Vector3(1.5f, 1f, 1f);

        int n = Physics.OverlapBoxNonAlloc(center, half, m_Results);
        Assert.Equal(new[] { "EnemyHurtZone", "Rocket" }, Names(m_Results, n));

        // All layers are let through here, so only the trigger filter can empty the result.
        Assert.Equal(0, Physics.OverlapBoxNonAlloc(center, half, m_Results, Quaternion.Identity, Layers.AllLayers, includeTriggers: false));
    }

    [Fact]
    public void A_rotated_box_query_misses_what_lies_only_in_its_bounding_box()
    {
        // Turned by 45°, the query box has a face one unit from the centre along this diagonal.
        // The small box's nearest corner, (0.85, 0, 0.85), is 1.2 away, yet it lies within the
        // turned box's bounds, which reach 1.41 on x and z. A query that stopped at bounds would
        // wrongly report it.
        Box("Corner", new Vector3(0.9f, 0, 0.9f), new Vector3(0.1f, 0.1f, 0.1f));
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);

        Assert.Equal(1, Physics.OverlapBoxNonAlloc(Vector3.Zero, Vector3.One, m_Results));
        Assert.Equal(0, Physics.OverlapBoxNonAlloc(Vector3.Zero, Vector3.One, m_Results, turned));
    }

    [Fact]
    public void Deflected_rocket_is_found_by_the_player_weapon_sphere_query_after_its_layer_changes_mid_flight()
    {
        var playerWeapon = Layers.GetMask("PlayerWeapon");
        var rocket = Sphere("Rocket", new Vector3(0, 1, 10), 0.2f, layer: "EnemyWeapon_Fly");
        rocket.AddComponent<Mover>().PerFrame = new Vector3(0, 0, -0.1f);
        // Flies the same path on another layer, so a query that ignored its mask would return two
        // hits instead of one.
        var decoy = Sphere("Decoy", new Vector3(0, 1, 10), 0.2f, layer: "Default");
        decoy.AddComponent<Mover>().PerFrame = new Vector3(0, 0, -0.1f);
        var enemyProbe = new Vector3(0, 1, 5);

        // 50 frames of 0.1 each bring both spheres from z = 10 to the probe, so the zero below
        // comes from the layer mask and not from distance.
        Steps(50); // both fly to z = 5
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(enemyProbe, 0.3f, m_Results, playerWeapon));

        // Deflection: the rocket joins the player's weapons and turns back.
        rocket.Layer = Layers.NameToLayer("PlayerWeapon");
        rocket.GetComponent<Mover>()!.PerFrame = new Vector3(0, 0, 0.1f);
        // No step runs between the layer change and this query, so the mask must be compared with
        // the layer the object has now.
        int n = Physics.OverlapSphereNonAlloc(enemyProbe, 0.3f, m_Results, playerWeapon);
        Assert.Equal(new[] { "Rocket" }, Names(m_Results, n));

        Steps(10); // on its way back, still found where it is now
        // Ten frames at +0.1 put the rocket at z = 6, while the decoy has gone on to z = 4.
        n = Physics.OverlapSphereNonAlloc(new Vector3(0, 1, 6), 0.3f, m_Results, playerWeapon);
        Assert.Equal(new[] { "Rocket" }, Names(m_Results, n));
    }

    [Fact]
    public void A_full_buffer_keeps_the_earliest_registered_colliders_and_clears_stale_entries()
    {
        // Registered in reverse name order; the query must not depend on the tree's inner order.
        for (int i = 14; i >= 0; i--) Box($"Piece{i:00}", new Vector3(i * 0.01f, 0, 0), Vector3.One);
        // Smaller than the 15 pieces, which lie within 0.14 of the origin and so all overlap the
        // sphere. The query has to choose which ten to keep.
        var buffer = new Collider[10];

        int n = Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer);
        Assert.Equal(10, n);
        // Pieces 14 down to 5 were registered first, so they fill the buffer in that order and 4
        // to 0 are dropped.
        Assert.Equal(Enumerable.Range(5, 10).Reverse().Select(i => $"Piece{i:00}"), Names(buffer, n));

        // Nothing is near x = 50, so the ten hits of the previous call must be wiped. Leftover
        // references would look like hits to a caller that walks the whole array.
        n = Physics.OverlapSphereNonAlloc(new Vector3(50, 0, 0), 1f, buffer);
        Assert.Equal(0, n);
        Assert.All(buffer, c => Assert.Null(c));
    }

    [Fact]
    public void Queries_see_colliders_where_their_transforms_are_now_without_waiting_for_a_step()
    {
        var pivot = new GameObject("Pivot");
        Box("Blade", new Vector3(0, 1, 0), new Vector3(0.1f, 1, 0.1f), parent: pivot.Transform);
        // Shares the blade's place but is inactive, so it must not turn up in the results.
        var hidden = Box("Hidden", new Vector3(0, 1, 0), Vector3.One);
        hidden.SetActive(false);

        // Added this frame, no step yet.
        Assert.Equal(new[] { "Blade" }, Names(m_Results, Physics.OverlapSphereNonAlloc(new Vector3(0, 1, 0), 0.1f, m_Results)));

        // The parent turns a quarter: the blade now points along −x.
        pivot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // The quarter turn about z takes the child from (0,1,0) to (−1,0,0). Checking the old
        // place as well shows that the collider moved with its parent and left no copy.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0, 1, 0), 0.1f, m_Results));
        Assert.Equal(new[] { "Blade" }, Names(m_Results, Physics.OverlapSphereNonAlloc(new Vector3(-1, 0, 0), 0.1f, m_Results)));
    }

    [Fact]
    public void Collider_shapes_follow_world_scale_centre_and_capsule_direction()
    {
        var scaled = new GameObject("Scaled");
        scaled.Transform.LocalScale = new Vector3(2, 1, 1);
        var ball = scaled.AddComponent<SphereCollider>();
        ball.Radius = 0.5f; // radius 1 after scaling by the largest axis
        var offset = new GameObject("Offset");
        offset.Transform.Position = new Vector3(10, 0, 0);
        var box = offset.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 3, 0);
        var lying = new GameObject("Lying");
        lying.Transform.Position = new Vector3(20, 0, 0);
        var capsule = lying.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.X;
        capsule.Height = 3f;
        capsule.Radius = 0.25f;

        // At height 0.9 the probe hits only if the radius was doubled by the x scale; scaled by y
        // it would stay 0.5.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 0.9f, 0), 0.01f, m_Results));
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(10, 3.4f, 0), 0.01f, m_Results));
        // The object's own origin is empty, since the centre offset moves the box up by 3 as a
        // whole.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(10, 0, 0), 0.01f, m_Results));
        // The probes lie 1.4 from the capsule's centre, one along x and one along y. Only the
        // first may hit, which tells a lying capsule from a standing one.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(21.4f, 0, 0), 0.01f, m_Results));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(20, 1.4f, 0), 0.01f, m_Results));

        // Changing a size takes effect at the next query.
        capsule.Height = 1f;
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(21.4f, 0, 0), 0.01f, m_Results));
    }

    [Fact]
    public void A_box_without_a_size_takes_the_bounds_of_a_mesh_given_after_it()
    {
        var go = new GameObject("Baked");
        go.AddComponent<BoxCollider>();
        // This query already makes the engine use the collider before any mesh exists, so the size
        // taken from the mesh must replace an earlier shape.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(1.8f, 0, 0), 0.05f, m_Results));
        // The mesh spans −2 to 2 on each axis, so x = 1.8 falls inside and the reported size
        // becomes 4.
        go.AddComponent<MeshFilter>().SharedMesh = BoxMesh(new Vector3(-2, -2, -2), new Vector3(2, 2, 2));
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(1.8f, 0, 0), 0.05f, m_Results));
        Assert.Equal(new Vector3(4, 4, 4), go.GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void A_mesh_collider_is_the_hull_of_its_mesh_and_a_flat_mesh_falls_back_to_its_bounds()
    {
        var wedge = new GameObject("Wedge");
        var mesh = new Mesh("Wedge")
        {
            // A tetrahedron with its corner at the origin.
            Vertices = new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(0, 2, 0), new Vector3(0, 0, 2) },
        };
        wedge.AddComponent<MeshFilter>().SharedMesh = mesh;
        // Given no mesh of its own, this collider takes the one from the MeshFilter. The mesh has
        // vertices but no triangles, so the hull has to come from the points alone.
        wedge.AddComponent<MeshCollider>();
        var quad = new GameObject("Quad");
        quad.Transform.Position = new Vector3(10, 0, 0);
        // Both corners have y = 0, so the mesh has no volume to build a hull from.
        quad.AddComponent<MeshCollider>().SharedMesh = BoxMesh(new Vector3(-1, 0, -1), new Vector3(1, 0, 1));

        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0.3f, 0.3f, 0.3f), 0.05f, m_Results));
        // The slanted face is x + y + z = 2 and this point sums to 2.6, about 0.35 outside. After
        // the mesh grows to 4 the same point lies inside.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(1.2f, 1.2f, 0.2f), 0.05f, m_Results)); // in its box, outside the hull
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(10.5f, 0, 0.5f), 0.05f, m_Results));

        // Replacing the mesh rebuilds the shape.
        mesh.Vertices = new[] { Vector3.Zero, new Vector3(4, 0, 0), new Vector3(0, 4, 0), new Vector3(0, 0, 4) };
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(1.2f, 1.2f, 0.2f), 0.05f, m_Results));
    }

    [Fact]
    public void A_transform_that_is_not_a_number_leaves_its_collider_in_place_and_is_reported_once()
    {
        var stone = Box("Stone", new Vector3(0, 1, 0), Vector3.One);
        Steps(1);
        for (int i = 0; i < 3; i++)
        {
            // Written again each round, so the warning must be tied to the object's bad state and
            // not repeated per frame.
            stone.Transform.Position = new Vector3(float.NaN, 0, 0);
            Steps(1);
        }

        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 1, 0), 0.1f, m_Results));
        Assert.Single(Warnings, w => w.Contains("Stone") && w.Contains("not a number"));
        // A finite position has to end the bad state, and the collider follows it again without a
        // step.
        stone.Transform.Position = new Vector3(5, 1, 0);
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(5, 1, 0), 0.1f, m_Results));
    }

    [Fact]
    public void Bad_query_input_finds_nothing_or_is_refused()
    {
        Box("Thing", Vector3.Zero, Vector3.One);

        // The box at the origin is there to be hit, so the zeros that follow come from the bad
        // number or the empty buffer and not from an empty world.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(float.NaN, 0, 0), 1f, m_Results));
        Assert.Equal(0, Physics.OverlapBoxNonAlloc(Vector3.Zero, new Vector3(float.PositiveInfinity), m_Results));
        Assert.Equal(0, Physics.OverlapCapsuleNonAlloc(Vector3.Zero, Vector3.UnitY, float.NaN, m_Results));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, Array.Empty<Collider>()));
        Assert.Throws<ArgumentNullException>(() => Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, null!));
        // A negative radius counts as a point; a zero-length capsule as a sphere.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, -3f, m_Results));
        // The sphere's lowest point is 0.7 − 0.3 = 0.4, just under the box's top at 0.5.
        Assert.Equal(1, Physics.OverlapCapsuleNonAlloc(new Vector3(0, 0.7f, 0), new Vector3(0, 0.7f, 0), 0.3f, m_Results));
    }
}

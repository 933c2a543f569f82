/*
 * Runs the engine's warm-up routines as a game would and checks that they do real work and leave
 * nothing behind. Slicing and in-scene physics come as enumerators that the test drives with
 * MoveNext, while the other physics warm-up is a task. The static upload hook is swapped for a
 * list, so the halves can be counted.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

public sealed class WarmupTests : GameTest
{
    [Fact]
    public void The_warm_up_cuts_a_block_whose_cap_has_a_hole_and_uploads_every_half()
    {
        // The hollow block's cut face is a square ring: 1 × 1 less the 0.5 × 0.5 hole.
        var halves = MeshSlicer.Slice(Warmup.HollowBlock(), new Vector3(0, 0.05f, 0), Vector3.UnitY)!;
        var cap = halves.Upper.GetTriangles(halves.CapSubMesh);
        float area = 0;
        for (int i = 0; i < cap.Length; i += 3)
        {
            var v = halves.Upper.Vertices;
            // The cross product's length is twice the triangle's area whatever its winding, so
            // overlapping triangles or a filled hole would push the sum above 0.75.
            area += Vector3.Cross(v[cap[i + 1]] - v[cap[i]], v[cap[i + 2]] - v[cap[i]]).Length() / 2;
        }
        Assert.Equal(0.75f, area, 3);

        var uploaded = new List<Mesh>();
        // The hook is static and outlives this test, so it is put back in a finally even when a
        // step throws.
        var before = Warmup.UploadMesh;
        Warmup.UploadMesh = uploaded.Add;
        try { for (var steps = Warmup.Slicer(); steps.MoveNext();) { } }
        finally { Warmup.UploadMesh = before; }
        Assert.Equal(8, uploaded.Count);
        Assert.All(uploaded, m => Assert.True(m.TriangleCount > 0));
    }

    [Fact]
    public void The_physics_warm_ups_run_cleanly_and_leave_the_scene_as_it_was()
    {
        // The warm-up runs on a worker; poll it rather than block on the task.
        var physics = Warmup.Physics();
        Assert.True(SpinWait.SpinUntil(() => physics.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.True(physics.IsCompletedSuccessfully, physics.Exception?.ToString());

        Time.FixedDeltaTime = 0.02f;
        var floor = new GameObject("floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        Runtime.Step(0.02f);
        // Baseline taken after a step with the floor in the scene; the warm-up must come back to
        // this count.
        int colliders = PhysicsWorld.Instance.ColliderCount;
        var seen = new HashSet<string>();
        for (var steps = Warmup.PhysicsInScene(); steps.MoveNext();)
        {
            Runtime.Step(0.02f);
            // Names are gathered after every stage because the objects are gone by the end.
            foreach (var t in GameObject.FindObjectsOfType<Transform>(true)) seen.Add(t.GameObject.Name);
        }
        Runtime.Step(0.02f);

        // Every stage ran, the cut block's halves included, and all of it went again.
        Assert.Contains("Warm-up box", seen);
        Assert.Contains("Warm-up block (upper)", seen);
        Assert.Contains("Warm-up block (lower)", seen);
        Assert.DoesNotContain(GameObject.FindObjectsOfType<Transform>(true), t => t.GameObject.Name.StartsWith("Warm-up", StringComparison.Ordinal));
        Assert.Equal(colliders, PhysicsWorld.Instance.ColliderCount);
        Assert.True(floor);
    }
}

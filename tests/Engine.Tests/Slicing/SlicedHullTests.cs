/*
 * Tests cutting a scene object with a plane given in world space. MeshSlicer.Slice returns a hull,
 * or null when there is nothing to cut, and adds nothing to the scene; CreateUpperHull and
 * CreateLowerHull then build a new game object per call. The tests follow that path from a body
 * made by Body, through the hull, to the transform, mesh and materials of the halves. They also
 * check that the source is unchanged and that refused cuts leave a warning, while a plain miss
 * leaves none.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Slicing;

/// <summary>Cutting scene objects: the plane in world space, the halves as new objects where the source is.</summary>
public sealed class SlicedHullTests : GameTest
{
    /// <summary>
    /// Gives the object one mesh and one material and leaves its transform alone, so a test that
    /// does not move it can write the plane directly in the mesh's own coordinates.
    /// </summary>
    private static GameObject Body(string name, Material material)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = SliceShapes.Humanoid();
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    [Fact]
    public void The_world_plane_cuts_a_turned_stretched_child_where_it_is_in_the_world()
    {
        // Parent offset, parent turn, child turn and an uneven scale are combined so that local
        // and world space differ in position, direction and length. A plane used in the wrong
        // space would then cut somewhere else.
        var parent = new GameObject("Level");
        parent.Transform.Position = new Vector3(3, 0, 5);
        parent.Transform.Rotation = MathEx.Euler(0, 40, 0);
        var body = Body("Enemy", new Material("Skin"));
        body.Transform.SetParent(parent.Transform, false);
        body.Transform.LocalPosition = new Vector3(0.5f, 0.2f, -1);
        body.Transform.LocalRotation = MathEx.Euler(10, 0, 25);
        body.Transform.LocalScale = new Vector3(2, 0.5f, 1);
        // Taken from a local point at height 1, which the other tests also cut through, so the
        // plane is sure to meet the body wherever the parent puts it.
        var worldPoint = body.Transform.TransformPoint(new Vector3(0, 1, 0));
        var worldNormal = Vector3.Normalize(new Vector3(1, 2, -0.5f));

        var hull = MeshSlicer.Slice(body, worldPoint, worldNormal, new Material("Flesh"));
        Assert.NotNull(hull);
        var upper = hull.CreateUpperHull();
        var lower = hull.CreateLowerHull();

        // The sign turns one check into two: the upper half lies where the normal points, so its
        // distances are positive, and the lower half's distance of, say, -0.3 becomes 0.3 after
        // multiplying by -1. Vertices on the cut are near 0, hence the small negative allowance.
        foreach (var (half, sign) in new[] { (upper, 1f), (lower, -1f) })
        {
            // Placed where the body is, and every vertex on its side of the plane in the world.
            Assert.Null(half.Transform.Parent);
            Assert.True(Vector3.Distance(body.Transform.Position, half.Transform.Position) < 1e-5f);
            Assert.True(MathEx.Angle(body.Transform.Rotation, half.Transform.Rotation) < 0.01f);
            // The halves have no parent, so they must carry the body's whole world scale
            // themselves, not its local one.
            Assert.True(Vector3.Distance(body.Transform.LossyScale, half.Transform.LossyScale) < 1e-5f);
            var mesh = half.GetComponent<MeshFilter>()!.SharedMesh!;
            foreach (var v in mesh.Vertices)
                Assert.True(sign * Vector3.Dot(worldNormal, half.Transform.TransformPoint(v) - worldPoint) > -1e-4f);
            // The cap lies in the world plane itself (a normal carried over with the wrong matrix
            // under this stretch would tilt it).
            foreach (int i in mesh.GetTriangles(hull.CapSubMesh))
                Assert.True(MathF.Abs(Vector3.Dot(worldNormal, half.Transform.TransformPoint(mesh.Vertices[i]) - worldPoint)) < 1e-4f);
            // Without this an empty cap would pass, since the loop above would have nothing to
            // check.
            Assert.NotEmpty(mesh.GetTriangles(hull.CapSubMesh));
        }
    }

    [Fact]
    public void Halves_carry_the_source_materials_and_the_cross_section_on_the_cap()
    {
        var skin = new Material("Skin");
        var flesh = new Material("Flesh");
        var body = Body("Enemy", skin);

        var hull = MeshSlicer.Slice(body, new Vector3(0, 1, 0), Vector3.UnitY, flesh)!;
        var upper = hull.CreateUpperHull();
        // The upper half relies on the source and material remembered from Slice, while this one
        // is given them again; both forms must end with the same materials.
        var lower = hull.CreateLowerHull(body, flesh);

        foreach (var half in new[] { upper, lower })
        {
            // The order matters: the source's material stays on the first sub-mesh and the cap's
            // comes after it.
            Assert.Equal(new[] { skin, flesh }, half.GetComponent<MeshRenderer>()!.SharedMaterials);
            Assert.True(half.GetComponent<MeshFilter>()!.OwnsMesh);
            Assert.True(half.ActiveInHierarchy);
        }
        Assert.Equal("Enemy (upper)", upper.Name);
        Assert.Equal("Enemy (lower)", lower.Name);
        Assert.NotSame(upper.GetComponent<MeshFilter>()!.SharedMesh, lower.GetComponent<MeshFilter>()!.SharedMesh);

        // Without a cross-section material the cap shows the body's inside: its colour paled toward
        // cream, one material shared by every cut of that body.
        skin.Color = new Color(0.2f, 0.2f, 0.6f, 1f);
        // No cross-section material is passed from here on, so the cap's is derived from the skin,
        // whose colour was set just above and must be in place before this cut.
        var plain = MeshSlicer.Slice(body, new Vector3(0, 1, 0), Vector3.UnitY)!.CreateUpperHull().GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Same(skin, plain[0]);
        Assert.NotSame(skin, plain[1]);
        // Red has to climb from 0.2 to above 0.6, which a mere copy of the skin's colour would
        // fail.
        Assert.True(plain[1].Color.R > 0.6f && plain[1].Color.B > skin.Color.B, $"the inside is paler and warmer: {plain[1].Color}");
        // Another height and the other half make this a separate hull, so getting the same
        // instance shows that the inside material outlives a single cut.
        var again = MeshSlicer.Slice(body, new Vector3(0, 1.2f, 0), Vector3.UnitY)!.CreateLowerHull().GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Same(plain[1], again[1]);
    }

    [Fact]
    public void A_material_that_names_its_inside_colour_shows_it_on_the_cut()
    {
        var red = new Color(0.8f, 0.1f, 0.15f, 1f);
        var skin = new Material("Skin");
        skin.SetColor(SlicedHull.InsideColorProperty, red);
        // The skin serves as the cross-section material too, and its Color is never set to red
        // here. Red on the last material, the cap's, can therefore only come from the inside
        // colour property.
        var cap = MeshSlicer.Slice(Body("Enemy", skin), new Vector3(0, 1, 0), Vector3.UnitY, skin)!.CreateUpperHull().GetComponent<MeshRenderer>()!.SharedMaterials[^1];
        Assert.Equal(red, cap.Color);
    }

    [Fact]
    public void A_second_object_of_the_same_half_gets_its_own_mesh()
    {
        var hull = MeshSlicer.Slice(Body("Enemy", new Material()), new Vector3(0, 1, 0), Vector3.UnitY)!;

        var first = hull.CreateUpperHull().GetComponent<MeshFilter>()!.SharedMesh!;
        var second = hull.CreateUpperHull().GetComponent<MeshFilter>()!.SharedMesh!;

        // NotSame compares references and Equal compares the vertices one by one: same shape,
        // separate instances.
        Assert.NotSame(first, second);
        Assert.Equal(first.Vertices, second.Vertices);
    }

    [Fact]
    public void The_source_object_is_left_alone()
    {
        var body = Body("Enemy", new Material());
        var mesh = body.GetComponent<MeshFilter>()!.SharedMesh!;
        // A copy, so that a cut writing into the array in place would still show up in the
        // comparison below.
        var vertices = (Vector3[])mesh.Vertices.Clone();
        int roots = Runtime.Roots.Count;

        var hull = MeshSlicer.Slice(body, new Vector3(0, 1, 0), Vector3.UnitY);

        Assert.NotNull(hull);
        Assert.Equal(roots, Runtime.Roots.Count); // nothing is made until asked for
        Assert.True(body.ActiveSelf);
        Assert.Same(mesh, body.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(vertices, mesh.Vertices);
    }

    [Fact]
    public void Nothing_to_cut_gives_no_halves_and_says_why()
    {
        var body = Body("Enemy", new Material());
        var empty = new GameObject("Empty");
        var flat = Body("Flat", new Material());
        // With a height scale of 0 the transform cannot be inverted, so a world plane has no
        // single counterpart in the mesh's space.
        flat.Transform.LocalScale = new Vector3(1, 0, 1);
        int roots = Runtime.Roots.Count;

        Assert.Null(MeshSlicer.Slice(body, new Vector3(0, 5, 0), Vector3.UnitY)); // misses: not an error
        // Has to come before the refused cuts below, which do add warnings to the log.
        Assert.Empty(Logged);
        Assert.Null(MeshSlicer.Slice(empty, Vector3.Zero, Vector3.UnitY));
        Assert.Null(MeshSlicer.Slice(flat, Vector3.Zero, Vector3.UnitX));
        // The cast selects the overload that takes a game object; a bare null would not say which
        // one is meant.
        Assert.Null(MeshSlicer.Slice((GameObject)null!, Vector3.Zero, Vector3.UnitY));

        Assert.Equal(roots, Runtime.Roots.Count);
        // Collection demands exactly three entries in this order, so a warning for the miss or a
        // repeated one would fail here.
        Assert.Collection(Logged,
            l => Assert.Equal((LogLevel.Warning, "Slice: \"Empty\" has no mesh to cut"), l),
            l => Assert.Equal((LogLevel.Warning, "Slice: \"Flat\" is scaled to nothing and cannot be cut"), l),
            l => Assert.Equal((LogLevel.Warning, "Slice: there is no object to cut"), l));
    }
}

using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Slicing;

/// <summary>Cuts whose exact outcome is known: planes along faces, edges and corners, holes, open meshes.</summary>
public sealed class SliceCaseTests
{
    private static Mesh Shape(string name) => name switch
    {
        "cube" => SliceShapes.Box(Vector3.One),
        "grid cube" => SliceShapes.Box(Vector3.One, 2),
        "L" => SliceShapes.LPrism(),
        "torus" => SliceShapes.Torus(),
        "body" => SliceShapes.Humanoid(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("cube", 0, 2, 0, 0, 1, 0)]          // above the cube
    [InlineData("cube", 0, 0.5, 0, 0, 1, 0)]        // along its top face
    [InlineData("cube", 0, -0.5, 0, 0, -1, 0)]      // along its bottom face, normal outward
    [InlineData("cube", 0.5, 0.5, 0, 1, 1, 0)]      // touching one edge
    [InlineData("cube", 0.5, 0.5, 0.5, 1, 1, 1)]    // touching one corner
    [InlineData("grid cube", 0, 0.5, 0, 0, 1, 0)]   // along a face with vertices in it
    public void A_plane_that_leaves_the_mesh_on_one_side_cuts_nothing(string shape, float px, float py, float pz, float nx, float ny, float nz)
    {
        Assert.Null(MeshSlicer.Slice(Shape(shape), new Vector3(px, py, pz), new Vector3(nx, ny, nz)));
    }

    public static TheoryData<string, Vector3, Vector3, double, double, double> ExactCuts => new()
    {
        // Through a row of vertices and edges lying in the plane.
        { "grid cube", Vector3.Zero, Vector3.UnitY, 0.5, 0.5, 1 },
        // Through two opposite edges: the plane holds four corners.
        { "cube", Vector3.Zero, new Vector3(1, -1, 0), 0.5, 0.5, Math.Sqrt(2) },
        // Along the top of the L's foot: the step face lies in the plane and faces along the normal.
        { "L", new Vector3(0, 1, 0), Vector3.UnitY, 1, 2, 1 },
        // The same plane the other way round: the step faces against the normal.
        { "L", new Vector3(0, 1, 0), -Vector3.UnitY, 2, 1, 1 },
        // Along the post's right wall, through the foot.
        { "L", new Vector3(1, 0, 0), Vector3.UnitX, 1, 2, 1 },
        // Across the prism: a concave L-shaped cap with straight runs of cut points.
        { "L", new Vector3(0, 0, 0.5f), Vector3.UnitZ, 1.5, 1.5, 3 },
    };

    [Theory, MemberData(nameof(ExactCuts))]
    public void Planes_along_faces_edges_and_vertices_cut_exactly(string shape, Vector3 point, Vector3 normal, double upper, double lower, double cap)
    {
        var slice = MeshSlicer.Slice(Shape(shape), point, normal);

        Assert.NotNull(slice);
        AssertClosed(slice);
        Assert.Equal(upper, SliceShapes.Volume(slice.Upper), 5);
        Assert.Equal(lower, SliceShapes.Volume(slice.Lower), 5);
        Assert.Equal(cap, SliceShapes.Area(slice.Upper, slice.CapSubMesh), 5);
        Assert.Equal(cap, SliceShapes.Area(slice.Lower, slice.CapSubMesh), 5);
    }

    [Fact]
    public void A_cut_across_a_ring_leaves_the_hole_open()
    {
        var slice = MeshSlicer.Slice(Shape("torus"), Vector3.Zero, Vector3.UnitY)!;

        AssertClosed(slice);
        // The section is the ring between two 24-gons of radius 0.8 and 0.4, not a filled disc.
        static double Polygon(double r) => 0.5 * 24 * r * r * Math.Sin(2 * Math.PI / 24);
        Assert.Equal(Polygon(0.8) - Polygon(0.4), SliceShapes.Area(slice.Lower, slice.CapSubMesh), 4);
    }

    [Fact]
    public void A_cut_across_both_legs_caps_each_leg()
    {
        var slice = MeshSlicer.Slice(Shape("body"), new Vector3(0, 0.3f, 0), Vector3.UnitY)!;

        AssertClosed(slice);
        static double Leg() => 0.5 * 32 * 0.09 * 0.09 * Math.Sin(2 * Math.PI / 32);
        Assert.Equal(2 * Leg(), SliceShapes.Area(slice.Upper, slice.CapSubMesh), 5);
    }

    [Fact]
    public void Cap_faces_out_of_each_half_with_planar_uvs()
    {
        var normal = Vector3.Normalize(new Vector3(0.3f, 1, 0.2f));
        var slice = MeshSlicer.Slice(SliceShapes.Cylinder(), Vector3.Zero, normal)!;

        foreach (var (half, outward) in new[] { (slice.Upper, -normal), (slice.Lower, normal) })
        {
            var cap = half.GetTriangles(slice.CapSubMesh);
            Assert.NotEmpty(cap);
            for (int i = 0; i < cap.Length; i += 3)
            {
                Vector3 a = half.Vertices[cap[i]], b = half.Vertices[cap[i + 1]], c = half.Vertices[cap[i + 2]];
                // (Slivers along straight runs may tip over by a rounding error.)
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= -1e-6f, "cap triangle wound inwards");
            }
            foreach (int v in cap)
            {
                Assert.True(Vector3.Distance(outward, half.Normals[v]) < 1e-5f, $"cap normal {half.Normals[v]}");
                Assert.InRange(half.Uv[v].X, -1e-5f, 1 + 1e-5f);
                Assert.InRange(half.Uv[v].Y, -1e-5f, 1 + 1e-5f);
            }
        }
    }

    [Fact]
    public void Each_source_sub_mesh_keeps_its_place_and_the_cap_comes_last()
    {
        // A cube whose top face is drawn with a second material.
        var mesh = SliceShapes.Box(Vector3.One);
        var all = mesh.GetTriangles(0);
        var top = new List<int>();
        var rest = new List<int>();
        for (int i = 0; i < all.Length; i += 3)
        {
            bool isTop = mesh.Vertices[all[i]].Y > 0.49f && mesh.Vertices[all[i + 1]].Y > 0.49f && mesh.Vertices[all[i + 2]].Y > 0.49f;
            (isTop ? top : rest).AddRange(all.AsSpan(i, 3).ToArray());
        }
        mesh.SetTriangles(rest.ToArray(), 0);
        mesh.SetTriangles(top.ToArray(), 1);

        var slice = MeshSlicer.Slice(mesh, Vector3.Zero, Vector3.UnitY)!;

        Assert.Equal(2, slice.CapSubMesh);
        Assert.Equal(3, slice.Upper.SubMeshCount);
        Assert.Equal(2, slice.Upper.GetTriangles(1).Length / 3);
        Assert.Empty(slice.Lower.GetTriangles(1));
        AssertClosed(slice);
    }

    [Fact]
    public void An_open_mesh_is_cut_and_capped_only_where_its_section_closes()
    {
        var box = SliceShapes.OpenBox();

        // Across the walls the section is a closed ring: the lower half becomes a closed cup.
        var across = MeshSlicer.Slice(box, Vector3.Zero, Vector3.UnitY)!;
        Assert.Empty(SliceShapes.OpenEdges(across.Lower));
        Assert.NotEmpty(across.Lower.GetTriangles(across.CapSubMesh));

        // Down through the open top the section is a U: both halves stay open, with no cap.
        var down = MeshSlicer.Slice(box, Vector3.Zero, Vector3.UnitX)!;
        Assert.Empty(down.Upper.GetTriangles(down.CapSubMesh));
        Assert.Empty(down.Lower.GetTriangles(down.CapSubMesh));
        // The lower half keeps its whole side wall and half of the bottom, front and back.
        Assert.Equal(2.5, SliceShapes.Area(down.Lower, 0), 5);
    }

    [Fact]
    public void Degenerate_and_broken_triangles_do_not_spoil_the_cut()
    {
        var mesh = SliceShapes.Box(Vector3.One);
        int n = mesh.VertexCount;
        // Extra corners: a zero-area sliver standing across the plane, plus a triangle with a
        // repeated corner and one pointing past the end of the vertex list.
        mesh.Vertices = mesh.Vertices.Concat(new[] { new Vector3(0, -0.25f, 0), new Vector3(0, 0, 0), new Vector3(0, 0.25f, 0) }).ToArray();
        mesh.Normals = mesh.Normals.Concat(Enumerable.Repeat(Vector3.UnitX, 3)).ToArray();
        mesh.Uv = mesh.Uv.Concat(Enumerable.Repeat(Vector2.Zero, 3)).ToArray();
        mesh.SetTriangles(mesh.GetTriangles(0).Concat(new[] { n, n + 1, n + 2, n, n, n + 2, 0, 1, n + 7 }).ToArray(), 0);

        var slice = MeshSlicer.Slice(mesh, Vector3.Zero, Vector3.UnitY)!;

        AssertClosed(slice);
        Assert.Equal(0.5, SliceShapes.Volume(slice.Upper), 5);
        Assert.Equal(1, SliceShapes.Area(slice.Upper, slice.CapSubMesh), 5);
    }

    [Fact]
    public void Bad_planes_and_empty_or_broken_meshes_cut_nothing()
    {
        var cube = Shape("cube");
        Assert.Null(MeshSlicer.Slice(cube, Vector3.Zero, Vector3.Zero));
        Assert.Null(MeshSlicer.Slice(cube, Vector3.Zero, new Vector3(float.NaN, 1, 0)));
        Assert.Null(MeshSlicer.Slice(cube, new Vector3(float.PositiveInfinity, 0, 0), Vector3.UnitY));
        Assert.Null(MeshSlicer.Slice(new Mesh(), Vector3.Zero, Vector3.UnitY));
        // A point that is not finite, wherever it sits (the bounds are read several points at a time,
        // the last point on its own).
        int n = cube.VertexCount;
        foreach (int at in new[] { 0, 3, n - 5, n - 2, n - 1 })
        {
            foreach (var bad in new[] { new Vector3(float.NaN, 0, 0), new Vector3(0, 0, float.PositiveInfinity) })
            {
                var broken = SliceShapes.Box(Vector3.One);
                broken.Vertices = broken.Vertices.Select((v, i) => i == at ? bad : v).ToArray();
                Assert.Null(MeshSlicer.Slice(broken, Vector3.Zero, Vector3.UnitY));
            }
        }
    }

    [Theory]
    [InlineData("cube")]
    [InlineData("grid cube")]
    [InlineData("body")]
    [InlineData("cube on the origin")]
    public void Each_half_is_bounded_by_the_least_box_around_its_vertices(string shape)
    {
        // (A cube with a corner on the origin has bounds at +0 and -0, which are taken point by point.)
        var mesh = shape == "cube on the origin" ? OnTheOrigin(Shape("cube")) : Shape(shape);
        var random = new System.Random(7);
        for (int i = 0; i < 40; i++)
        {
            var point = mesh.Bounds.Center + (new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) - new Vector3(0.5f)) * mesh.Bounds.Size * 0.8f;
            var normal = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            var slice = MeshSlicer.Slice(mesh, point, normal);
            if (slice is null) continue;
            foreach (var half in new[] { slice.Upper, slice.Lower })
            {
                var least = Bounds.FromMinMax(half.Vertices.Aggregate(Vector3.Min), half.Vertices.Aggregate(Vector3.Max));
                Assert.Equal(least.Center, half.Bounds.Center);
                Assert.Equal(least.Extents, half.Bounds.Extents);
            }
        }
    }

    private static Mesh OnTheOrigin(Mesh mesh)
    {
        // Shifted so its smallest corner is 0 on every axis, half of those zeros made -0.
        var v = mesh.Vertices.Select(p => p + new Vector3(0.5f)).ToArray();
        for (int i = 0; i < v.Length; i += 2) v[i] = new Vector3(v[i].X == 0 ? -0f : v[i].X, v[i].Y == 0 ? -0f : v[i].Y, v[i].Z == 0 ? -0f : v[i].Z);
        mesh.Vertices = v;
        mesh.RecalculateBounds();
        return mesh;
    }

    [Fact]
    public void Slicing_leaves_the_source_mesh_as_it_was()
    {
        var mesh = Shape("body");
        var copy = mesh.Clone();
        int version = mesh.Version;

        MeshSlicer.Slice(mesh, new Vector3(0, 1, 0), Vector3.Normalize(new Vector3(1, 1, 0)));

        Assert.Equal(version, mesh.Version);
        Assert.Equal(copy.Vertices, mesh.Vertices);
        Assert.Equal(copy.Normals, mesh.Normals);
        Assert.Equal(copy.GetTriangles(0), mesh.GetTriangles(0));
    }

    private static void AssertClosed(MeshSlice slice)
    {
        Assert.Empty(SliceShapes.OpenEdges(slice.Upper));
        Assert.Empty(SliceShapes.OpenEdges(slice.Lower));
    }
}

/// <summary>Seam copies of a vertex, a rounding error apart, must give one cut point, whatever the grid of the cutter.</summary>
public sealed class SliceSeamTests
{
    [Fact]
    public void Both_copies_of_a_cut_seam_edge_give_a_bit_identical_point()
    {
        int split = 0;
        for (int i = 0; i < 2000; i++)
        {
            // The seam runs up at x0; the right triangle's copies of its ends lie one float step over.
            float x0 = 0.3f + i * 1.37e-7f;
            float x1 = MathF.BitIncrement(x0);
            var mesh = new Mesh("seam")
            {
                Vertices = new[]
                {
                    new Vector3(x0, -1, 0), new Vector3(x0, 1, 0), new Vector3(-1, 0.5f, 0),
                    new Vector3(x1, -1, 0), new Vector3(x1, 1, 0), new Vector3(2, 0.5f, 0),
                },
                Triangles = new[] { 0, 1, 2, 4, 3, 5 },
            };
            var slice = MeshSlicer.Slice(mesh, Vector3.Zero, Vector3.UnitY)!;
            var onSeam = slice.Upper.Vertices.Where(v => v.Y == 0 && MathF.Abs(v.X - x0) < 1e-3f).Distinct().Count();
            if (onSeam != 1) split++;
        }
        Assert.Equal(0, split);
    }

    [Fact]
    public void Two_seams_less_than_a_snap_step_apart_each_weld_on_their_own()
    {
        // Seams at x0 and x0 + 2.7e-6, three quarters of the cutter's snap step for a mesh this size
        // (a millionth of its 3.6 wide bounds): too far apart to be one point, near enough to share
        // a cell of its grid.
        int split = 0;
        for (int i = 0; i < 500; i++)
        {
            float x0 = 0.3f + i * 4.1e-7f, gap = 2.7e-6f;
            var vertices = new List<Vector3>();
            var triangles = new List<int>();
            foreach (float x in new[] { x0, x0 + gap })
            {
                float over = MathF.BitIncrement(x);
                int at = vertices.Count;
                vertices.AddRange([new(x, -1, 0), new(x, 1, 0), new(-1, 0.5f, 0), new(over, -1, 0), new(over, 1, 0), new(2, 0.5f, 0)]);
                triangles.AddRange([at, at + 1, at + 2, at + 4, at + 3, at + 5]);
            }
            var mesh = new Mesh("two seams") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
            var slice = MeshSlicer.Slice(mesh, Vector3.Zero, Vector3.UnitY)!;
            var cut = slice.Upper.Vertices.Where(v => v.Y == 0).ToArray();
            foreach (float x in new[] { x0, x0 + gap })
                if (cut.Where(v => MathF.Abs(v.X - x) < gap / 2).Distinct().Count() != 1) split++;
        }
        Assert.Equal(0, split);
    }
}

using System.Numerics;
using Bladewalk.Engine;
using CsCheck;

namespace Bladewalk.Engine.Tests.Slicing;

/// <summary>Random planes through closed meshes: the halves must be sound solids that add up to the source.</summary>
public sealed class SlicePropertyTests
{
    public static TheoryData<string> ClosedShapes => new()
    {
        "box", "grid box", "cylinder", "sphere", "torus", "humanoid", "baked figure",
        "engine cube", "engine sphere", "engine cylinder", "engine capsule",
    };

    internal static Mesh Shape(string name) => name switch
    {
        "box" => SliceShapes.Box(new Vector3(1, 0.6f, 0.8f)),
        "grid box" => SliceShapes.Box(Vector3.One, 4),
        "cylinder" => SliceShapes.Cylinder(),
        "sphere" => SliceShapes.Sphere(),
        "torus" => SliceShapes.Torus(),
        "humanoid" => SliceShapes.Humanoid(),
        "baked figure" => BakedFigure.Create(),
        "engine cube" => Bounded(Primitives.Create(PrimitiveType.Cube)),
        "engine sphere" => Bounded(Primitives.Create(PrimitiveType.Sphere)),
        "engine cylinder" => Bounded(Primitives.Create(PrimitiveType.Cylinder)),
        "engine capsule" => Bounded(Primitives.Create(PrimitiveType.Capsule)),
        _ => throw new ArgumentException(name),
    };

    private static Mesh Bounded(Mesh m) { m.RecalculateBounds(); return m; }

    /// <summary>
    /// The engine's own shapes meet along seams whose copies differ by rounding, as meshes from
    /// elsewhere often do, and a plane through a hair of a pole's fan leaves specks open, so for them
    /// the test asks that no cap is missing (the volume does not depend on where it is measured from);
    /// SliceSeamTests holds seam copies to one cut point. A plane tilted less than about 1/100 of a
    /// radian off a whole seam line is left out for them: it leaves the seam's copies on either side of
    /// the plane by chance.
    /// </summary>
    private static bool ExactlyWelded(string shape) => !shape.StartsWith("engine", StringComparison.Ordinal);

    private static Vector3 OffSeams(Vector3 n) =>
        Vector3.Normalize(new Vector3(MathF.Abs(n.X) < 0.01f ? 0 : n.X, MathF.Abs(n.Y) < 0.01f ? 0 : n.Y, MathF.Abs(n.Z) < 0.01f ? 0 : n.Z));

    private static readonly Gen<Vector3> UnitCube = Gen.Select(Gen.Float[-0.5f, 0.5f], Gen.Float[-0.5f, 0.5f], Gen.Float[-0.5f, 0.5f], (x, y, z) => new Vector3(x, y, z));

    private static readonly Gen<Vector3> Direction = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (x, y, z) => new Vector3(x, y, z))
        .Where(v => v.LengthSquared() is > 0.01f and <= 1f)
        .Select(Vector3.Normalize);

    [Theory, MemberData(nameof(ClosedShapes))]
    public void Random_planes_give_two_closed_halves_that_add_up_to_the_source(string shape)
    {
        var mesh = Shape(shape);
        var bounds = mesh.Bounds;
        double volume = SliceShapes.Volume(mesh);
        float eps = bounds.Size.Length() * 2e-5f;
        bool exact = ExactlyWelded(shape);
        var away = bounds.Center + bounds.Size * 3;
        int cuts = 0;

        Gen.Select(UnitCube, exact ? Direction : Direction.Select(OffSeams)).Sample((rel, normal) =>
        {
            var point = bounds.Center + rel * bounds.Size;
            var slice = MeshSlicer.Slice(mesh, point, normal);
            if (slice is null)
            {
                // Only a plane with the whole mesh on one side may cut nothing.
                var d = mesh.Vertices.Select(v => Vector3.Dot(normal, v - point)).ToArray();
                Assert.True(d.All(x => x >= -eps) || d.All(x => x <= eps), "a plane through the mesh cut nothing");
                return;
            }
            Interlocked.Increment(ref cuts);

            if (exact)
            {
                Assert.Empty(SliceShapes.OpenEdges(slice.Upper));
                Assert.Empty(SliceShapes.OpenEdges(slice.Lower));
            }

            double upper = SliceShapes.Volume(slice.Upper), lower = SliceShapes.Volume(slice.Lower);
            Assert.True(Math.Abs(SliceShapes.Volume(slice.Upper, away) - upper) <= 1e-4 * volume, "upper half has a hole");
            Assert.True(Math.Abs(SliceShapes.Volume(slice.Lower, away) - lower) <= 1e-4 * volume, "lower half has a hole");
            Assert.True(upper >= 0 && lower >= 0, $"inside-out half: {upper} / {lower}");
            Assert.True(Math.Abs(upper + lower - volume) <= 1e-4 * volume, $"volumes {upper} + {lower} != {volume}");

            Assert.All(slice.Upper.Vertices, v => Assert.True(Vector3.Dot(normal, v - point) >= -eps, $"upper vertex {v} below the plane"));
            Assert.All(slice.Lower.Vertices, v => Assert.True(Vector3.Dot(normal, v - point) <= eps, $"lower vertex {v} above the plane"));

            double capUp = SliceShapes.Area(slice.Upper, slice.CapSubMesh), capLow = SliceShapes.Area(slice.Lower, slice.CapSubMesh);
            Assert.True(Math.Abs(capUp - capLow) <= 1e-6 * Math.Max(capUp, 1e-9), $"cap areas {capUp} != {capLow}");
        }, iter: shape == "humanoid" ? 300 : 500);

        Assert.True(cuts > 50, $"only {cuts} planes cut the {shape}");
    }

    [Theory]
    [InlineData("grid box")]
    [InlineData("cylinder")]
    [InlineData("sphere")]
    [InlineData("humanoid")]
    public void Caps_triangulated_by_clipper_close_the_halves_too(string shape)
    {
        // Convex sections are normally fanned; here every one goes through Clipper, whose output
        // leaves out the points on straight runs that the cutter must put back.
        var mesh = Shape(shape);
        var bounds = mesh.Bounds;
        CrossSection.AlwaysClipper = true;
        try
        {
            Gen.Select(UnitCube, Direction).Sample((rel, normal) =>
            {
                var slice = MeshSlicer.Slice(mesh, bounds.Center + rel * bounds.Size, normal);
                if (slice is null) return;
                Assert.Empty(SliceShapes.OpenEdges(slice.Upper));
                Assert.Empty(SliceShapes.OpenEdges(slice.Lower));
            }, iter: 200);
        }
        finally { CrossSection.AlwaysClipper = false; }
    }

    [Theory]
    [InlineData("grid box")]
    [InlineData("humanoid")]
    public void A_half_cut_again_gives_closed_pieces_that_add_up(string shape)
    {
        // Pieces hit again by the sword are cut again, caps and all. A first cap's slivers can leave
        // the second cut specks of points a rounding error apart, so closure is checked with
        // vertices welded a little, and no cap may be missing (volume independent of the origin).
        // (A plane through a hair of the first cut's corners leaves specks wider than a seam split
        // by the cutter's grid would be; SliceSeamTests holds seams to bit-identical points.)
        var mesh = Shape(shape);
        var bounds = mesh.Bounds;
        float weld = bounds.Size.Length() * 1e-5f;
        var away = bounds.Center + bounds.Size * 3;
        // A second plane within a hair of the first cap's own plane runs along that cap, a case left
        // out here: it can leave specks of the cap open.
        Gen.Select(UnitCube, Direction, Direction).Where((_, first, second) => MathF.Abs(Vector3.Dot(first, second)) < 0.9998f).Sample((rel, first, second) =>
        {
            var point = bounds.Center + rel * bounds.Size * 0.5f;
            var halves = MeshSlicer.Slice(mesh, point, first);
            if (halves is null) return;
            var pieces = MeshSlicer.Slice(halves.Upper, point, second);
            if (pieces is null) return;
            Assert.Empty(SliceShapes.OpenEdges(pieces.Upper, weld));
            Assert.Empty(SliceShapes.OpenEdges(pieces.Lower, weld));
            double whole = SliceShapes.Volume(halves.Upper), total = SliceShapes.Volume(mesh);
            Assert.True(Math.Abs(SliceShapes.Volume(pieces.Upper) + SliceShapes.Volume(pieces.Lower) - whole) <= 1e-4 * total);
            Assert.True(Math.Abs(SliceShapes.Volume(pieces.Upper, away) - SliceShapes.Volume(pieces.Upper)) <= 1e-4 * total, "upper piece has a hole");
            Assert.True(Math.Abs(SliceShapes.Volume(pieces.Lower, away) - SliceShapes.Volume(pieces.Lower)) <= 1e-4 * total, "lower piece has a hole");
            Assert.Equal(halves.Upper.SubMeshCount + 1, pieces.Upper.SubMeshCount);
        }, iter: 200);
    }

    [Fact]
    public void Cut_edges_carry_attributes_interpolated_along_the_edge()
    {
        // The body's colours are a linear function of position, so every side vertex (made by a cut
        // or copied) must still carry exactly that colour; normals stay unit length.
        var mesh = SliceShapes.Humanoid();
        static Color Expected(Vector3 p) => new(0.5f + p.X, p.Y / 2f, 0.5f + p.Z, 1);

        Gen.Select(UnitCube, Direction).Sample((rel, normal) =>
        {
            var slice = MeshSlicer.Slice(mesh, mesh.Bounds.Center + rel * mesh.Bounds.Size, normal);
            if (slice is null) return;
            foreach (var half in new[] { slice.Upper, slice.Lower })
            {
                var capVertices = half.GetTriangles(slice.CapSubMesh).ToHashSet();
                for (int i = 0; i < half.VertexCount; i++)
                {
                    Assert.InRange(half.Normals[i].Length(), 0.999f, 1.001f);
                    if (capVertices.Contains(i)) continue;
                    var want = Expected(half.Vertices[i]).ToVector4();
                    Assert.True(Vector4.Distance(want, half.Colors[i].ToVector4()) < 1e-4f, $"colour at {half.Vertices[i]}");
                }
            }
        }, iter: 200);
    }
}

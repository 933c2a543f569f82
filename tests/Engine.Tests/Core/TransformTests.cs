/*
 * Fixes the conventions of rotations and checks that Transform keeps local values, world values,
 * its stored inverse and its Version in agreement as objects move and change parents. The
 * hierarchy tests compute a pose by hand or send a point to local space and back, then compare
 * within the tolerance of Near. Two of them run a list of moves and read the transform before and
 * after each, because a stale value can only show if it was worked out before the move.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

public sealed class TransformTests : GameTest
{
    /// <summary>
    /// A NaN in either vector fails the check too, since the comparison with eps is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Rotation_conventions()
    {
        // +90° about +z turns +x into +y.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, MathEx.Euler(0, 0, 90)));
        // Yaw +90° turns forward (+z) toward +x (right).
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0, 90, 0)));
        // Pitch +90° turns forward down.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathEx.Euler(90, 0, 0)));
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitZ, MathEx.LookRotation(Vector3.UnitZ, Vector3.UnitY)));
        // The direction has length √2 and is passed as it is; the result is compared with its unit
        // vector, about (0.707, 0, 0.707).
        var look = MathEx.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, look));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, look));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(45, 100, 200)]
    [InlineData(300, 359, 1)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = MathEx.ToEuler(MathEx.Euler(x, y, z));
        // The upper bound stands for "below 360": an angle read back as 360 or as -10 instead of
        // 350 fails.
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
        // Compares the rotations rather than the numbers, because different triples of angles can
        // describe the same rotation.
        Assert.True(MathEx.Angle(MathEx.Euler(x, y, z), MathEx.Euler(e)) < 0.01f, $"{e}");
    }

    [Fact]
    public void World_and_local_follow_the_parent()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = MathEx.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(3, 2, 3), child.Position); // forward of the parent is +x, scaled by 2
        // A transform's own position is the origin of its local space, so the inverse gives zero
        // and the added vector is all that remains.
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position) + new Vector3(0, 0, 1));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(Vector3.UnitX, child.Forward);
        child.Position = new Vector3(1, 2, 5);
        // The offset from the parent is (0, 0, 2) in the world. Yaw 90° turns local -x into world
        // +z, so it becomes (-2, 0, 0), and the scale of 2 halves it.
        Near(new Vector3(-1, 0, 0), child.LocalPosition);
        // Re-parenting keeps the world pose.
        var world = child.Position;
        child.SetParent(null);
        Near(world, child.Position);
        // The child had a scale of 1 under a parent scaled by 2, and needs 2 of its own to keep
        // its size without that parent.
        Near(new Vector3(2, 2, 2), child.LocalScale);
        Assert.Equal(0, parent.ChildCount);
    }

    [Fact]
    public void The_kept_inverse_follows_every_move_of_the_object_or_a_parent()
    {
        var root = new GameObject("r").Transform;
        var child = new GameObject("c").Transform;
        child.SetParent(root, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        var point = new Vector3(4, 5, 6);
        Near(point, child.TransformPoint(child.InverseTransformPoint(point)));
        // Each move below would leave a stale inverse wrong: the point must still come back.
        var moves = new Action[]
        {
            () => root.Position = new Vector3(-3, 1, 2),
            () => root.Rotation = MathEx.Euler(10, 80, -30),
            () => root.LocalScale = new Vector3(1, 3, 0.5f),
            () => child.LocalRotation = MathEx.Euler(0, 0, 45),
            () => child.SetParent(null, worldPositionStays: false),
        };
        foreach (var move in moves)
        {
            // Makes sure an inverse has been worked out just before the move, so that there is
            // something to go stale.
            var before = child.InverseTransformPoint(point);
            move();
            Near(point, child.TransformPoint(child.InverseTransformPoint(point)));
            // The round trip alone would also pass if both directions were stale together; a
            // changed result rules that out.
            Assert.NotEqual(before, child.InverseTransformPoint(point));
        }
    }

    [Fact]
    public void A_version_read_below_a_parent_changes_with_each_later_move_and_world_poses_stay_right()
    {
        // root → a → b → c, and s beside b: moves of a parent pass over a subtree nobody has read since it last changed.
        var root = new GameObject("r").Transform;
        // Places each object one unit above its parent in local space, so the world poses at the
        // end can be worked out by hand.
        Transform Child(string name, Transform parent)
        {
            var t = new GameObject(name).Transform;
            t.SetParent(parent, worldPositionStays: false);
            t.LocalPosition = Vector3.UnitY;
            return t;
        }
        var a = Child("a", root);
        var b = Child("b", a);
        var c = Child("c", b);
        var s = Child("s", a);
        // The order matters: each step relies on what the steps before it moved and on which
        // transform was read last. Read names the one whose Version must change.
        var steps = new (string What, Action Move, Transform Read)[]
        {
            ("root moves, c read before", () => root.Position = new Vector3(1, 0, 0), c),
            ("root moves again, nothing worked out between", () => root.Position = new Vector3(2, 0, 0), c),
            ("b turns under a moved root", () => b.LocalRotation = MathEx.Euler(0, 0, 90), c),
            ("root moves while only s was read", () => root.Position = new Vector3(3, 0, 0), s),
            ("root moves, c read before, s not", () => root.Position = new Vector3(4, 0, 0), c),
            ("a scales", () => a.LocalScale = new Vector3(2, 2, 2), s),
        };
        foreach (var (what, move, read) in steps)
        {
            // Only a difference is asked for, not an increase, so callers may compare versions for
            // equality but not for age.
            int before = read.Version;
            move();
            Assert.True(before != read.Version, what);
            // The version stays put while nothing moves.
            Assert.Equal(read.Version, read.Version);
        }
        // Every world pose follows all the moves, read after them or not.
        Near(new Vector3(4, 3, 0), b.Position);
        // Root at x = 4 puts a at (4, 1, 0), and its scale of 2 puts b at (4, 3, 0). The 90° turn
        // of b points its local +y to -x, so c lies 2 further that way, at (2, 3, 0).
        Near(new Vector3(2, 3, 0), c.Position);
        Near(new Vector3(4, 3, 0), s.Position);
        Near(Vector3.Zero, c.InverseTransformPoint(c.Position));
    }

    [Fact]
    public void Interpolations_of_rotations()
    {
        var a = Quaternion.Identity;
        var b = MathEx.Euler(0, 90, 0);
        Assert.Equal(45f, MathEx.Angle(a, MathEx.Slerp(a, b, 0.5f)), 2);
        // Nlerp and Slerp agree halfway by symmetry; in between, their angles can differ, so 0.5
        // is the point where one number fits both.
        Assert.Equal(45f, MathEx.Angle(a, MathEx.Nlerp(a, b, 0.5f)), 2);
        Assert.Equal(90f, MathEx.Angle(a, MathEx.Nlerp(a, b, 7f)), 2); // clamped
        Assert.Equal(0f, MathEx.Angle(a, MathEx.Nlerp(a, b, -1f)), 2);
    }
}

using System.Numerics;
using System.Text.Json.Nodes;
using static Bladewalk.LevelGen.Generator;

namespace Bladewalk.LevelGen;

/// <summary>Builds the template tree of one level from its row of the table.</summary>
public sealed class LevelBuilder(LevelRow row, Look look, int tier, bool hasRig, IReadOnlyList<PlacementRow> placements)
{
    private const float StartPadRadius = 0.9f;
    private readonly Random m_Random = new(row.Seed * 7919 + row.Level);

    private string Mat(string kind) => Materials.Resource(tier, kind);

    public JsonObject Build(string name)
    {
        var children = new JsonArray();
        var root = new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(new JsonObject { ["type"] = "LevelController" }),
            ["children"] = children,
        };

        bool boss = row.Shape == PathShape.Arena;
        var pathA = boss ? new List<Vector2>() : PathPoints(row.Shape, row.Length);
        var pathB = pathA.Select(p => new Vector2(-p.X, p.Y)).ToList();
        var paths = row.AB ? new[] { pathA, pathB } : new[] { pathA };

        children.Add(Ground(paths, boss));
        children.Add(Scenery(paths, boss));
        children.Add(Hills(paths, boss));
        children.Add(Box("StartPad", new Vector3(0, 0.022f, 0), Quaternion.Identity, new Vector3(StartPadRadius * 2, 0.022f, StartPadRadius * 2), Mat("Accent"), "Mesh/Cylinder"));

        if (boss)
        {
            // The boss level has no path: the player stands at the edge of a ring of stones and the enemies come.
            children.Add(Arena());
            children.Add(Placed("Enemies", placements, null, mirror: false));
        }
        else if (row.AB)
        {
            var ab = new JsonArray();
            ab.Add(Layout("A", pathA, mirror: false));
            ab.Add(Layout("B", pathB, mirror: true));
            children.Add(new JsonObject { ["name"] = "AB", ["children"] = ab });
        }
        else
        {
            foreach (var part in LayoutParts(pathA, mirror: false)) children.Add(part);
        }
        children.Add(Rig(boss ? Vector2.UnitY : pathA[0]));
        return root;
    }

    // ---------------------------------------------------------------- path

    /// <summary>The waypoints after the start (the origin), in walking order; x to the right, y forward.</summary>
    public static List<Vector2> PathPoints(PathShape shape, float length)
    {
        float s = length / 30f; // side offsets grow a little with the level's length
        (float X, float Z)[] unit = shape switch
        {
            PathShape.Straight => new[] { (0f, 0.34f), (0f, 0.67f), (0f, 1f) },
            PathShape.Zigzag => new[] { (2.6f, 0.22f), (-2.6f, 0.46f), (2.6f, 0.7f), (0f, 0.88f), (0f, 1f) },
            PathShape.SCurve => new[] { (0f, 0.2f), (3.2f, 0.42f), (3.2f, 0.6f), (-0.4f, 0.82f), (-0.4f, 1f) },
            PathShape.BendRight => new[] { (0f, 0.4f), (1.8f, 0.6f), (4.4f, 0.8f), (7f, 1f) },
            PathShape.BendLeft => new[] { (0f, 0.4f), (-1.8f, 0.6f), (-4.4f, 0.8f), (-7f, 1f) },
            _ => Array.Empty<(float, float)>(),
        };
        return unit.Select(u => new Vector2(u.X * s, u.Z * length)).ToList();
    }

    private static bool Colinear(Vector2 a, Vector2 b, Vector2 c)
    {
        var u = Vector2.Normalize(b - a);
        var v = Vector2.Normalize(c - b);
        return Vector2.Dot(u, v) > 0.9995f;
    }

    private static float YawOf(Vector2 from, Vector2 to) => MathF.Atan2(to.X - from.X, to.Y - from.Y) * 180f / MathF.PI;

    private static Vector3 At(Vector2 p, float y = 0f) => new(p.X, y, p.Y);

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromYawPitchRoll(degrees * MathF.PI / 180f, 0, 0);

    private static JsonArray Euler(float x, float y, float z) => new(Round(x), Round(Normalize(y)), Round(z));

    private static float Normalize(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }

    private JsonObject Layout(string name, List<Vector2> path, bool mirror)
    {
        var children = new JsonArray();
        foreach (var part in LayoutParts(path, mirror)) children.Add(part);
        return new JsonObject { ["name"] = name, ["children"] = children };
    }

    /// <summary>The path with its waypoints, the walkway under it, the end line, and the placements of the layout.</summary>
    private IEnumerable<JsonObject> LayoutParts(List<Vector2> path, bool mirror)
    {
        var points = new JsonArray();
        var from = Vector2.Zero;
        for (int i = 0; i < path.Count; i++)
        {
            // Each waypoint is turned the way the camera looks on the leg that leads to it.
            points.Add(new JsonObject
            {
                ["name"] = "Point" + i,
                ["transform"] = new JsonObject { ["position"] = Vec(At(path[i])), ["rotation"] = Euler(look.CameraPitch, YawOf(from, path[i]), 0) },
            });
            from = path[i];
        }
        yield return new JsonObject { ["name"] = "Path", ["children"] = points };

        // Legs in one line are laid as one strip; strips alternate in height and the round joints sit on
        // top, so no two faces share a plane (they would flicker where they overlap).
        var walk = new JsonArray();
        var corners = new List<Vector2> { Vector2.Zero };
        for (int i = 0; i < path.Count; i++)
        {
            if (corners.Count >= 2 && i < path.Count && Colinear(corners[^2], corners[^1], path[i])) corners[^1] = path[i];
            else corners.Add(path[i]);
        }
        for (int i = 1; i < corners.Count; i++)
        {
            var (a, b) = (corners[i - 1], corners[i]);
            float len = Vector2.Distance(a, b);
            float h = 0.03f + 0.004f * (i % 2);
            walk.Add(Box("Leg" + i, At((a + b) / 2f, h / 2), Yaw(YawOf(a, b)), new Vector3(look.PathWidth, h, len), Mat("Path")));
            if (i < corners.Count - 1) walk.Add(Box("Joint" + i, At(b, 0.021f), Quaternion.Identity, new Vector3(look.PathWidth, 0.021f, look.PathWidth), Mat("Path"), "Mesh/Cylinder"));
        }
        yield return new JsonObject { ["name"] = "Walkway", ["children"] = walk };
        yield return EndLine(path.Count >= 2 ? path[^2] : Vector2.Zero, path[^1], path.Count == 1);
        yield return Placed("Enemies", placements.Where(p => p.Layout == "-" || p.Layout == (mirror ? "B" : "A") || !row.AB).ToList(), path, mirror);
    }

    /// <summary>
    /// The finish: a trigger tagged "EndLine" across the last waypoint (the body capsule meeting it wins),
    /// a chequered strip on the ground and an arch of two posts and a banner in the accent colour.
    /// </summary>
    private JsonObject EndLine(Vector2 before, Vector2 end, bool single)
    {
        float yaw = YawOf(single ? Vector2.Zero : before, end);
        float w = look.EndLineWidth, d = look.EndLineDepth;
        var parts = new JsonArray();
        int squares = 8;
        for (int i = 0; i < squares; i++)
            for (int j = 0; j < 2; j++)
            {
                float x = -w / 2 + (i + 0.5f) * w / squares;
                float z = (j - 0.5f) * d / 2;
                parts.Add(Box($"Check{i}{j}", new Vector3(x, 0.035f, z), Quaternion.Identity, new Vector3(w / squares, 0.03f, d / 2), Mat((i + j) % 2 == 0 ? "LineLight" : "LineDark")));
            }
        parts.Add(Box("PostL", new Vector3(-w / 2 - 0.2f, 1.5f, 0), Quaternion.Identity, new Vector3(0.3f, 1.5f, 0.3f), Mat("Accent"), "Mesh/Cylinder"));
        parts.Add(Box("PostR", new Vector3(w / 2 + 0.2f, 1.5f, 0), Quaternion.Identity, new Vector3(0.3f, 1.5f, 0.3f), Mat("Accent"), "Mesh/Cylinder"));
        parts.Add(Box("Banner", new Vector3(0, 3.1f, 0), Quaternion.Identity, new Vector3(w + 0.8f, 0.5f, 0.15f), Mat("Accent")));
        return new JsonObject
        {
            ["name"] = "EndLine",
            ["tag"] = "EndLine",
            ["transform"] = new JsonObject { ["position"] = Vec(At(end)), ["rotation"] = Euler(0, yaw, 0) },
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "BoxCollider",
                ["IsTrigger"] = true,
                ["Center"] = Vec(new Vector3(0, 1.2f, 0)),
                ["Size"] = Vec(new Vector3(w, 2.4f, d)),
            }),
            ["children"] = parts,
        };
    }

    // ---------------------------------------------------------------- placements

    /// <summary>The enemies and props of one layout, nested from their templates and placed along the path.</summary>
    private JsonObject Placed(string name, IReadOnlyList<PlacementRow> rows, List<Vector2>? path, bool mirror)
    {
        var list = new JsonArray();
        var slowAreas = new List<(PlacementRow Row, Vector2 Pos, float Yaw)>();
        int n = 0;
        foreach (var p in rows)
        {
            Vector2 pos, forward;
            if (path is null) { pos = new Vector2(p.Side, p.At); forward = Vector2.UnitY; }
            else (pos, forward) = AlongPath(path, p.At, p.Where);
            var right = new Vector2(forward.Y, -forward.X);
            float side = mirror && p.Layout == "-" ? -p.Side : p.Side;
            if (path is not null) pos += right * side;
            // Facing the player: back along the path, then the row's own turn.
            float yaw = MathF.Atan2(-forward.X, -forward.Y) * 180f / MathF.PI + (mirror && p.Layout == "-" ? -p.Yaw : p.Yaw);
            if (p.Template == SlowAreaTemplate) slowAreas.Add((p, pos, yaw));
            var node = new JsonObject
            {
                ["template"] = p.Template,
                ["name"] = p.Template[(p.Template.LastIndexOf('/') + 1)..] + "_" + n++,
                ["transform"] = new JsonObject { ["position"] = Vec(At(pos)), ["rotation"] = Euler(0, yaw, 0) },
            };
            if (p.Fields.Count > 0)
            {
                var fields = new JsonObject();
                foreach (var (key, value) in p.Fields) fields[key] = value?.DeepClone();
                node["overrides"] = new JsonArray(new JsonObject { ["path"] = "", ["fields"] = fields });
            }
            list.Add(node);
        }
        CheckSlowAreasApart(slowAreas, mirror);
        return new JsonObject { ["name"] = name, ["children"] = list };
    }

    private const string SlowAreaTemplate = "Prefab/Props/SlowArea";

    /// <summary>The floor of a slow area (its trigger's width and depth in tools/HazardContent), and the least gap kept between two.</summary>
    private static readonly Vector2 SlowAreaSize = new(6f, 4f);
    private const float SlowAreaGap = 0.5f;

    /// <summary>
    /// Two slow areas that overlap draw one field through the other and slow the game twice over; on
    /// a bending path two rows that are apart along it can still meet where it turns. Refused, naming
    /// both rows, so the table is mended.
    /// </summary>
    private static void CheckSlowAreasApart(List<(PlacementRow Row, Vector2 Pos, float Yaw)> areas, bool mirror)
    {
        for (int i = 0; i < areas.Count; i++)
            for (int j = i + 1; j < areas.Count; j++)
                if (RectanglesMeet(areas[i].Pos, areas[i].Yaw, areas[j].Pos, areas[j].Yaw, SlowAreaSize / 2 + new Vector2(SlowAreaGap / 2)))
                    throw new DesignException($"{areas[i].Row.Where} and {areas[j].Row.Where}: these slow areas overlap{(mirror ? " in layout B" : "")} " +
                        $"(each is {SlowAreaSize.X} × {SlowAreaSize.Y}, kept {SlowAreaGap} apart); move one along the path");
    }

    /// <summary>Whether two rectangles of half size <paramref name="half"/>, turned by their yaws (degrees) about their centres, meet (separating axes).</summary>
    public static bool RectanglesMeet(Vector2 a, float yawA, Vector2 b, float yawB, Vector2 half)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        Axes(yawA, axes[..2]);
        Axes(yawB, axes[2..]);
        foreach (var axis in axes)
        {
            float ra = Reach(yawA, axis, half), rb = Reach(yawB, axis, half);
            if (MathF.Abs(Vector2.Dot(b - a, axis)) > ra + rb) return false;
        }
        return true;

        static void Axes(float yaw, Span<Vector2> into)
        {
            float r = yaw * MathF.PI / 180f;
            // A turn about y by yaw takes local x to (cos, -sin) and local z to (sin, cos) on the ground plane (x, z).
            into[0] = new Vector2(MathF.Cos(r), -MathF.Sin(r));
            into[1] = new Vector2(MathF.Sin(r), MathF.Cos(r));
        }

        static float Reach(float yaw, Vector2 axis, Vector2 half)
        {
            Span<Vector2> own = stackalloc Vector2[2];
            Axes(yaw, own);
            return half.X * MathF.Abs(Vector2.Dot(own[0], axis)) + half.Y * MathF.Abs(Vector2.Dot(own[1], axis));
        }
    }

    /// <summary>The point at a distance along the path from the start, and the walking direction there.</summary>
    private static (Vector2 Pos, Vector2 Forward) AlongPath(List<Vector2> path, float at, string where)
    {
        if (at < 0) throw new DesignException($"{where}, column at: {at} is before the start");
        var from = Vector2.Zero;
        foreach (var to in path)
        {
            float len = Vector2.Distance(from, to);
            if (len > 1e-4f)
            {
                var dir = (to - from) / len;
                if (at <= len) return (from + dir * at, dir);
                at -= len;
            }
            from = to;
        }
        var last = path.Count >= 2 ? Vector2.Normalize(path[^1] - path[^2]) : Vector2.UnitY;
        return (path[^1] + last * at, last);
    }

    // ---------------------------------------------------------------- ground and scenery

    private (Vector2 Min, Vector2 Max) Bounds(IEnumerable<List<Vector2>> paths, bool boss)
    {
        var all = paths.SelectMany(p => p).Append(Vector2.Zero).ToList();
        float m = look.GroundMargin;
        var min = new Vector2(all.Min(p => p.X) - m, -8f);
        var max = new Vector2(all.Max(p => p.X) + m, (boss ? 20f : all.Max(p => p.Y)) + m);
        if (boss) min.X = Math.Min(min.X, -m - 6);
        if (boss) max.X = Math.Max(max.X, m + 6);
        return (min, max);
    }

    private JsonObject Ground(IEnumerable<List<Vector2>> paths, bool boss)
    {
        var (min, max) = Bounds(paths, boss);
        var size = max - min;
        var ground = Box("Ground", new Vector3((min.X + max.X) / 2, -0.5f, (min.Y + max.Y) / 2), Quaternion.Identity, new Vector3(size.X, 1f, size.Y), Mat("Ground"));
        ground["layer"] = "Ground";
        ((JsonArray)ground["components"]!).Add(new JsonObject { ["type"] = "BoxCollider" });
        return ground;
    }

    private static float DistanceToPath(Vector2 p, List<Vector2> path)
    {
        float best = Vector2.Distance(p, Vector2.Zero);
        var from = Vector2.Zero;
        foreach (var to in path)
        {
            var seg = to - from;
            float t = seg.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(p - from, seg) / seg.LengthSquared(), 0, 1);
            best = Math.Min(best, Vector2.Distance(p, from + seg * t));
            from = to;
        }
        return best;
    }

    /// <summary>Rocks, pillars, trees and crates beside the path, never on it or behind the camera.</summary>
    private JsonObject Scenery(IReadOnlyList<List<Vector2>> paths, bool boss)
    {
        var (min, max) = Bounds(paths, boss);
        var list = new JsonArray();
        int made = 0, tries = 0;
        var taken = new List<Vector2>();
        while (made < row.Scenery && tries++ < row.Scenery * 60)
        {
            var p = new Vector2(Lerp(min.X + 2, max.X - 2), Lerp(2f, max.Y - 3));
            float clearance = boss ? Vector2.Distance(p, ArenaCentre) - ArenaRadius - 3f : paths.Min(path => DistanceToPath(p, path)) - look.Corridor;
            if (clearance < 0 || taken.Any(t => Vector2.Distance(t, p) < 2.4f)) continue;
            taken.Add(p);
            list.Add(SceneryPiece(made++, p));
        }
        return new JsonObject { ["name"] = "Scenery", ["children"] = list };
    }

    private static readonly Vector2 ArenaCentre = new(0, 7);
    private const float ArenaRadius = 9f;

    /// <summary>The boss level's floor: a round court ahead of the player, ringed by standing stones.</summary>
    private JsonObject Arena()
    {
        var list = new JsonArray
        {
            Box("Court", At(ArenaCentre, 0.012f), Quaternion.Identity, new Vector3(ArenaRadius * 2, 0.012f, ArenaRadius * 2), Mat("Path"), "Mesh/Cylinder"),
            Box("CourtRing", At(ArenaCentre, 0.006f), Quaternion.Identity, new Vector3(ArenaRadius * 2 + 1.2f, 0.006f, ArenaRadius * 2 + 1.2f), Mat("Accent"), "Mesh/Cylinder"),
        };
        const int stones = 14;
        for (int i = 0; i < stones; i++)
        {
            float a = (i + 0.5f) / stones * MathF.Tau;
            var p = ArenaCentre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * (ArenaRadius + 1.6f);
            if (p.Y < 0.5f) continue; // none behind the player, where the camera stands
            float h = Lerp(2.2f, 3.6f);
            list.Add(Box("Stone" + i, At(p, h / 2), Yaw(a * 180f / MathF.PI), new Vector3(0.9f, h, 0.6f), Mat("Rock")));
        }
        return new JsonObject { ["name"] = "Arena", ["children"] = list };
    }

    /// <summary>Low green mounds past the ground's sides and far end, so the horizon is not one straight edge.</summary>
    private JsonObject Hills(IReadOnlyList<List<Vector2>> paths, bool boss)
    {
        var (min, max) = Bounds(paths, boss);
        var list = new JsonArray();
        int i = 0;
        for (float z = min.Y + 6; z < max.Y + 10; z += Lerp(9, 13))
        {
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side < 0 ? min.X - Lerp(1, 4) : max.X + Lerp(1, 4);
                float r = Lerp(7, 12);
                list.Add(Box("Hill" + i++, new Vector3(x, -r * 0.18f, z), Yaw(Lerp(0, 360)), new Vector3(r * 1.4f, r * 0.55f, r), Mat(i % 3 == 0 ? "Rock" : "Foliage"), "Mesh/Sphere"));
            }
        }
        for (float x = min.X; x < max.X; x += Lerp(8, 12))
        {
            float r = Lerp(8, 13);
            list.Add(Box("Hill" + i++, new Vector3(x, -r * 0.2f, max.Y + Lerp(2, 5)), Yaw(Lerp(0, 360)), new Vector3(r * 1.5f, r * 0.6f, r), Mat(i % 3 == 0 ? "Rock" : "Foliage"), "Mesh/Sphere"));
        }
        return new JsonObject { ["name"] = "Hills", ["children"] = list };
    }

    private float Lerp(float a, float b) => a + (float)m_Random.NextDouble() * (b - a);

    private JsonObject SceneryPiece(int i, Vector2 p)
    {
        var yaw = Yaw(Lerp(0, 360));
        switch (m_Random.Next(4))
        {
            case 0:
                float r = Lerp(0.8f, 1.8f);
                return Box("Rock" + i, At(p, r * 0.25f), yaw, new Vector3(r * Lerp(1f, 1.5f), r * Lerp(0.6f, 1f), r), Mat("Rock"), "Mesh/Sphere");
            case 1:
                float h = Lerp(2.5f, 5f);
                return Box("Pillar" + i, At(p, h / 2), yaw, new Vector3(0.7f, h / 2, 0.7f), Mat("Rock"), "Mesh/Cylinder");
            case 2:
                float t = Lerp(1.4f, 2.4f);
                var tree = new JsonObject
                {
                    ["name"] = "Tree" + i,
                    ["transform"] = new JsonObject { ["position"] = Vec(At(p)) },
                    ["children"] = new JsonArray(
                        Box("Trunk", new Vector3(0, t / 2, 0), Quaternion.Identity, new Vector3(0.3f, t / 2, 0.3f), Mat("Trunk"), "Mesh/Cylinder"),
                        Box("Crown", new Vector3(0, t + 0.9f, 0), yaw, new Vector3(1.9f, 2.3f, 1.9f), Mat("Foliage"), "Mesh/Sphere")),
                };
                return tree;
            default:
                float c = Lerp(0.8f, 1.3f);
                return Box("Crate" + i, At(p, c / 2), yaw, new Vector3(c, c, c), Mat("Trunk"));
        }
    }

    // ---------------------------------------------------------------- rig and shapes

    /// <summary>The shared player rig at the start, turned toward the first waypoint; a plain camera while the rig template is missing.</summary>
    private JsonObject Rig(Vector2 firstPoint)
    {
        var rotation = Euler(0, YawOf(Vector2.Zero, firstPoint), 0);
        if (hasRig)
            return new JsonObject { ["template"] = look.Rig, ["name"] = "PlayerRig", ["transform"] = new JsonObject { ["position"] = Vec(Vector3.Zero), ["rotation"] = rotation } };
        return new JsonObject
        {
            ["name"] = "PlayerRig",
            ["transform"] = new JsonObject { ["position"] = Vec(Vector3.Zero), ["rotation"] = rotation },
            ["children"] = new JsonArray(new JsonObject
            {
                ["name"] = "Main Camera",
                ["tag"] = "MainCamera",
                ["transform"] = new JsonObject { ["position"] = Vec(new Vector3(0, 5f, -7f)), ["rotation"] = Euler(look.CameraPitch, 0, 0) },
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Camera", ["FieldOfView"] = 60 }),
            }),
        };
    }

    private static JsonObject Box(string name, Vector3 position, Quaternion rotation, Vector3 scale, string material, string mesh = "Mesh/Cube")
    {
        var transform = new JsonObject { ["position"] = Vec(position) };
        if (rotation != Quaternion.Identity) transform["rotation"] = Euler(rotation);
        transform["scale"] = Vec(scale);
        return new JsonObject
        {
            ["name"] = name,
            ["transform"] = transform,
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "MeshFilter", ["SharedMesh"] = mesh },
                new JsonObject { ["type"] = "MeshRenderer", ["SharedMaterials"] = new JsonArray(material) }),
        };
    }

    /// <summary>The yaw of a turn about y (the only turns the generator makes), as Euler angles.</summary>
    private static JsonArray Euler(Quaternion q)
    {
        float yaw = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.Y * q.Y + q.X * q.X)) * 180f / MathF.PI;
        return Euler(0, yaw, 0);
    }
}

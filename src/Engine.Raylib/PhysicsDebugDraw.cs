using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Bladewalk.Engine.Raylib;

/// <summary>
/// The designers' view of the physics world: while F1 is held, every collider is drawn as a wireframe
/// over the scene, through walls. Colours: yellow triggers, green dynamic bodies (dark green when
/// asleep), cyan kinematic bodies, grey colliders that only follow their transform; anything touching
/// another collider turns orange.
/// </summary>
internal static class PhysicsDebugDraw
{
    public static Key HoldKey { get; set; } = Key.F1;

    /// <summary>Shows the wireframes without holding the key (for recordings and checks of the view).</summary>
    public static bool AlwaysShow { get; set; }

    static PhysicsDebugDraw() => Runtime.OnReset(static () =>
    {
        HoldKey = Key.F1;
        AlwaysShow = false;
    });

    private const int CircleSegments = 24;

    private static readonly RColor Trigger = new(250, 220, 60, 255);
    private static readonly RColor Dynamic = new(80, 230, 90, 255);
    private static readonly RColor Sleeping = new(30, 120, 40, 255);
    private static readonly RColor Kinematic = new(70, 210, 235, 255);
    private static readonly RColor Follower = new(190, 190, 190, 255);
    private static readonly RColor Touching = new(255, 140, 40, 255);

    /// <summary>Draws the wireframes if the key is held. Call inside the 3D pass, in world coordinates.</summary>
    public static void DrawIfHeld()
    {
        // Through the input layer, so a script's or a replay's key shows it as the player's does.
        if (AlwaysShow || Input.GetKey(HoldKey)) Draw();
    }

    public static void Draw()
    {
        var world = PhysicsWorld.Existing;
        if (world is null || world.m_Colliders.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        foreach (var c in world.m_Colliders)
        {
            if (c.IsDestroyed) continue;
            var color = ColorOf(c);
            switch (c)
            {
                case BoxCollider box: DrawBox(box, color); break;
                case SphereCollider sphere: DrawSphere(sphere, color); break;
                case CapsuleCollider capsule: DrawCapsule(capsule, color); break;
                default: DrawBounds(c.Bounds, color); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private static RColor ColorOf(Collider c)
    {
        if (c.m_Pairs.Count > 0) return Touching;
        if (c.IsTrigger) return Trigger;
        var rb = c.m_Rigidbody;
        if (rb is null) return Follower;
        if (rb.IsKinematic) return Kinematic;
        return rb.IsSleeping ? Sleeping : Dynamic;
    }

    private static void DrawBox(BoxCollider box, RColor color)
    {
        var t = box.Transform;
        var h = box.Size * 0.5f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = t.TransformPoint(box.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
        DrawEdges(p, color);
    }

    /// <summary>The twelve edges of a box whose corner i has bit 1, 2, 4 set for its +x, +y, +z side.</summary>
    private static void DrawEdges(ReadOnlySpan<Vector3> p, RColor color)
    {
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) RL.DrawLine3D(p[i], p[i | bit], color);
    }

    private static void DrawBounds(Bounds b, RColor color)
    {
        var min = b.Min;
        var max = b.Max;
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        DrawEdges(p, color);
    }

    private static void DrawSphere(SphereCollider sphere, RColor color)
    {
        var t = sphere.Transform;
        var center = t.TransformPoint(sphere.Center);
        float r = MathF.Abs(sphere.Radius) * Collider.MaxAbs(t.LossyScale);
        var rot = t.Rotation;
        var x = Vector3.Transform(Vector3.UnitX, rot);
        var y = Vector3.Transform(Vector3.UnitY, rot);
        var z = Vector3.Transform(Vector3.UnitZ, rot);
        Circle(center, x, y, r, color);
        Circle(center, y, z, r, color);
        Circle(center, z, x, r, color);
    }

    private static void DrawCapsule(CapsuleCollider capsule, RColor color)
    {
        var t = capsule.Transform;
        var s = t.LossyScale;
        var (axisScale, sideScale) = capsule.Direction switch
        {
            CapsuleDirection.X => (MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))),
            CapsuleDirection.Z => (MathF.Abs(s.Z), MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y))),
            _ => (MathF.Abs(s.Y), MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z))),
        };
        float r = MathF.Abs(capsule.Radius) * sideScale;
        float half = MathF.Max(0f, MathF.Abs(capsule.Height) * axisScale * 0.5f - r);
        var rot = t.Rotation * capsule.LocalShapeRotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var a = Vector3.Transform(Vector3.UnitX, rot);
        var b = Vector3.Transform(Vector3.UnitZ, rot);
        var center = t.TransformPoint(capsule.Center);
        var top = center + up * half;
        var bottom = center - up * half;
        Circle(top, a, b, r, color);
        Circle(bottom, a, b, r, color);
        Arc(top, a, up, r, color);
        Arc(top, b, up, r, color);
        Arc(bottom, a, -up, r, color);
        Arc(bottom, b, -up, r, color);
        RL.DrawLine3D(top + a * r, bottom + a * r, color);
        RL.DrawLine3D(top - a * r, bottom - a * r, color);
        RL.DrawLine3D(top + b * r, bottom + b * r, color);
        RL.DrawLine3D(top - b * r, bottom - b * r, color);
    }

    private static void Circle(Vector3 center, Vector3 u, Vector3 v, float r, RColor color)
    {
        var prev = center + u * r;
        for (int i = 1; i <= CircleSegments; i++)
        {
            float a = i * MathF.Tau / CircleSegments;
            var next = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            RL.DrawLine3D(prev, next, color);
            prev = next;
        }
    }

    /// <summary>Half a circle from −u over v to +u: the cap of a capsule.</summary>
    private static void Arc(Vector3 center, Vector3 u, Vector3 v, float r, RColor color)
    {
        var prev = center - u * r;
        for (int i = 1; i <= CircleSegments / 2; i++)
        {
            float a = MathF.PI - i * MathF.PI / (CircleSegments / 2);
            var next = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            RL.DrawLine3D(prev, next, color);
            prev = next;
        }
    }
}

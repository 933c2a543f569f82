using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests;

/// <summary>
/// Base of physics tests: an empty world, one physics step per frame (frames last exactly one fixed
/// step), and helpers to stage objects with colliders.
/// </summary>
public abstract class PhysicsTest : GameTest
{
    protected PhysicsTest()
    {
        Time.FixedDeltaTime = 0.02f;
    }

    /// <summary>Runs frames that each hold exactly one physics step.</summary>
    protected static void Steps(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Time.FixedDeltaTime);
    }

    protected static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, string layer = "Default",
        Transform? parent = null, string tag = "Untagged")
    {
        var go = new GameObject(name, parent) { Layer = Layers.NameToLayer(layer), Tag = tag };
        if (parent is null) go.Transform.Position = position; else go.Transform.LocalPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    protected static GameObject Sphere(string name, Vector3 position, float radius, bool trigger = false, string layer = "Default")
    {
        var go = new GameObject(name) { Layer = Layers.NameToLayer(layer) };
        go.Transform.Position = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = trigger;
        return go;
    }

    /// <summary>A large static box whose top face is at y = 0.</summary>
    protected static GameObject Ground(string layer = "Ground") => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: layer);

    /// <summary>A box-shaped mesh between two corners, like a half left by a cut.</summary>
    internal static Mesh BoxMesh(Vector3 min, Vector3 max)
    {
        var mesh = new Mesh("Half");
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        mesh.Vertices = v;
        mesh.SetTriangles(new[] { 0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5 }, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    protected static string[] Names(Collider[] results, int count) => results.Take(count).Select(c => c.Name).ToArray();
}

/// <summary>Writes every physics callback its object receives as "kind other" lines.</summary>
public sealed class Recorder : Behaviour
{
    public readonly List<string> Lines = new();
    public readonly List<Collision> Collisions = new();

    public int Count(string line) => Lines.Count(l => l == line);

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("trigger-enter " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add("trigger-exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Lines.Add("collision-enter " + collision.Collider.Name);
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionExit(Collision collision) => Lines.Add("collision-exit " + collision.Collider.Name);
}

/// <summary>Turns its object about its local z axis by a fixed angle each frame, like the sword pivot follows a drag.</summary>
public sealed class Spinner : Behaviour
{
    public float DegreesPerFrame;

    protected internal override void OnUpdate() =>
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerFrame * MathF.PI / 180f);
}

/// <summary>Moves its object by a fixed offset each frame.</summary>
public sealed class Mover : Behaviour
{
    public Vector3 PerFrame;

    protected internal override void OnUpdate() => Transform.Position += PerFrame;
}

using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Bladewalk.Engine;

/// <summary>
/// Work whose first run is slow (code compiled on first use, buffers grown, the GPU path set up),
/// done once early, during a loading screen, so the first real use does not stall a frame of play.
/// </summary>
public static class Warmup
{
    /// <summary>Uploads a mesh to the GPU now; the copy goes again after the frame when nothing draws it. Set by the window's renderer.</summary>
    public static Action<Mesh>? UploadMesh { get; set; }

    /// <summary>
    /// Uploads a picture the screens draw to the GPU now, as their first draw would; it stays while
    /// something holds the picture. Set by the window's renderer (none headless).
    /// </summary>
    public static Action<Texture>? UploadPicture { get; set; }

    /// <summary>
    /// Cuts a solid block and a hollow one (whose cap has a hole) across and both ways, copies the
    /// halves as a cut object's mesh is copied, and uploads them: the slicer, the cap triangulation
    /// and the mesh upload are ready for the first cut of a run.
    /// </summary>
    /// <remarks>
    /// The cuts run on a worker thread, where compiling their code stalls no frame (the loading
    /// screen goes on drawing meanwhile); the halves are then uploaded here, a pair a step.
    /// </remarks>
    public static IEnumerator Slicer()
    {
        var block = Primitives.Create(PrimitiveType.Cube);
        var ring = HollowBlock();
        var point = new Vector3(0f, 0.05f, 0f);
        var cut = Task.Run(() =>
        {
            var halves = new List<MeshSlice>();
            foreach (var mesh in new[] { block, ring })
                foreach (var normal in new[] { Vector3.UnitY, Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)) })
                    if (MeshSlicer.Slice(mesh, point, normal) is { } slice)
                    {
                        slice.Upper.Clone();
                        halves.Add(slice);
                    }
            return halves;
        });
        for (var wait = Await(cut); wait.MoveNext();) yield return null;
        if (!cut.IsCompletedSuccessfully) yield break;
        foreach (var halves in cut.Result)
        {
            UploadMesh?.Invoke(halves.Upper);
            UploadMesh?.Invoke(halves.Lower);
            yield return null;
        }
    }

    /// <summary>
    /// Steps until a warm-up's worker is done. A failure there is left unreported: it is only a
    /// warm-up, and the same work fails again, and is reported, where play does it.
    /// </summary>
    public static IEnumerator Await(Task task)
    {
        while (!task.IsCompleted) yield return null;
        _ = task.Exception;
    }

    /// <summary>
    /// Compiles the methods of <paramref name="assembly"/> ahead of their first call, on a worker
    /// thread: the code of a screen, a win or a power is ready before play first runs it. Only
    /// compiled, never called: nothing of the game runs here. Generic methods (compiled per use)
    /// and methods without a body are left to their first call.
    /// </summary>
    public static Task CompileAhead(Assembly assembly) => Task.Run(() =>
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        // The engine's tween of each kind of value, compiled per value type: the first screen that
        // slides, fades or spins (the first win's panel) compiled them in its frame, ≈ 4 ms.
        foreach (var type in types.Concat(s_TweenersOfEachValue))
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.IsStatic && method.IsConstructor) continue;
                if (method.GetMethodBody() is null) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception e) when (e is not OutOfMemoryException) { /* left to its first call */ }
            }
        }
    });

    private static readonly Type[] s_TweenersOfEachValue =
    [
        typeof(ValueTweener<float, FloatMath>), typeof(ValueTweener<int, IntMath>), typeof(ValueTweener<Vector2, Vector2Math>),
        typeof(ValueTweener<Vector3, Vector3Math>), typeof(ValueTweener<Color, ColorMath>), typeof(ValueTweener<Quaternion, QuaternionMath>),
    ];

    /// <summary>
    /// Steps a small world of the physics library's own, on a worker thread, through what the first
    /// level and the first cut ask of it: a kinematic capsule walking over static ground past a
    /// sphere and a capsule, boxes and a hull of points (cut halves) dropped to tumble onto the
    /// ground and each other, and a box set off its body's centre, until they settle. The library's
    /// collision, contact and solver code is compiled then, not in the first frames of play.
    /// The world is its own and is thrown away: nothing of the game's physics is touched.
    /// </summary>
    public static Task Physics() => Task.Run(static () =>
    {
        const float Dt = 0.02f;
        var world = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = true };
        try
        {
            RigidBody Body(RigidBodyShape shape, MotionType kind, Vector3 at)
            {
                var body = world.CreateRigidBody();
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                body.MotionType = kind;
                body.Position = at;
                body.BeginCollide += static _ => { };
                body.EndCollide += static _ => { };
                return body;
            }
            Body(new BoxShape(20f, 1f, 20f), MotionType.Static, new Vector3(0f, -0.5f, 0f));
            Body(new SphereShape(0.4f), MotionType.Static, new Vector3(2f, 0.4f, 0.5f));
            Body(new CapsuleShape(0.3f, 1f), MotionType.Static, new Vector3(3f, 0.8f, -0.5f));
            var walker = Body(new CapsuleShape(0.3f, 1f), MotionType.Kinematic, new Vector3(-2f, 0.8f, 0f));
            walker.Velocity = new Vector3(2f, 0f, 0f);
            JVector[] hull = [new(-0.3f, -0.2f, -0.3f), new(0.3f, -0.2f, -0.3f), new(0.3f, -0.2f, 0.3f), new(-0.3f, -0.2f, 0.3f), new(0f, 0.4f, 0f), new(0.1f, 0.1f, 0.2f)];
            for (int i = 0; i < 6; i++)
            {
                RigidBodyShape shape = (i % 3) switch
                {
                    0 => new BoxShape(0.5f, 0.3f, 0.4f),
                    1 => new PointCloudShape(hull),
                    _ => new TransformedShape(new BoxShape(0.4f), new Vector3(0.1f, 0.05f, 0f), JMatrix.Identity),
                };
                var piece = Body(shape, MotionType.Dynamic, new Vector3(i * 0.25f - 0.6f, 0.6f + i * 0.5f, 0f));
                piece.Orientation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, 0f);
                piece.AngularVelocity = new Vector3(0f, 0f, i % 2 == 0 ? 2f : -2f);
                piece.SetMassInertia(1f);
                piece.Damping = (0.001f, 0.001f);
            }
            for (int step = 0; step < 200; step++) world.Step(Dt, multiThread: false);
        }
        finally { world.Dispose(); }
    });

    /// <summary>
    /// The game's own physics on a few objects of its own, far below the scene and never drawn: a
    /// static floor, a kinematic capsule moved across it through a trigger, a body with a box and
    /// another with a sphere dropped onto it, and a block cut in two whose halves fall as cut
    /// halves do, for <paramref name="steps"/> steps, then removed.
    /// The engine's code for making bodies, syncing them, and reporting contacts and triggers is
    /// compiled here and not in the first frames of a level or after the first cut. The objects
    /// come one every few steps, so no one step compiles all of it. Run it after
    /// <see cref="Physics"/> has compiled the library's part.
    /// </summary>
    public static IEnumerator PhysicsInScene(int steps = 60)
    {
        var below = new Vector3(0f, -500f, 0f);
        var made = new List<GameObject>();
        GameObject? walker = null;
        GameObject Make(string name, Vector3 at)
        {
            var go = new GameObject("Warm-up " + name);
            go.Transform.Position = below + at;
            made.Add(go);
            return go;
        }
        // Each stage adds one object and its kind of contact.
        Action[] stages =
        [
            () => Make("floor", Vector3.Zero).AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f),
            () =>
            {
                walker = Make("walker", new Vector3(-2f, 1.2f, 0f));
                walker.AddComponent<CapsuleCollider>();
                walker.AddComponent<Rigidbody>().IsKinematic = true;
                walker.AddComponent<ContactListener>();
            },
            () =>
            {
                var gate = Make("trigger", new Vector3(1f, 1f, 0f)).AddComponent<SphereCollider>();
                gate.IsTrigger = true;
                gate.GameObject.AddComponent<ContactListener>();
            },
            () =>
            {
                var box = Make("box", new Vector3(0f, 2f, 0f));
                box.AddComponent<BoxCollider>();
                box.AddComponent<Rigidbody>();
                box.AddComponent<ContactListener>();
            },
            () =>
            {
                var ball = Make("ball", new Vector3(0.2f, 3.5f, 0.1f));
                ball.AddComponent<SphereCollider>();
                ball.AddComponent<Rigidbody>().AddTorque(new Vector3(0f, 0f, 1f), ForceMode.Impulse);
            },
            () =>
            {
                // An object cut as the sword cuts one: halves made into objects, pushed apart and
                // given a body and a box each.
                var block = Make("block", new Vector3(-1f, 1.5f, 1f));
                block.AddComponent<MeshFilter>().Mesh = Primitives.Create(PrimitiveType.Cube);
                block.AddComponent<MeshRenderer>().SharedMaterial = new Material("Warm-up");
                var at = block.Transform.Position;
                if (MeshSlicer.Slice(block, at, Vector3.Normalize(new Vector3(0.2f, 1f, 0f))) is { } hull)
                {
                    foreach (var half in new[] { hull.CreateLowerHull(block, null), hull.CreateUpperHull(block, null) })
                    {
                        made.Add(half);
                        var body = half.AddComponent<Rigidbody>();
                        body.AddExplosionForce(5f, at + Vector3.UnitX, 10f);
                        body.AddTorque(new Vector3(0f, 0f, 0.5f), ForceMode.Impulse);
                        half.AddComponent<BoxCollider>();
                    }
                }
                block.SetActive(false);
            },
        ];
        try
        {
            for (int i = 0; i < steps; i++)
            {
                if (i % 6 == 0 && i / 6 < stages.Length) stages[i / 6]();
                if (walker) walker!.Transform.Position = below + new Vector3(-2f + i * 0.08f, 1.2f, 0f);
                yield return null;
            }
        }
        finally
        {
            foreach (var go in made) if (go) EngineObject.Destroy(go);
        }
    }

    /// <summary>Hears contacts and triggers, so the engine's reporting of them runs during the warm-up.</summary>
    private sealed class ContactListener : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) { }
        protected internal override void OnTriggerExit(Collider other) { }
        protected internal override void OnCollisionEnter(Collision collision) { }
        protected internal override void OnCollisionExit(Collision collision) { }
    }

    /// <summary>A square tube one unit wide around a half-unit hole, one unit tall, open along y.</summary>
    internal static Mesh HollowBlock()
    {
        var v = new List<Vector3>();
        var tris = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c); v.Add(d);
            tris.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }
        Vector3[] outer = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)];
        var up = new Vector3(0, 0.5f, 0);
        for (int k = 0; k < 4; k++)
        {
            Vector3 o0 = outer[k], o1 = outer[(k + 1) % 4], i0 = o0 * 0.5f, i1 = o1 * 0.5f;
            Quad(o0 - up, o1 - up, o1 + up, o0 + up);      // outside wall
            Quad(i1 - up, i0 - up, i0 + up, i1 + up);      // inside wall, facing the hole
            Quad(o0 + up, o1 + up, i1 + up, i0 + up);      // top
            Quad(i0 - up, i1 - up, o1 - up, o0 - up);      // bottom
        }
        var mesh = new Mesh("HollowBlock") { Vertices = v.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}

/*
 * Checks the shapes, cameras and mesh cache that rendering rests on, without opening a window.
 * Shapes are measured straight from their vertex data, and cameras are checked against projections
 * worked out by hand on the 540 by 960 canvas. The cache tests put a counting fake in place of the
 * GPU: DrawFrame runs an engine frame, looks up the meshes of active renderers and ends the
 * cache's frame, after which the fake's live count shows what was uploaded and freed.
 */
using System.Numerics;

namespace Bladewalk.Engine.Tests.Rendering;

public sealed class PrimitiveTests
{
    /// <summary>
    /// Expected bounds, not scale: a plane has no height and a quad no depth. A round shape needs
    /// vertices at its extremes to reach the full size to three decimals.
    /// </summary>
    public static TheoryData<PrimitiveType, Vector3> Sizes => new()
    {
        { PrimitiveType.Cube, new Vector3(1, 1, 1) },
        { PrimitiveType.Sphere, new Vector3(1, 1, 1) },
        { PrimitiveType.Cylinder, new Vector3(1, 2, 1) },
        { PrimitiveType.Capsule, new Vector3(1, 2, 1) },
        { PrimitiveType.Plane, new Vector3(10, 0, 10) },
        { PrimitiveType.Quad, new Vector3(1, 1, 0) },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void Shapes_have_their_size_and_every_face_winds_outward(PrimitiveType type, Vector3 size)
    {
        var m = Primitives.Create(type);
        Assert.Equal(size.X, m.Bounds.Size.X, 3);
        Assert.Equal(size.Y, m.Bounds.Size.Y, 3);
        Assert.Equal(size.Z, m.Bounds.Size.Z, 3);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Uv.Length);
        Assert.InRange(m.TriangleCount, 2, 1200);
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var (a, b, c) = (m.Vertices[t[i]], m.Vertices[t[i + 1]], m.Vertices[t[i + 2]]);
            // The corner order sets the direction of this product. For (0,0,0), (0,1,0), (1,0,0)
            // it is (0,0,-1), so the normals there must lean towards -z. The strict comparison
            // below also rejects a triangle without area, whose product is zero.
            var face = Vector3.Cross(b - a, c - a);
            var vertexNormals = m.Normals[t[i]] + m.Normals[t[i + 1]] + m.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, vertexNormals) > 0, $"{type} triangle {i / 3} winds against its normals");
        }
    }

    [Fact]
    public void Resource_paths_name_shared_shapes_and_unknown_names_give_null()
    {
        // Get and Load hand out one shared instance per shape, while the tests below use Create
        // for meshes of their own. Changing a shared one would change it for its other users.
        Assert.Same(Primitives.Get(PrimitiveType.Cube), Resources.Load<Mesh>("Mesh/Cube"));
        Assert.Same(Resources.Load<Mesh>("Mesh/Capsule"), Resources.Load<Mesh>("Mesh/Capsule"));
        Assert.Null(Resources.Load<Mesh>("Mesh/Teapot"));
        // Enum.TryParse accepts numeric text, so parsing the name that way without a further check
        // would let "7" through.
        Assert.Null(Primitives.FromResourcePath("Mesh/7"));
        Assert.Null(Primitives.FromResourcePath("Cube"));
    }
}

public sealed class CameraTests : GameTest
{
    private static Camera MakeCamera(string name, string tag = "Untagged")
    {
        var go = new GameObject(name) { Tag = tag };
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void Main_is_the_first_active_camera_tagged_main_else_the_first_active()
    {
        // The untagged camera is made first, so creation order alone would pick the wrong one.
        var plain = MakeCamera("A");
        var tagged = MakeCamera("B", Camera.MainCameraTag);
        Assert.Same(tagged, Camera.Main);
        tagged.GameObject.SetActive(false);
        Assert.Same(plain, Camera.Main);
        plain.Enabled = false;
        Assert.Null(Camera.Main);
        // Reactivated so that the null below comes from the destruction, not from the object being
        // inactive.
        tagged.GameObject.SetActive(true);
        EngineObject.DestroyImmediate(tagged.GameObject);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Screen_points_follow_the_world_conventions_and_rays_go_back_through_them()
    {
        var cam = MakeCamera("Cam");
        cam.Transform.Position = new Vector3(0, 1, -5);
        cam.FieldOfView = 90f;

        var ahead = cam.WorldToScreenPoint(new Vector3(0, 1, 5));
        Assert.Equal(270f, ahead.X, 2);
        Assert.Equal(480f, ahead.Y, 2);
        // Z carries the depth in world units, here from -5 to 5. ScreenToWorldPoint needs it to
        // undo the projection.
        Assert.Equal(10f, ahead.Z, 3);
        // +x is right on screen, +y up (origin bottom left); at 90° the top edge is as high as far.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 1, 5)).X > 270f);
        // Half the view height at distance 10 is 10 × tan 45° = 10, so the top edge lies at y = 1
        // + 10 = 11.
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, 11, 5)).Y, 2);

        var target = new Vector3(2.5f, -0.5f, 7f);
        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // The target's distance along the ray; GetPoint there gives back the target only if the
        // ray really passes through it.
        var along = Vector3.Dot(target - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), target) < 1e-3f);
        Assert.True(Vector3.Distance(cam.ScreenToWorldPoint(screen), target) < 1e-3f);
    }

    /// <summary>
    /// With the 60° vertical view set below, half the height at depth 10 is 10 × tan 30° = 5.77,
    /// and half the width 5.77 × 540 / 960 = 3.25. The sphere at x = 3.8 has its centre outside but
    /// lies about 0.53 from the slanted side plane, less than its radius of 1, so it counts as
    /// visible.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Spheres => new()
    {
        { new(0, 0, 10), 0.5f, true },
        { new(0, 0, -10), 0.5f, false },     // behind
        { new(0, 0, -0.5f), 1f, true },      // around the eye
        { new(0, 0, 200), 1f, false },       // past far
        { new(0, 0, 100.5f), 1f, true },     // straddling far
        { new(20, 0, 10), 1f, false },       // off to the right (portrait: narrow sideways)
        { new(3, 0, 10), 1f, true },
        { new(3.8f, 0, 10), 1f, true },      // just touching the right side
        { new(0, 12, 10), 1f, false },       // above
        { new(0, -6.5f, 10), 1f, true },     // touching the bottom
    };

    [Theory, MemberData(nameof(Spheres))]
    public void Spheres_outside_the_view_are_not_visible(Vector3 center, float radius, bool visible)
    {
        var cam = MakeCamera("Cam");
        cam.FieldOfView = 60f;
        cam.Near = 0.3f;
        cam.Far = 100f;
        Assert.Equal(visible, cam.IsVisible(center, radius));
        // The same holds after the camera turns round and the world with it.
        cam.Transform.Rotation = MathEx.Euler(0, 180, 0);
        // A half turn about y takes (x, y, z) to (-x, y, -z).
        Assert.Equal(visible, cam.IsVisible(new Vector3(-center.X, center.Y, -center.Z), radius));
    }

    [Fact]
    public void Field_of_view_stays_usable()
    {
        var cam = MakeCamera("Cam");
        cam.FieldOfView = 80f;
        Assert.Equal(80f, cam.FieldOfView);
        cam.FieldOfView = float.NaN;
        // NaN is ignored and the last good value stays, while a number that is too large is
        // clamped.
        Assert.Equal(80f, cam.FieldOfView);
        cam.FieldOfView = 500f;
        Assert.Equal(179f, cam.FieldOfView);
    }
}

public sealed class GpuMeshCacheTests : GameTest
{
    /// <summary>
    /// Live is uploads less frees, and handles count up from 1 without reuse, so Freed can catch a
    /// handle released twice.
    /// </summary>
    private sealed class FakeGpu : IGpuMeshUploader<int>
    {
        public int Live;
        public int Next;
        public readonly HashSet<int> Freed = new();
        public int Upload(Mesh mesh)
        {
            // Thrown before the counters move, so a refused upload leaves no handle to free.
            if (mesh.Vertices.Length == 0) throw new InvalidOperationException("refused");
            Live++;
            return ++Next;
        }
        public void Free(int handle)
        {
            Assert.True(Freed.Add(handle), $"handle {handle} freed twice");
            Live--;
        }
    }

    /// <summary>What the backend does each frame: look up every drawn mesh, then sweep.</summary>
    private static void DrawFrame(GpuMeshCache<int> cache)
    {
        Frames(1);
        foreach (var r in RenderWorld.MeshRenderers)
            if (r.IsActiveAndEnabled && r.GetComponent<MeshFilter>()?.SharedMesh is { } m) cache.Get(m);
        // The loop above skips inactive objects, yet their meshes must survive this sweep, so not
        // being looked up in a frame is no reason to free.
        cache.EndFrame();
    }

    /// <summary>
    /// Adds owned + 1 GPU meshes: one sphere per piece, replacing the cube it was created with, and
    /// one capsule shared by five objects.
    /// </summary>
    private static void LoadLevel(int owned)
    {
        for (int i = 0; i < owned; i++)
        {
            var go = Primitives.CreateObject(PrimitiveType.Cube, name: $"Piece{i}");
            go.GetComponent<MeshFilter>()!.Mesh = Primitives.Create(PrimitiveType.Sphere);
        }
        // One level-made mesh shared by several objects is one GPU mesh.
        var shared = Primitives.Create(PrimitiveType.Capsule);
        for (int i = 0; i < 5; i++) Primitives.CreateObject(PrimitiveType.Capsule).GetComponent<MeshFilter>()!.SharedMesh = shared;
    }

    [Fact]
    public void Live_gpu_meshes_return_to_baseline_across_level_loads()
    {
        var gpu = new FakeGpu();
        var cache = new GpuMeshCache<int>(gpu);
        var persistent = Primitives.CreateObject(PrimitiveType.Cylinder, name: "Player");
        persistent.GetComponent<MeshFilter>()!.Mesh = Primitives.Create(PrimitiveType.Cylinder);
        // Survives DestroySceneObjects, so the baseline is one mesh rather than zero.
        EngineObject.DontDestroyOnLoad(persistent);
        DrawFrame(cache);
        int baseline = gpu.Live;
        Assert.Equal(1, baseline);

        for (int level = 0; level < 3; level++)
        {
            LoadLevel(owned: 4);
            DrawFrame(cache);
            Assert.Equal(baseline + 4 + 1, gpu.Live);
            Runtime.DestroySceneObjects();
            // Freeing happens in the cache's sweep, so the count drops with the next drawn frame,
            // not with the unload itself.
            DrawFrame(cache);
            Assert.Equal(baseline, gpu.Live);
        }
        Assert.Equal(cache.Count, gpu.Live);
    }

    [Fact]
    public void Changed_data_is_uploaded_again_and_hidden_objects_keep_their_copy()
    {
        var gpu = new FakeGpu();
        var cache = new GpuMeshCache<int>(gpu);
        var go = Primitives.CreateObject(PrimitiveType.Cube);
        var own = go.GetComponent<MeshFilter>()!.Mesh!;
        DrawFrame(cache);
        int uploads = cache.Uploads;

        own.Vertices = own.Vertices.Select(v => v * 2f).ToArray();
        DrawFrame(cache);
        // One more upload but still one live mesh: the stale copy is freed when its replacement
        // goes up.
        Assert.Equal(uploads + 1, cache.Uploads);
        Assert.Equal(1, gpu.Live);

        // A pooled (inactive) object still holds its mesh: no free and re-upload churn.
        go.SetActive(false);
        DrawFrame(cache);
        Assert.Equal(1, gpu.Live);

        // Swapping the mesh lets the old one go.
        go.GetComponent<MeshFilter>()!.SharedMesh = Primitives.Get(PrimitiveType.Quad);
        go.SetActive(true);
        DrawFrame(cache);
        // The quad's upload and the old mesh's release cancel out, so the count alone does not
        // prove the release; the user count below shows that the filter let go.
        Assert.Equal(1, gpu.Live);
        Assert.Equal(0, own.UserCount);
    }

    [Fact]
    public void A_refused_upload_of_changed_data_frees_the_old_copy_once()
    {
        var gpu = new FakeGpu();
        var cache = new GpuMeshCache<int>(gpu);
        var mesh = Primitives.Create(PrimitiveType.Cube);
        cache.Get(mesh);
        mesh.Vertices = Array.Empty<Vector3>();
        Assert.Throws<InvalidOperationException>(() => cache.Get(mesh));
        // The first failed call has already freed the old copy. The cache must have dropped the
        // entry too, or this call would free the same handle again and trip the fake's check.
        Assert.Throws<InvalidOperationException>(() => cache.Get(mesh));
        Assert.Equal(0, gpu.Live);
        Assert.Equal(0, cache.Count);
    }
}

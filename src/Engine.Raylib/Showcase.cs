/*
 * Builds a fixed demonstration scene entirely in code and hands back references to the objects a
 * caller wants to inspect. Build first writes the shared RenderSettings, then creates the camera,
 * sun and shapes under one root object, and returns them in a Scene. Swing then moves the trail's
 * carrier on each update, while the sparks run on their own component. Positions, sizes and
 * colours depend on one another, so moving the camera or a shape also changes which pixels show
 * it.
 */
using System.Numerics;

namespace Bladewalk.Engine.Raylib;

/// <summary>
/// A small scene that exercises the renderer: sky, fog, lit and metallic shapes. The window tests
/// read its pixels and the render benchmark times it. Known screen spots are listed with it.
/// </summary>
internal static class Showcase
{
    public static readonly Color SkyTint = new(0.25f, 0.45f, 0.95f, 1f);
    public static readonly Color Fog = new(0.85f, 0.6f, 0.7f, 1f);
    public static readonly Color Red = new(0.9f, 0.1f, 0.1f, 1f);
    public static readonly Color Ground = new(0.2f, 0.6f, 0.25f, 1f);
    public static readonly Color Purple = new(0.6f, 0.2f, 0.9f, 1f);
    public static readonly Color Cyan = new(0.1f, 1f, 1f, 1f);
    public static readonly Color Orange = new(1f, 0.55f, 0.05f, 1f);

    /// <summary>
    /// Handles into the built hierarchy. The ground, the sun and the cube behind the camera have no
    /// handle here and are reached only through Root.
    /// </summary>
    public sealed class Scene
    {
        public required GameObject Root;
        public required Camera Camera;
        public required GameObject Cube;
        public required GameObject Sphere;
        public required GameObject FarPillar;
        public required SkinnedMeshRenderer Figure;
        public required GameObject BakedFigure;
        public required TrailRenderer Trail;
        public required ParticleSystem Sparks;
    }

    /// <summary>Swings the trail's carrier left and right above the shapes.</summary>
    private sealed class Swing : Behaviour
    {
        /// <summary>
        /// The position is computed afresh from total time, so uneven frames add no drift. x stays
        /// within ±2.2 and one full swing takes 2π / 3, about 2.1 seconds.
        /// </summary>
        protected internal override void OnUpdate() =>
            Transform.LocalPosition = new Vector3(MathF.Sin(Time.TotalTime * 3f) * 2.2f, 3.6f, 1.5f);
    }

    /// <summary>
    /// Each call makes a new hierarchy and overwrites the shared RenderSettings, which nothing here
    /// puts back afterwards.
    /// </summary>
    public static Scene Build()
    {
        RenderSettings.Skybox = new Material("Sky", "Sky");
        RenderSettings.Skybox.SetColor("_Tint", SkyTint);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Fog;
        // Fog grows linearly between these distances: at 24 it is (24 - 8) / (40 - 8) = 0.5. The
        // cube's centre, about 8.4 from the camera, gets barely 1%.
        RenderSettings.FogStartDistance = 8f;
        RenderSettings.FogEndDistance = 40f;
        RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.4f, 1f);

        var root = new GameObject("Showcase");
        var camGo = new GameObject("Main Camera", root.Transform) { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        camGo.Transform.Position = new Vector3(0f, 3f, -6f);
        // Aims from the position set just above, so it has to come second. The view drops 2 over a
        // run of 9, about 12.5° downward.
        camGo.Transform.LookAt(new Vector3(0f, 1f, 3f));

        var lightGo = new GameObject("Sun", root.Transform);
        lightGo.AddComponent<DirectionalLight>().Intensity = 1f;
        lightGo.Transform.Rotation = MathEx.Euler(50f, 30f, 0f);

        var ground = Primitives.CreateObject(PrimitiveType.Plane, Tinted("Ground", Ground), "Ground");
        ground.Transform.SetParent(root.Transform, false);
        ground.Transform.LocalScale = new Vector3(4f, 1f, 8f);
        ground.Transform.LocalPosition = new Vector3(0f, 0f, 30f);

        var cube = Primitives.CreateObject(PrimitiveType.Cube, Tinted("Red", Red), "Cube");
        cube.Transform.SetParent(root.Transform, false);
        cube.Transform.LocalPosition = new Vector3(-1.5f, 0.75f, 2f);
        cube.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        cube.Transform.LocalRotation = MathEx.Euler(0f, 25f, 0f);

        var metal = Tinted("Steel", new Color(0.8f, 0.8f, 0.85f, 1f));
        // Above 0.5 the scene shader leaves its toon bands for a hard highlight and reflected sky
        // and fog colours.
        metal.SetFloat("_Metallic", 1f);
        var sphere = Primitives.CreateObject(PrimitiveType.Sphere, metal, "Sphere");
        sphere.Transform.SetParent(root.Transform, false);
        sphere.Transform.LocalPosition = new Vector3(1.5f, 1f, 2f);
        sphere.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);

        var pillar = Primitives.CreateObject(PrimitiveType.Cylinder, Tinted("Pillar", new Color(0.1f, 0.1f, 0.1f, 1f)), "FarPillar");
        pillar.Transform.SetParent(root.Transform, false);
        // About 66 from the camera, well past the fog's end at 40, so this nearly black pillar
        // takes on the fog colour.
        pillar.Transform.LocalPosition = new Vector3(0f, 2f, 60f);
        pillar.Transform.LocalScale = new Vector3(4f, 2f, 4f);

        // Behind the camera: never drawn.
        var behind = Primitives.CreateObject(PrimitiveType.Cube, Tinted("Behind", Color.White), "BehindCamera");
        behind.Transform.SetParent(root.Transform, false);
        behind.Transform.LocalPosition = new Vector3(0f, 3f, -20f);

        // A two-part figure whose arm is posed, baked into a plain mesh, and the copy set down elsewhere.
        var figureGo = new GameObject("Figure", root.Transform);
        figureGo.Transform.LocalPosition = new Vector3(-1.2f, 0f, -1.5f);
        var arm = new GameObject("Arm", figureGo.Transform);
        // The shoulder: the top edge of the torso's side, which is 0.5 wide and 0.9 high.
        arm.Transform.LocalPosition = new Vector3(0.25f, 0.9f, 0f);
        arm.Transform.LocalRotation = MathEx.Euler(0f, 0f, -60f);
        var figure = figureGo.AddComponent<SkinnedMeshRenderer>();
        var torso = Primitives.Create(PrimitiveType.Cube);
        // Raising by half the height puts the feet at y = 0. The bounds must be recalculated
        // because they described the old vertices.
        torso.Vertices = torso.Vertices.Select(v => v * new Vector3(0.5f, 0.9f, 0.4f) + new Vector3(0f, 0.45f, 0f)).ToArray();
        torso.RecalculateBounds();
        var limb = Primitives.Create(PrimitiveType.Cube);
        // Shifted by half its length, so the limb starts at the arm's origin and turns about the
        // shoulder. At -60° its tip lies near x = 0.65, y = 0.21 in the figure's space.
        limb.Vertices = limb.Vertices.Select(v => v * new Vector3(0.8f, 0.18f, 0.18f) + new Vector3(0.4f, 0f, 0f)).ToArray();
        limb.RecalculateBounds();
        figure.AddPart(torso, null);
        figure.AddPart(limb, arm.Transform);
        figure.SharedMaterial = Tinted("Figure", Purple);
        var bakedMesh = new Mesh("FigureBaked");
        // Baking comes after both parts and the arm's pose are in place, since the mesh captures
        // them as they are at this call.
        figure.BakeMesh(bakedMesh);
        var baked = new GameObject("FigureBaked", root.Transform);
        baked.AddComponent<MeshFilter>().Mesh = bakedMesh;
        baked.AddComponent<MeshRenderer>().SharedMaterials = figure.SharedMaterials;
        baked.Transform.LocalPosition = new Vector3(1.3f, 0f, -1.5f);
        // The half turn points the copy's arm toward -x, so the two figures' arms reach toward
        // each other.
        baked.Transform.LocalRotation = MathEx.Euler(0f, 180f, 0f);

        var carrier = new GameObject("TrailCarrier", root.Transform);
        carrier.AddComponent<Swing>();
        var trail = carrier.AddComponent<TrailRenderer>();
        trail.Time = 0.6f;
        trail.StartWidth = 0.35f;
        trail.EndWidth = 0.05f;
        trail.StartColor = Cyan;
        trail.EndColor = new Color(Cyan.R, Cyan.G, Cyan.B, 0.3f);

        var sparksGo = new GameObject("Sparks", root.Transform);
        // Kept inactive while its settings are filled in, so the system does not start with
        // default values; activation must stay after the last setting.
        sparksGo.SetActive(false);
        sparksGo.Transform.LocalPosition = new Vector3(0f, 1.9f, 0f);
        var sparks = sparksGo.AddComponent<ParticleSystem>();
        sparks.Bursts = [new ParticleBurst(0f, 40)];
        sparks.RateOverTime = 20f;
        sparks.Loop = true;
        // At 20 a second, about 50 sparks from the steady rate are alive at once, besides the
        // burst's 40. Each drifts at most about 0.15 × 2.5 = 0.375 and shrinks from 0.35 to 0.21.
        sparks.StartLifetime = 2.5f;
        sparks.StartSpeed = 0.15f;
        sparks.StartSize = 0.35f;
        sparks.Radius = 0.25f;
        sparks.StartColor = Orange;
        sparks.SizeOverLifetime = [1f, 0.6f];
        sparksGo.SetActive(true);

        return new Scene
        {
            Root = root,
            Camera = cam,
            Cube = cube,
            Sphere = sphere,
            FarPillar = pillar,
            Figure = figure,
            BakedFigure = baked,
            Trail = trail,
            Sparks = sparks,
        };
    }

    /// <summary>
    /// Makes a new material per call, so setting the sphere's metallic value leaves the other
    /// shapes alone.
    /// </summary>
    private static Material Tinted(string name, Color c) => new(name) { Color = c };
}

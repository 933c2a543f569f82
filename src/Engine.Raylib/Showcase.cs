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

    public sealed class Scene
    {
        public required GameObject Root;
        public required Camera Camera;
        public required GameObject Cube;
        public required GameObject Sphere;
        public required GameObject FarPillar;
    }

    public static Scene Build()
    {
        RenderSettings.Skybox = new Material("Sky", "Sky");
        RenderSettings.Skybox.SetColor("_Tint", SkyTint);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Fog;
        RenderSettings.FogStartDistance = 8f;
        RenderSettings.FogEndDistance = 40f;
        RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.4f, 1f);

        var root = new GameObject("Showcase");
        var camGo = new GameObject("Main Camera", root.Transform) { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        camGo.Transform.Position = new Vector3(0f, 3f, -6f);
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
        metal.SetFloat("_Metallic", 1f);
        var sphere = Primitives.CreateObject(PrimitiveType.Sphere, metal, "Sphere");
        sphere.Transform.SetParent(root.Transform, false);
        sphere.Transform.LocalPosition = new Vector3(1.5f, 1f, 2f);
        sphere.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1.6f);

        var pillar = Primitives.CreateObject(PrimitiveType.Cylinder, Tinted("Pillar", new Color(0.1f, 0.1f, 0.1f, 1f)), "FarPillar");
        pillar.Transform.SetParent(root.Transform, false);
        pillar.Transform.LocalPosition = new Vector3(0f, 2f, 60f);
        pillar.Transform.LocalScale = new Vector3(4f, 2f, 4f);

        return new Scene { Root = root, Camera = cam, Cube = cube, Sphere = sphere, FarPillar = pillar };
    }

    private static Material Tinted(string name, Color c) => new(name) { Color = c };
}

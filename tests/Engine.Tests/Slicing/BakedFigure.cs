using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Slicing;

/// <summary>
/// A figure as the game cuts it: closed parts bound to the bones of a skinned renderer, posed
/// mid-stride with a raised arm, then baked into one mesh with <see cref="SkinnedMeshRenderer.BakeMesh"/>.
/// The rig is built and destroyed again, so the world is left as it was.
/// </summary>
internal static class BakedFigure
{
    public static Mesh Create()
    {
        var root = new GameObject("Figure");
        try
        {
            root.Transform.Position = new Vector3(0.3f, 0, -0.2f);
            root.Transform.Rotation = MathEx.Euler(0, 25, 0);
            var skin = root.AddComponent<SkinnedMeshRenderer>();
            Transform Bone(string name, Transform parent, Vector3 at, Vector3 euler)
            {
                var t = new GameObject(name, parent).Transform;
                t.LocalPosition = at;
                t.LocalRotation = MathEx.Euler(euler);
                return t;
            }
            var hips = Bone("Hips", root.Transform, new Vector3(0, 0.75f, 0), Vector3.Zero);
            var chest = Bone("Chest", hips, new Vector3(0, 0.3f, 0), new Vector3(8, 0, 0));
            skin.AddPart(SliceShapes.Box(new Vector3(0.5f, 0.6f, 0.28f), 4), chest);
            skin.AddPart(SliceShapes.Sphere(0.15f), Bone("Head", chest, new Vector3(0, 0.52f, 0), new Vector3(-10, 15, 0)));
            foreach (float side in new[] { -1f, 1f })
            {
                var leg = Bone("Leg", hips, new Vector3(side * 0.13f, -0.38f, 0), new Vector3(side * 20, 0, 0));
                skin.AddPart(SliceShapes.Cylinder(0.09f, 0.7f, 24), leg);
                var arm = Bone("Arm", chest, new Vector3(side * 0.36f, 0.05f, 0), new Vector3(side > 0 ? -70 : 10, 0, side * 12));
                skin.AddPart(SliceShapes.Cylinder(0.06f, 0.55f, 24), arm);
            }
            var baked = new Mesh("BakedFigure");
            skin.BakeMesh(baked);
            baked.RecalculateBounds();
            return baked;
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }
}

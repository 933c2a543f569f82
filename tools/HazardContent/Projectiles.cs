/*
 * Builds the node trees for what is thrown or shot at the player: bullet, arrows, barrel, bomb,
 * stone, rockets and throwing star. All calls one builder per template (Arrow once per row of
 * Arrows); each builder gets its root from Flying, which sets what they share, then adds collider,
 * child parts and glow to it in place. Children are placed and sized in the root's own scaled
 * units, so a change to a root's scale also moves and resizes its parts. Only the Arrows table
 * outlives a call, and it is just read here.
 */
using System.Text.Json.Nodes;
using static Bladewalk.HazardContent.Figures;
using static Bladewalk.HazardContent.J;

namespace Bladewalk.HazardContent;

/// <summary>The projectile templates. Each root carries the mesh the sword cuts, the kill tag and the flying layer.</summary>
internal static class Projectiles
{
    public const string Folder = "Prefab/Projectile/";

    /// <summary>The arrows: name and the window of blade angles that cuts them.</summary>
    public static readonly (string Name, float Min, float Max, string Feather)[] Arrows =
    [
        ("BulletWithArrow", -60f, 60f, "ArrowFeatherA"),
        ("BulletWithArrowRight", 120f, -120f, "ArrowFeatherB"),
        ("BulletWithArrowWide", -100f, 100f, "ArrowFeatherA"),
        ("BulletWithArrowRightWide", 80f, -80f, "ArrowFeatherB"),
    ];

    /// <summary>
    /// Runs lazily: a template is built when the caller's loop reaches it, and a second loop builds
    /// new ones. The name yielded repeats the one the builder gives the root, so change both
    /// together.
    /// </summary>
    public static IEnumerable<(string Name, Node Root)> All()
    {
        yield return ("Bullet", Bullet());
        foreach (var a in Arrows) yield return (a.Name, Arrow(a.Name, a.Min, a.Max, a.Feather));
        yield return ("Barrel", Barrel());
        yield return ("Bomb", Bomb());
        yield return ("Stone", Stone());
        yield return ("RocketBullet", Shell());
        yield return ("Rocket", Rocket());
        yield return ("ThrowingStar", Star());
    }

    private static Node Flying(string name, string shape, string colour, float[] scale, JsonObject weapon)
    {
        var root = Part(name, shape, colour, null!, scale).Tagged("EnemyWeapon").OnLayer("EnemyWeapon_Fly");
        // The root has no place of its own, so the position is cleared whatever Part made of the
        // null it was given.
        root.Position = null;
        // With changes the root in place, so its result can be dropped. The weapon goes on before
        // the collider and the other components the builders add.
        root.With(weapon);
        return root;
    }

    private static Node Bullet()
    {
        var root = Flying("Bullet", "Sphere", "BulletGlow", [0.38f, 0.38f, 0.38f], C("Bullet", ("m_Radius", N(0.8f))));
        root.With(C("SphereCollider", ("IsTrigger", B(true))));
        root.Add(Part("Core", "Sphere", "Gold", [0, 0, 0], [0.55f, 0.55f, 0.55f]));
        // The halo is a child node, hence Add; the trail is a component of the root itself, hence
        // With.
        root.Add(Glows.Halo("FxGlowHot", 1f, 36f));
        root.With(Glows.Trail("FxGlowHot", 0.32f));
        return root;
    }

    /// <summary>
    /// The angles are written as given, unsorted: two rows of Arrows have a min above the max (120
    /// to -120, 80 to -80), and swapping them here would change those windows.
    /// </summary>
    private static Node Arrow(string name, float min, float max, string feather)
    {
        // Launched turned to face the player: its +z is the point.
        var root = Flying(name, "Cube", "ArrowShaft", [0.08f, 0.08f, 1.2f],
            C("BulletWithArrow", ("animator", Ref("")), ("m_AngleMin", N(min)), ("m_AngleMax", N(max)), ("m_Radius", N(0.8f))));
        root.With(C("BoxCollider", ("IsTrigger", B(true))));
        root.With(C("Animator", ("Controller", S(Animations.ControllerPath("Arrow")))));
        // In the shaft's units: the tip is 1.6 × 0.08 = 0.128 wide and centred 0.52 × 1.2 = 0.624
        // ahead, just past the shaft's end at 0.6. The two feathers cross to form the tail.
        root.Add(Part("Tip", "Cube", "Steel", [0, 0, 0.52f], [1.6f, 1.6f, 0.14f], [0, 0, 45]),
                 Part("FeatherV", "Cube", feather, [0, 0, -0.42f], [0.4f, 3.2f, 0.16f]),
                 Part("FeatherH", "Cube", feather, [0, 0, -0.42f], [3.2f, 0.4f, 0.16f]));
        root.Add(Glows.Halo("FxGlowHot", 0.7f, 28f, 0.8f));
        root.With(Glows.Trail("FxGlowHot", 0.16f));
        return root;
    }

    private static Node Barrel()
    {
        // Scaled to half by the barrel enemy: a 1 × 0.5 keg that rolls and hops down the middle.
        var root = Flying("Barrel", "Cylinder", "Wood", [1, 1, 1], C("Barrel", ("rigidbody", Ref("")), ("m_Radius", N(0.7f))));
        // Physics may move the barrel but not turn it, so its roll cannot come from collisions.
        root.With(C("Rigidbody", ("Mass", N(1f)), ("Constraints", S("FreezeRotation"))));
        // Unlike the other colliders here, this one is not made a trigger. Its height is 2 because
        // a cylinder mesh is 2 units tall at scale 1.
        root.With(C("BoxCollider", ("Size", V(1, 2, 1))));
        root.Add(Part("BandTop", "Cylinder", "WoodBand", [0, 0.6f, 0], [1.06f, 0.06f, 1.06f]),
                 Part("BandBottom", "Cylinder", "WoodBand", [0, -0.6f, 0], [1.06f, 0.06f, 1.06f]));
        root.Add(Glows.Halo("FxGlowHot", 2.2f, 40f, 0.35f));
        return root;
    }

    private static Node Bomb()
    {
        var root = Flying("Bomb", "Sphere", "BombShell", [0.6f, 0.6f, 0.6f], C("Bomb", ("m_Radius", N(0.8f))));
        root.With(C("SphereCollider", ("IsTrigger", B(true))));
        // The fuse spans 0.4 to 0.7 in height, starting inside the shell (radius 0.5), and the
        // spark overlaps its upper end.
        root.Add(Part("Fuse", "Cylinder", "Fuse", [0, 0.55f, 0], [0.15f, 0.15f, 0.15f]),
                 Part("Spark", "Sphere", "FxSpark", [0, 0.75f, 0], [0.2f, 0.2f, 0.2f]),
                 Part("Skull", "Cube", "White", [0, 0.1f, 0.48f], [0.35f, 0.3f, 0.05f]));
        root.Add(Glows.Halo("FxGlowRed", 1.3f, 36f, 0.7f));
        return root;
    }

    private static Node Stone()
    {
        // The hit point text is found by the name of the child node "Number" added below, so
        // rename both together.
        var root = Flying("Stone", "Sphere", "Stone", [0.9f, 0.9f, 0.9f],
            C("Stone", ("tmp_Hp", Ref("Number")), ("animator", Ref("")), ("m_Radius", N(0.9f))));
        root.With(C("SphereCollider", ("IsTrigger", B(true))));
        root.With(C("Animator", ("Controller", S(Animations.ControllerPath("Stone")))));
        root.Add(Part("Chip", "Cube", "BarrelPants", [0.25f, 0.2f, 0.3f], [0.3f, 0.25f, 0.3f], [20, 30, 10]));
        // Launched turned toward the player: the number sits on the near side.
        root.Add(new Node("Number").At(0, 0.1f, 0.6f).With(C("TextMesh", ("Text", S("3")), ("Color", S("#FFFFFF")), ("Size", N(0.7f)))));
        root.Add(Glows.Halo("FxGlowHot", 1.7f, 40f, 0.35f));
        return root;
    }

    private static Node Shell()
    {
        var root = Flying("RocketBullet", "Sphere", "RocketShell", [1, 1, 1], C("RocketBullet", ("m_Radius", N(0.7f))));
        root.With(C("SphereCollider", ("IsTrigger", B(true))));
        // The nose reaches 0.35 + 0.3 = 0.65, which leaves 0.15 showing beyond the shell's radius
        // of 0.5.
        root.Add(Part("Nose", "Sphere", "RocketTip", [0, 0, 0.35f], [0.6f, 0.6f, 0.6f]),
                 Part("Fin", "Cube", "Black", [0, 0, -0.45f], [1.2f, 0.1f, 0.3f]));
        root.Add(Glows.Halo("FxGlowRed", 1.8f, 38f, 0.7f));
        root.With(Glows.Trail("FxGlowHot", 0.3f, 0.3f));
        return root;
    }

    private static Node Rocket()
    {
        var root = Flying("Rocket", "Cube", "RocketHull", [0.3f, 0.3f, 1.1f],
            C("Rocket", ("rigidbody", Ref("")), ("m_Radius", N(0.9f))));
        // Kinematic and without gravity: forces do not move it, so its flight must be set by code.
        root.With(C("Rigidbody", ("IsKinematic", B(true)), ("UseGravity", B(false))));
        root.With(C("BoxCollider", ("IsTrigger", B(true))));
        root.Add(Part("Nose", "Cube", "RocketTip", [0, 0, 0.55f], [0.8f, 0.8f, 0.2f]),
                 Part("Band", "Cube", "RocketTip", [0, 0, -0.1f], [1.05f, 1.05f, 0.08f]),
                 Part("FinV", "Cube", "DarkMetal", [0, 0, -0.42f], [0.2f, 2.2f, 0.16f]),
                 Part("FinH", "Cube", "DarkMetal", [0, 0, -0.42f], [2.2f, 0.2f, 0.16f]),
                 Part("Flame", "Sphere", "FxFire", [0, 0, -0.6f], [0.8f, 0.8f, 0.25f]));
        root.Add(Glows.Halo("FxGlowRed", 1.2f, 36f));
        root.With(Glows.Trail("FxGlowHot", 0.3f, 0.35f));
        return root;
    }

    private static Node Star()
    {
        // Thrown lying flat (turned 90° about x) and spun about the world's up axis.
        var root = Flying("ThrowingStar", "Cube", "Star", [0.7f, 0.7f, 0.06f],
            C("ThrowingStar", ("rigidbody", Ref("")), ("m_Radius", N(0.8f))));
        root.With(C("Rigidbody", ("IsKinematic", B(true)), ("UseGravity", B(false))));
        // The plate is only 0.06 thick, so the box is stretched along z: 4 × 0.06 = 0.24, the same
        // depth as the hub.
        root.With(C("BoxCollider", ("IsTrigger", B(true)), ("Size", V(1, 1, 4))));
        root.With(C("RotateSelf", ("m_Speed", N(720f))));
        // A second square turned 45° over the first gives eight points. The hub is turned 90° so
        // that its axis runs through the plate.
        root.Add(Part("Points", "Cube", "Star", [0, 0, 0], [1, 1, 1], [0, 0, 45]),
                 Part("Hub", "Cylinder", "DarkMetal", [0, 0, 0], [0.3f, 2f, 0.3f], [90, 0, 0]));
        root.Add(Glows.Halo("FxGlowCyan", 1.1f, 34f, 0.8f));
        root.With(Glows.Trail("FxGlowCyan", 0.3f));
        return root;
    }
}

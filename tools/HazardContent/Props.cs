using static Bladewalk.HazardContent.Figures;
using static Bladewalk.HazardContent.J;

namespace Bladewalk.HazardContent;

/// <summary>The level props (bamboo, coins, slow areas) and the pooled effects.</summary>
internal static class Props
{
    public const string Folder = "Prefab/Props/";
    public const string EffectFolder = "Prefab/Effect/";

    public static IEnumerable<(string Name, Node Root)> All()
    {
        // The name is given twice, once for the file and once for the root node, so change both
        // together.
        yield return ("Bamboo", Bamboo("Bamboo", spin: false));
        yield return ("BambooSpin", Bamboo("BambooSpin", spin: true));
        yield return ("BambooHard", HardBamboo());
        yield return ("CoinCollectable", Coin());
        yield return ("SlowArea", SlowArea());
    }

    // A stalk standing 4 units tall on the prop's root: the stalk is what the sword cuts.
    private static Node Stalk(string colour, float height = 2f)
    {
        // The cylinder mesh is two units tall, so scale 2 makes 4 units. Centred at height 2 it
        // spans 0 to 4; centred at 1.6, as the spinning one is, it spans -0.4 to 3.6.
        var stalk = Part("Stalk", "Cylinder", colour, [0, height, 0], [0.32f, 2f, 0.32f]);
        // Heights are in stalk units, which count double: on a stalk centred at 2 the knots come
        // at 0.9, 2 and 3.1. The names become Knot-55, Knot0 and Knot55; the cast drops fractions,
        // so heights closer than a hundredth could share a name.
        foreach (var y in new[] { -0.55f, 0f, 0.55f })
            stalk.Add(Part("Knot" + (int)(y * 100), "Cylinder", "BambooKnot", [0, y, 0], [1.15f, 0.025f, 1.15f]));
        stalk.Add(Part("Leaf", "Cube", "BambooKnot", [0.9f, 0.62f, 0], [1.6f, 0.02f, 0.5f], [0, 0, 25]));
        return stalk;
    }

    private static Node Bamboo(string name, bool spin)
    {
        var stalk = Stalk("Bamboo", spin ? 1.6f : 2f);
        var area = new Node("DeathArea");
        // The area is a child of the stalk, so it turns with it and takes its scale: 1.3 × 0.32 =
        // 0.416 wide, a little more than the stalk, and 1.9 × 2 = 3.8 tall, which leaves 0.1 free
        // at each end.
        area.With(C("BoxCollider", ("IsTrigger", B(true)), ("Size", V(1.3f, 1.9f, 1.3f))));
        area.With(C("BambooDeathArea"));
        stalk.Add(area);
        // Spinning about its own z, it sweeps across the path like a windmill's sail.
        if (spin) stalk.With(C("BambooRotate", ("m_IsRotate", B(true)), ("m_Speed", N(2f))));
        return new Node(name).Add(stalk);
    }

    private static Node HardBamboo()
    {
        var stalk = Stalk("BambooHard");
        var middle = new Node("Middle");
        // The reference runs from the template's root without the root's own name, so it breaks if
        // Stalk or Middle is renamed.
        middle.With(C("BambooMiddle", ("animator", Ref("Stalk/Middle"))));
        middle.With(C("Animator", ("Controller", S(Animations.ControllerPath("BambooMiddle")))));
        // Under the stalk's scale this sleeve is 0.3 × 2 × 2 = 1.2 units tall, covering heights
        // 1.4 to 2.6.
        middle.Add(Part("Armour", "Cylinder", "DarkMetal", [0, 0, 0], [1.3f, 0.3f, 1.3f]));
        var area = new Node("FreezeArea");
        area.With(C("BoxCollider", ("IsTrigger", B(true)), ("Size", V(1.4f, 1.9f, 1.4f))));
        area.With(C("BambooFreezeArea"));
        middle.Add(area);
        stalk.Add(middle);
        return new Node("BambooHard").Add(stalk);
    }

    /// <summary>Coins float at the blade's height over the path.</summary>
    public const float CoinHeight = 1.4f;

    private static Node Coin()
    {
        var root = new Node("CoinCollectable");
        root.With(C("CoinCollectable"));
        root.With(C("Animator", ("Controller", S(Animations.ControllerPath("Coin")))));
        // The root stays at path level. Collider, face and burst are each raised by CoinHeight, so
        // what is seen and what is touched move together when it changes.
        root.With(C("BoxCollider", ("IsTrigger", B(true)), ("Center", V(0, CoinHeight, 0)), ("Size", V(1, 1, 0.6f))));
        root.With(C("RotateSelf", ("m_Speed", N(180f))));
        var face = new Node("Face").At(0, CoinHeight, 0);
        // The quarter turn about x stands the disc upright, with its flat faces along z.
        face.Add(Part("Disc", "Cylinder", "Coin", [0, 0, 0], [0.75f, 0.05f, 0.75f], [90, 0, 0]),
                 Part("Mark", "Cube", "Gold", [0, 0, 0], [0.22f, 0.35f, 0.1f]));
        root.Add(face);
        // The burst waits switched off. It has PlayOnAwake set, so activating the object is what
        // sets it off.
        root.Add(Burst("GoldCoinBlast", "FxGold", 24, 4f, 0.5f, 0.18f, gravity: 1f).At(0, CoinHeight, 0).Off());
        return root;
    }

    /// <summary>
    /// A slow area reads as a field: a translucent volume over a glowing floor, its rim lit, with a
    /// band of light sweeping through it (animated by SlowAreaLook). The trigger is the volume.
    /// </summary>
    private static Node SlowArea()
    {
        var root = new Node("SlowArea");
        root.With(C("BoxCollider", ("IsTrigger", B(true)), ("Center", V(0, 1.5f, 0)), ("Size", V(6, 3, 4))));
        root.With(C("SlowArea"));
        root.With(C("SlowAreaLook", ("sweep", Ref("Sweep")), ("rim", Ref("Rim"))));
        var rim = new Node("Rim");
        rim.Add(Part("EdgeNear", "Cube", "FxGlowCyan", [0, 0.05f, -2], [6, 0.06f, 0.14f]),
                Part("EdgeFar", "Cube", "FxGlowCyan", [0, 0.05f, 2], [6, 0.06f, 0.14f]),
                Part("EdgeLeft", "Cube", "FxGlowCyan", [-3, 0.05f, 0], [0.14f, 0.06f, 4]),
                Part("EdgeRight", "Cube", "FxGlowCyan", [3, 0.05f, 0], [0.14f, 0.06f, 4]));
        foreach (var (x, z) in new[] { (-3f, -2f), (3f, -2f), (-3f, 2f), (3f, 2f) })
            rim.Add(Part($"Post{(x < 0 ? "L" : "R")}{(z < 0 ? "N" : "F")}", "Cube", "FxGlowCyan", [x, 1.1f, z], [0.1f, 2.2f, 0.1f]));
        root.Add(Part("Floor", "Cube", "SlowArea", [0, 0.02f, 0], [6, 0.03f, 4]),
                 Part("Field", "Cube", "SlowField", [0, 1.15f, 0], [5.96f, 2.2f, 3.96f]),
                 Part("Sweep", "Cube", "SlowField", [0, 1.1f, -2], [5.9f, 2.1f, 0.06f]),
                 rim);
        return root;
    }

    /// <summary>The ten pooled effects: one burst each, named as the pools know them.</summary>
    public static IEnumerable<(string Name, Node Root)> Effects()
    {
        yield return ("P_Splat_Black", Burst("P_Splat_Black", "FxBlack", 26, 4.5f, 0.7f, 0.22f, gravity: 1.5f));
        // The enemy bursts are born in the enemy's own colours (set when played), so they fade from white.
        yield return ("P_Splat_Blue", Burst("P_Splat_Blue", "FxBlue", 40, 5f, 0.8f, 0.28f, gravity: 1.5f, tintable: true));
        yield return ("P_Splat_Gold", Burst("P_Splat_Gold", "FxGold", 50, 6f, 0.9f, 0.3f, gravity: 1.2f));
        yield return ("P_Splat_Red", Burst("P_Splat_Red", "FxRed", 40, 5f, 0.8f, 0.28f, gravity: 1.5f, tintable: true));
        yield return ("P_Splat_Red_Projectile", Burst("P_Splat_Red_Projectile", "FxRedProjectile", 18, 3.5f, 0.45f, 0.16f, gravity: 1f));
        yield return ("SparkRadialExplosionYellow", Burst("SparkRadialExplosionYellow", "FxSpark", 30, 7f, 0.4f, 0.1f, gravity: 0f));
        yield return ("NovaBlue", Burst("NovaBlue", "FxNova", 36, 5f, 0.5f, 0.2f, gravity: 0f, shape: "Hemisphere"));
        yield return ("BulletFatMuzzleFire", Burst("BulletFatMuzzleFire", "FxShield", 22, 6f, 0.3f, 0.14f, gravity: 0.5f, shape: "Cone"));
        yield return ("ExplosionFireballFire", Burst("ExplosionFireballFire", "FxFire", 60, 4f, 1f, 0.6f, gravity: -0.3f));
        yield return ("LeafExplosion", Burst("LeafExplosion", "FxLeaf", 30, 3.5f, 1.2f, 0.22f, gravity: 0.6f));
        yield return ("CutFlash", CutFlash());
        // Born in the confetti colours the celebration gives when it plays it.
        yield return ("Confetti", Burst("Confetti", "FxConfettiB", 110, 9f, 2.2f, 0.2f, gravity: 0.35f, shape: "Hemisphere", tintable: true));
    }

    /// <summary>The white flash of a cut: a few big glows that swell and vanish within a fifth of a second, and a spray of sparks.</summary>
    private static Node CutFlash()
    {
        var flash = Burst("CutFlash", "FxFlash", 3, 0.3f, 0.16f, 2.6f, gravity: 0f, tintable: true, glow: true);
        var ps = flash.Components[0];
        ps["SizeOverLifetime"] = V(0.9f, 1.2f, 1.35f);
        ps["StartLifetime"] = N(0.12f);
        flash.Add(Burst("Sparks", "FxFlash", 16, 10f, 0.22f, 0.14f, gravity: 0f, glow: true));
        return flash;
    }

    /// <summary>
    /// One burst of particles. A <paramref name="tintable"/> burst fades from white over its life, so
    /// the colour it is born in (its template's, or one given when it is played) is the colour seen;
    /// a <paramref name="glow"/> burst adds light.
    /// </summary>
    private static Node Burst(string name, string colour, int count, float speed, float life, float size, float gravity,
        string shape = "Sphere", bool tintable = false, bool glow = false)
    {
        var hex = Palette.Colors[colour];
        var over = tintable ? "#FFFFFF" : hex;
        var node = new Node(name).With(C("ParticleSystem",
            ("Duration", N(life)), ("Loop", B(false)), ("PlayOnAwake", B(true)),
            ("StartLifetime", N(life * 0.6f)), ("StartLifetimeMax", N(life)),
            ("StartSpeed", N(speed * 0.5f)), ("StartSpeedMax", N(speed)),
            ("StartSize", N(size * 0.6f)), ("StartSizeMax", N(size)),
            ("StartColor", S(hex)), ("GravityModifier", N(gravity)),
            ("Bursts", new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["Time"] = N(0f), ["Count"] = N(count) })),
            ("Shape", S(shape)), ("Radius", N(0.2f)),
            ("SizeOverLifetime", V(1f, 0.8f, 0f)),
            ("ColorOverLifetime", Strings(over, over, over + "00"))));
        if (glow) node.Components[0]["Material"] = S(Palette.Mat(colour));
        return node;
    }
}

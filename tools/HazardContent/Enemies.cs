/*
 * Builds the enemy templates as node trees that the content writer saves as JSON. A kind's method
 * picks a Look, has Figures.Model build the shared rig, hangs headgear and held things on the
 * rig's sockets, and passes the model to Root, which wraps it with the kind's component, the body
 * box and the hurt zone. Components point at nodes by path strings counted from the enemy's root,
 * so renaming or moving a node means changing the Ref strings that spell its path. The figure's
 * scale sits on the model, so things hung directly on the root are placed in unscaled units.
 */
using System.Text.Json.Nodes;
using static Bladewalk.HazardContent.Figures;
using static Bladewalk.HazardContent.J;

namespace Bladewalk.HazardContent;

/// <summary>The enemy templates: one figure per kind, told apart by colour, headgear and what it holds.</summary>
internal static class Enemies
{
    /// <summary>
    /// The trailing slash matters: the writer joins folder and name by plain concatenation, giving
    /// Prefab/Enemy/EnemyGun.json. The writer also owns this folder, so a JSON file here without an
    /// entry in All is deleted on the next write.
    /// </summary>
    public const string Folder = "Prefab/Enemy/";

    /// <summary>
    /// The path constants in Figures start below the model while a Ref starts at the enemy's root,
    /// so this prefix joins the two: M + GripR is Model/Hips/Chest/ArmR/GripR. It must match the
    /// node name set in Figures.Model.
    /// </summary>
    private const string M = "Model/";

    /// <summary>
    /// Trees are built one at a time as the caller enumerates. The name here decides the file, and
    /// the builders give the same text to Root as the node's name, so a rename touches both places.
    /// </summary>
    public static IEnumerable<(string Name, Node Root)> All()
    {
        yield return ("EnemyGun", Gun(arrows: false));
        yield return ("EnemyArcher", Gun(arrows: true));
        yield return ("EnemyBarrel", Barrel());
        yield return ("EnemyNinja", Ninja());
        yield return ("EnemyBomb", Bomber(stone: false));
        yield return ("EnemyStone", Bomber(stone: true));
        yield return ("EnemyRocket", Rocketeer());
        yield return ("EnemyAgentShoot", Agent());
        yield return ("EnemySword", Swordsman());
        yield return ("EnemyShield", ShieldBearer(withSword: false));
        yield return ("EnemyShieldWithSword", ShieldBearer(withSword: true));
        yield return ("EnemyInBossLevel", BossLevelBrute(boss: false));
        yield return ("EnemyBoss", BossLevelBrute(boss: true));
    }

    /// <summary>The enemy's root: its kind's component, the body that deflected shots and the sword box see, and the hurt zone.</summary>
    private static Node Root(string name, JsonObject kind, Node model, Look look)
    {
        // The root stays unscaled, so the boxes multiply by the model's scale themselves. At 1.9
        // the body box is centred at height 2.09 and measures 1.14 by 4.18 by 1.14, reaching from
        // 0 to 4.18. Bulk plays no part here: it moves the arms outward without widening the
        // boxes.
        float scale = look.Scale;
        // The death burst is made of the figure's own colours, the body's twice as often.
        kind["m_BurstColors"] = Strings(Palette.Colors[look.Body], Palette.Colors[look.Body], Palette.Colors[look.Pants], Palette.Colors[look.Skin]);
        var root = new Node(name).Tagged("Enemy").Turn(0, 180, 0);
        root.With(kind);
        // Body and hurt zone span the trunk between the arms, so a held weapon swaying at the side
        // does not keep entering its own enemy's volumes.
        root.With(C("BoxCollider", ("IsTrigger", B(true)), ("Center", V(0, 1.1f * scale, 0)), ("Size", V(0.6f * scale, 2.2f * scale, 0.6f * scale))));
        root.Add(model);
        // A node of its own, so that it can sit on another layer than the root. BossLevelBrute
        // looks it up by this name.
        var hurt = new Node("HurtZone").OnLayer("EnemyTrigger");
        hurt.With(C("BoxCollider", ("IsTrigger", B(true)), ("Center", V(0, 1.1f * scale, 0)), ("Size", V(0.66f * scale, 2.2f * scale, 0.7f * scale))));
        hurt.With(C("EnemyTriggerCollider", ("baseEnemy", Ref(""))));
        root.Add(hurt);
        return root;
    }

    /// <summary>
    /// Puts the two model references that the kinds share before the caller's own fields; with no
    /// extra fields, as for the swordsman, just those two remain.
    /// </summary>
    private static JsonObject Kind(string type, params (string, JsonNode?)[] fields) =>
        C(type, [("skinnedMesh", Ref("Model")), ("enemyAnim", Ref("Model")), .. fields]);

    /// <summary>
    /// The crest is a child of the helmet cube, so its numbers are multiplied by the cube's size: a
    /// height of 1.2 comes out as 1.2 * 0.16 = 0.192.
    /// </summary>
    private static Node Helmet(string colour, bool crest = false)
    {
        var h = Part("Helmet", "Cube", colour, [0, 0.38f, -0.01f], [0.46f, 0.16f, 0.44f]);
        if (crest) h.Add(Part("Crest", "Cube", "NinjaBand", [0, 1.1f, 0], [0.2f, 1.2f, 0.9f]));
        return h;
    }

    /// <summary>
    /// Gunman and archer share component, controller and gun; the archer adds a bow and another
    /// bullet type. Held things extend toward negative y, which leads on from the shoulder past the
    /// hand, so the muzzle at -0.82 is at the far end of the barrel.
    /// </summary>
    private static Node Gun(bool arrows)
    {
        var look = new Look { Body = "GunBody", Pants = "GunPants" };
        var model = Model(look, Animations.ControllerPath("Gun"));
        model[Head].Add(Part("Beret", "Cube", "Black", [0.03f, 0.45f, -0.02f], [0.46f, 0.1f, 0.46f]));
        var gun = new Node("Gun");
        gun.Add(Part("Body", "Cube", "DarkMetal", [0, -0.05f, 0.04f], [0.12f, 0.35f, 0.16f]),
                Part("Barrel", "Cube", "Black", [0, -0.45f, 0.06f], [0.08f, 0.7f, 0.08f]),
                Glows.Telegraph(new Node("Muzzle").At(0, -0.82f, 0.06f), "FxGlowHot", 0.75f));
        if (arrows) gun.Add(Part("Bow", "Cube", "Wood", [0, -0.7f, 0.06f], [0.9f, 0.06f, 0.06f]));
        model[GripR].Add(gun);
        return Root(arrows ? "EnemyArcher" : "EnemyGun", Kind("EnemyGun",
            ("trans_Gun", Ref(M + GripR + "/Gun/Muzzle")),
            ("telegraph", Ref(M + GripR + "/Gun/Muzzle")),
            ("m_BulletType", S(arrows ? "WithArrow" : "Normal"))), model, look);
    }

    /// <summary>
    /// The spawn point hangs on the root, not on the model, so its Ref has no model prefix and its
    /// distance of 1.4 is not enlarged by the 1.2 scale. The Ref is written before the node is
    /// added, which works because it is just a path.
    /// </summary>
    private static Node Barrel()
    {
        var look = new Look { Body = "BarrelBody", Pants = "BarrelPants", Scale = 1.2f, Bulk = 1.3f };
        var model = Model(look, Animations.ControllerPath("Barrel"));
        model[Chest].Add(
            Part("BackBarrel", "Cylinder", "Wood", [0, 0.45f, -0.45f], [0.5f, 0.35f, 0.5f]),
            Part("BackBand", "Cylinder", "WoodBand", [0, 0.45f, -0.45f], [0.53f, 0.05f, 0.53f]),
            Part("Strap", "Cube", "WoodBand", [0, 0.35f, 0.18f], [0.12f, 0.7f, 0.04f], [0, 0, 30]));
        var root = Root("EnemyBarrel", Kind("EnemyBarrel", ("trans_BarrelSpawPos", Ref("BarrelSpawn")), ("telegraph", Ref("BarrelSpawn"))), model, look);
        root.Add(Glows.Telegraph(new Node("BarrelSpawn").At(0, 0.5f, 1.4f), "FxGlowHot", 1.3f));
        return root;
    }

    private static Node Ninja()
    {
        // Skin is the suit colour too, which darkens face and hands and makes the four burst
        // colours in Root the same one.
        var look = new Look { Body = "NinjaBody", Pants = "NinjaBody", Skin = "NinjaBody", Boots = "Black" };
        var model = Model(look, Animations.ControllerPath("Ninja"));
        model[Head].Add(
            Part("Band", "Cube", "NinjaBand", [0, 0.33f, 0], [0.44f, 0.08f, 0.42f]),
            Part("Tail", "Cube", "NinjaBand", [0.1f, 0.3f, -0.3f], [0.06f, 0.06f, 0.3f], [20, 20, 0]),
            Part("Skin", "Cube", "Skin", [0, 0.24f, 0.19f], [0.3f, 0.1f, 0.02f]));
        // The skin patch's front lies at 0.19 + 0.01 = 0.2, exactly where the eyes' front would be
        // at their usual place. Moving the eyes to 0.2 brings their front to 0.21, so they stand
        // out from the patch.
        model[Head + "/Eyes"].Position = [0, 0.24f, 0.2f];
        model[Chest].Add(Part("BeltStar", "Cube", "Star", [0.18f, 0.02f, 0.2f], [0.14f, 0.14f, 0.03f], [0, 0, 45]));
        model[GripR].Add(Part("HeldStar", "Cube", "Star", [0, -0.08f, 0], [0.26f, 0.03f, 0.26f], [0, 45, 0]),
                         Glows.Telegraph(new Node("Glint").At(0, -0.08f, 0), "FxGlowCyan", 0.7f));
        return Root("EnemyNinja", Kind("EnemyNinja", ("trans_ThrowingStarSpawPos", Ref(M + GripR)), ("telegraph", Ref(M + GripR + "/Glint"))), model, look);
    }

    /// <summary>
    /// Bomb and stone throwers share the EnemyBomb component and differ in m_bombType, the held
    /// shape and the glow. Both shapes must keep the name HandBomb, since two references below
    /// spell it.
    /// </summary>
    private static Node Bomber(bool stone)
    {
        var look = new Look { Body = "BombBody", Pants = "BombPants" };
        var model = Model(look, Animations.ControllerPath("Bomb"));
        model[Head].Add(Helmet("Olive"));
        var held = stone
            ? Part("HandBomb", "Sphere", "Stone", [0, -0.3f, 0], [0.55f, 0.55f, 0.55f])
            : Part("HandBomb", "Sphere", "BombShell", [0, -0.25f, 0], [0.42f, 0.42f, 0.42f]);
        if (!stone) held.Add(Part("Fuse", "Cylinder", "Fuse", [0, -0.6f, 0], [0.12f, 0.25f, 0.12f]));
        model[GripR].Add(held, Glows.Telegraph(new Node("Glint").At(0, -0.3f, 0), stone ? "FxGlowHot" : "FxGlowRed", 0.8f));
        // Figures.Model has already put FigureSkin on the model; First throws if that component is
        // ever dropped or renamed there. The path is counted from the enemy's root although the
        // component sits on the model.
        var skin = model.Components.First(c => (string?)c["type"] == "FigureSkin");
        skin["m_Separate"] = new JsonArray(Ref(M + GripR + "/HandBomb"));
        return Root(stone ? "EnemyStone" : "EnemyBomb", Kind("EnemyBomb",
            ("trans_Spawn", Ref(M + GripR)),
            ("telegraph", Ref(M + GripR + "/Glint")),
            ("obj_HandBomb", Ref(M + GripR + "/HandBomb")),
            ("m_bombType", S(stone ? "Stone" : "Bomb"))), model, look);
    }

    private static Node Rocketeer()
    {
        var look = new Look { Body = "RocketBody", Pants = "RocketPants" };
        var model = Model(look, Animations.ControllerPath("Rocket"));
        model[Head].Add(Helmet("Olive"));
        // Tag and trigger box sit on the launcher node itself, so the whole tube counts as an
        // enemy weapon. The box reaches from 0.35 down to -0.95 along the arm.
        var tube = new Node("Launcher").Tagged("EnemyWeapon");
        tube.With(C("BoxCollider", ("IsTrigger", B(true)), ("Center", V(0, -0.3f, 0.1f)), ("Size", V(0.3f, 1.3f, 0.3f))));
        tube.Add(Part("Tube", "Cylinder", "Olive", [0, -0.3f, 0.1f], [0.24f, 0.6f, 0.24f]),
                 Part("Warhead", "Sphere", "RocketTip", [0, -0.92f, 0.1f], [0.22f, 0.22f, 0.22f]),
                 Glows.Telegraph(new Node("Muzzle").At(0, -1f, 0.1f), "FxGlowRed", 0.9f));
        model[GripR].Add(tube);
        return Root("EnemyRocket", Kind("EnemyRocket", ("trans_Spawn", Ref(M + GripR + "/Launcher/Muzzle")), ("telegraph", Ref(M + GripR + "/Launcher/Muzzle"))), model, look);
    }

    /// <summary>
    /// Uses the gunman's controller with a launcher that, unlike the rocketeer's, has neither
    /// weapon tag nor collider.
    /// </summary>
    private static Node Agent()
    {
        var look = new Look { Body = "AgentSuit", Pants = "AgentSuit", Boots = "Black" };
        var model = Model(look, Animations.ControllerPath("Gun"));
        model[Chest].Add(Part("Shirt", "Cube", "AgentShirt", [0, 0.42f, 0.17f], [0.2f, 0.42f, 0.02f]),
                         Part("Tie", "Cube", "NinjaBand", [0, 0.4f, 0.185f], [0.06f, 0.34f, 0.02f]));
        model[Head + "/Eyes"].Scale = [0.36f, 0.1f, 0.03f];
        model[Head].Add(Part("Hair", "Cube", "Black", [0, 0.42f, -0.02f], [0.42f, 0.08f, 0.42f]));
        var launcher = new Node("Launcher");
        launcher.Add(Part("Tube", "Cylinder", "DarkMetal", [0, -0.35f, 0.08f], [0.3f, 0.75f, 0.3f]),
                     Part("Sight", "Cube", "RocketTip", [0.18f, -0.3f, 0.08f], [0.06f, 0.2f, 0.06f]),
                     Glows.Telegraph(new Node("Muzzle").At(0, -1.15f, 0.08f), "FxGlowRed", 0.9f));
        model[GripR].Add(launcher);
        var root = Root("EnemyAgentShoot", Kind("EnemyAgentShoot",
            ("trans_RocketSpawPos", Ref(M + GripR + "/Launcher/Muzzle")),
            ("telegraph", Ref(M + GripR + "/Launcher/Muzzle")),
            ("slider", Ref("HpBar"))), model, look);
        // The name HpBar is what the slider reference above resolves to. At 2.7 the bar clears the
        // unscaled face, whose top is at 0.95 + 0.15 + 0.72 + 0.2 + 0.21 = 2.23.
        root.Add(HpBar(2.7f));
        return root;
    }

    private static Node Sword(float length)
    {
        var sword = new Node("Sword");
        sword.Add(Part("Hilt", "Cube", "WoodBand", [0, 0.05f, 0], [0.07f, 0.25f, 0.07f]),
                  Part("Guard", "Cube", "Gold", [0, -0.1f, 0], [0.32f, 0.05f, 0.08f]));
        // Half the length is subtracted so the blade's upper end stays at -0.12 under the guard
        // whatever the length. For 1.3 the centre is at -0.77 and the tip at -1.42. The weapon tag
        // is on the blade, leaving hilt and guard without it.
        var blade = Part("Blade", "Cube", "Steel", [0, -0.12f - length / 2, 0], [0.11f, length, 0.035f]).Tagged("EnemyWeapon");
        blade.With(C("BoxCollider", ("IsTrigger", B(true))));
        sword.Add(blade);
        return sword;
    }

    private static Node Swordsman()
    {
        var look = new Look { Body = "SwordBody", Pants = "SwordPants" };
        var model = Model(look, Animations.ControllerPath("Default"));
        model[Head].Add(Helmet("Steel"));
        model[GripR].Add(Sword(1.3f));
        return Root("EnemySword", Kind("EnemySword"), model, look);
    }

    /// <summary>
    /// The sword variant changes colours, controller and crest and drops the extra bulk; the shield
    /// is the same for both. Unlike the gun and bomb pairs, the two variants have different
    /// components, so one name serves as template and component type.
    /// </summary>
    private static Node ShieldBearer(bool withSword)
    {
        var look = withSword ? new Look { Body = "KnightBody", Pants = "KnightPants" } : new Look { Body = "ShieldBody", Pants = "ShieldPants", Bulk = 1.15f };
        var model = Model(look, Animations.ControllerPath(withSword ? "ShieldWithSword" : "Shield"));
        model[Head].Add(Helmet("Steel", crest: withSword));
        if (withSword) model[GripR].Add(Sword(1.2f));
        // The shield hangs from the left hand; with the arm held forward its face looks at the player.
        var shield = new Node("Shield").Tagged("EnemyWeapon").At(0, -0.12f, 0.05f);
        // The references run from the enemy's root even though this component sits deep in the
        // arm. The animator meant is the shield's own, added below, not the figure's. The 3 hit
        // points are repeated as the text of Number, so change both together.
        shield.With(C("Shield", ("baseEnemy", Ref("")), ("tmp_Hp", Ref(M + GripL + "/Shield/Number")), ("animator", Ref(M + GripL + "/Shield")), ("m_Hp", N(3))));
        shield.With(C("BoxCollider", ("IsTrigger", B(true)), ("Center", V(0, -0.05f, 0)), ("Size", V(1.2f, 0.35f, 1.6f))));
        shield.With(C("Animator", ("Controller", S(Animations.ControllerPath("ShieldPlate")))));
        shield.Add(Part("Plate", "Cube", "ShieldPlate", [0, 0, 0], [1.1f, 0.12f, 1.5f]));
        shield["Plate"].Add(Part("Rim", "Cube", "Gold", [0, 0, 0.47f], [1.02f, 1.15f, 0.07f]));
        shield.Add(new Node("Number").At(0, -0.2f, 0.05f)
            .With(C("TextMesh", ("Text", S("3")), ("Color", S("#FFFFFF")), ("Size", N(0.9f)))));
        model[GripL].Add(shield);
        // Lists the shield node as separate in FigureSkin, as Bomber does with its bomb; the path
        // must follow the node's name.
        var skin = model.Components.First(c => (string?)c["type"] == "FigureSkin");
        skin["m_Separate"] = new JsonArray(Ref(M + GripL + "/Shield"));
        var name = withSword ? "EnemyShieldWithSword" : "EnemyShield";
        return Root(name, Kind(name), model, look);
    }

    /// <summary>
    /// Both brutes share the component and 3 hit points; the flag, scale, bar height and regalia
    /// differ.
    /// </summary>
    private static Node BossLevelBrute(bool boss)
    {
        var look = new Look { Body = "BossBody", Pants = "BossPants", Scale = boss ? 1.9f : 1.45f, Bulk = 1.3f };
        var model = Model(look, Animations.ControllerPath("Default"));
        model[Head].Add(
            Part("HornL", "Cube", "Gold", [-0.24f, 0.5f, 0], [0.08f, 0.3f, 0.08f], [0, 0, 25]),
            Part("HornR", "Cube", "Gold", [0.24f, 0.5f, 0], [0.08f, 0.3f, 0.08f], [0, 0, -25]));
        model[Chest].Add(Part("Pauldron", "Cube", "Gold", [0.45f, 0.62f, 0], [0.3f, 0.12f, 0.36f]));
        if (boss)
        {
            // The boss wears a crown and a cape: the one to bring down.
            model[Head].Add(Part("Crown", "Cube", "Gold", [0, 0.47f, 0], [0.46f, 0.12f, 0.46f]),
                            Part("CrownPoint", "Cube", "Gold", [0, 0.56f, 0.2f], [0.1f, 0.14f, 0.06f]));
            model[Chest].Add(Part("Cape", "Cube", "NinjaBand", [0, 0.2f, -0.2f], [0.7f, 1.2f, 0.04f], [-8, 0, 0]));
        }
        model[GripR].Add(Sword(1.5f));
        var fields = boss
            ? new (string, JsonNode?)[] { ("m_Hp", N(3)), ("m_IsBoss", B(true)) }
            : new (string, JsonNode?)[] { ("m_Hp", N(3)), ("m_IsGoldEffect", B(true)) };
        var root = Root(boss ? "EnemyBoss" : "EnemyInBossLevel", Kind("EnemyInBossLevel", fields), model, look);
        // Root builds the same hurt zone for all kinds, so the bar is attached afterwards, on the
        // zone's component rather than on the kind's as for the agent.
        root["HurtZone"].Components.First(c => (string?)c["type"] == "EnemyTriggerCollider")["slider"] = Ref("HpBar");
        // The bar is outside the scaled model, so its height must grow with the scale by hand: the
        // face's top is at 2.23 * 1.9 = 4.24 for the boss and 2.23 * 1.45 = 3.23 for the other.
        root.Add(HpBar(boss ? 4.5f : 3.5f));
        return root;
    }
}

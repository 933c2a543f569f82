/*
 * Describes the motion of the enemy figures and a few props as keyframed clips, and pairs those
 * clips with controllers. AllClips builds Clip objects, with Idle, Walk and Slash as shared
 * recipes for poses that differ mainly in the arms. AllControllers hands clip names to
 * Controllers, which turns them into resource paths through ClipPath. The two lists are tied
 * together by plain strings, so renaming a clip in one means renaming it in the other. Controller
 * names are matched in the same way by the figures that ask for ControllerPath.
 */
using System.Text.Json.Nodes;
using static Bladewalk.HazardContent.Figures;

namespace Bladewalk.HazardContent;

/// <summary>The clips of the enemy rig and of the props, and the controllers that play them.</summary>
internal static class Animations
{
    /// <summary>
    /// Ends in a slash because ClipPath and ControllerPath append to it directly.
    /// </summary>
    public const string Folder = "Anim/Enemy/";

    /// <summary>
    /// In the key tuples the first number is the time and the other three are the X, Y and Z
    /// values. The iterator builds new Clip objects on each enumeration, so a change made to a
    /// yielded clip does not reach the next pass.
    /// </summary>
    public static IEnumerable<Clip> AllClips()
    {
        yield return Idle("Idle", armL: (0, 0, -5), armR: (0, 0, 5));
        yield return Walk("Walk", holdArmL: null);
        yield return Idle("GunIdle", armL: (-75, 0, 25), armR: (-85, 0, 0));
        // The right arm kicks from -85 to -68 degrees at 0.06 and is back by 0.2; the equal key at
        // 0.5 keeps it still until the loop restarts. First and last keys match on each track, so
        // the repeat shows no jump.
        yield return new Clip("GunShoot", true)
            .Rot(ArmR, (0, -85, 0, 0), (0.06f, -68, 0, 0), (0.2f, -85, 0, 0), (0.5f, -85, 0, 0))
            .Rot(ArmL, (0, -75, 0, 25), (0.5f, -75, 0, 25))
            .Rot(Chest, (0, 0, 0, 0), (0.06f, -5, 0, 0), (0.25f, 0, 0, 0), (0.5f, 0, 0, 0));
        yield return new Clip("BarrelPush", false)
            .Rot(Chest, (0, 0, 0, 0), (0.6f, 35, 0, 0), (1f, 10, 0, 0), (1.8f, 0, 0, 0))
            .Rot(ArmL, (0, -40, 0, 0), (0.6f, -80, 0, 0), (1f, -50, 0, 0), (1.8f, -10, 0, -5))
            .Rot(ArmR, (0, -40, 0, 0), (0.6f, -80, 0, 0), (1f, -50, 0, 0), (1.8f, -10, 0, 5));
        // The hips move between 0.86 and 0.83, below the 0.95 of the other idles, which goes with
        // the legs being spread at -25 and 15 degrees. Two equal keys hold a leg in its pose for
        // the whole loop.
        yield return new Clip("NinjaIdle", true)
            .Pos(Hips, (0, 0, 0.86f, 0), (0.6f, 0, 0.83f, 0), (1.2f, 0, 0.86f, 0))
            .Rot(LegL, (0, -25, 0, 0), (1.2f, -25, 0, 0))
            .Rot(LegR, (0, 15, 0, 0), (1.2f, 15, 0, 0))
            .Rot(ArmR, (0, -35, 0, 25), (0.6f, -40, 0, 25), (1.2f, -35, 0, 25))
            .Rot(ArmL, (0, -25, 0, -25), (1.2f, -25, 0, -25));
        yield return new Clip("NinjaThrow", false)
            .Rot(ArmR, (0, 0, 0, 10), (0.7f, -190, 0, 0), (1f, -80, 0, 0), (2f, -60, 0, 5))
            .Rot(Chest, (0, 0, 0, 0), (0.7f, 0, -25, 0), (1f, 0, 20, 0), (2f, 0, 0, 0));
        yield return new Clip("BombThrow", false)
            .Rot(ArmR, (0, 0, 0, 8), (0.5f, -200, 0, 0), (0.7f, -110, 0, 0), (1.2f, -40, 0, 5))
            .Rot(Chest, (0, 0, 0, 0), (0.5f, -10, 0, 0), (0.8f, 15, 0, 0), (1.7f, 0, 0, 0));
        // The arms start and end at the GunIdle pose, -85 for the right and (-75, 0, 25) for the
        // left, because the Rocket controller rests in GunIdle.
        yield return new Clip("RocketLob", false)
            .Rot(ArmR, (0, -85, 0, 0), (0.5f, -130, 0, 0), (0.7f, -120, 0, 0), (0.8f, -138, 0, 0), (2f, -85, 0, 0))
            .Rot(ArmL, (0, -75, 0, 25), (2f, -75, 0, 25))
            .Rot(Chest, (0, 0, 0, 0), (0.7f, -12, 0, 0), (2f, 0, 0, 0));
        yield return Slash("SwordSlash", holdArmL: null);
        // The left arm angles (-90, 0, 15) hold the shield up. ShieldWalk and ShieldSlash use the
        // same angles and ShieldBash starts from them, so change them together or the shield jumps
        // between states.
        yield return Idle("ShieldIdle", armL: (-90, 0, 15), armR: (0, 0, 5));
        yield return Walk("ShieldWalk", holdArmL: (-90, 0, 15));
        // The hips draw back to -0.25 at 0.25, then drive forward to 1.8 by 0.45 and stay there to
        // the end. The clip does not bring the body back itself; that is left to whatever pose
        // follows.
        yield return new Clip("ShieldBash", false)
            .Rot(ArmL, (0, -90, 0, 15), (0.25f, -98, 0, 15), (0.45f, -80, 0, 10), (0.8f, -80, 0, 10))
            .Pos(Hips, (0, 0, 0.95f, 0), (0.25f, 0, 0.95f, -0.25f), (0.45f, 0, 0.9f, 1.8f), (0.8f, 0, 0.9f, 1.8f))
            .Rot(Chest, (0, 0, 0, 0), (0.25f, -8, 0, 0), (0.45f, 20, 0, 0), (0.8f, 18, 0, 0))
            .Rot(LegL, (0, 0, 0, 0), (0.45f, -35, 0, 0), (0.8f, -35, 0, 0))
            .Rot(LegR, (0, 0, 0, 0), (0.45f, 25, 0, 0), (0.8f, 25, 0, 0));
        yield return Slash("ShieldSlash", holdArmL: (-90, 0, 15));
        // props and projectiles
        yield return new Clip("Still", false);
        // "Plate" is the child that ShieldBearer puts under the node with the ShieldPlate
        // controller, so the two names must agree.
        yield return new Clip("ShieldBlocked", false)
            .Rot("Plate", (0, 0, 0, 0), (0.05f, 0, 0, 10), (0.12f, 0, 0, -7), (0.2f, 0, 0, 0));
        yield return new Clip("ArrowBlocked", false)
            .Scale("Tip", (0, 1.6f, 1.6f, 0.14f), (0.06f, 2.4f, 2.4f, 0.2f), (0.2f, 1.6f, 1.6f, 0.14f));
        yield return new Clip("StoneDamage", false)
            .Scale("", (0, 0.9f, 0.9f, 0.9f), (0.06f, 1.1f, 1.1f, 1.1f), (0.18f, 0.9f, 0.9f, 0.9f));
        yield return new Clip("BambooBlocked", false)
            .Rot("", (0, 0, 0, 0), (0.06f, 0, 0, 6), (0.14f, 0, 0, -4), (0.24f, 0, 0, 0));
        // The face has shrunk to nothing at 0.25, but DestroySelf comes only at 1.2, which leaves
        // 0.95 for what PlayEffect started at time 0.
        yield return new Clip("CoinSplit", false)
            .Scale("Face", (0, 1, 1, 1), (0.08f, 1.5f, 1.5f, 1.5f), (0.25f, 0, 0, 0))
            .Event(0f, "PlayEffect")
            .Event(1.2f, "DestroySelf");
    }

    /// <summary>
    /// The clip arguments of Enemy go by position: idle, walk, shoot, attack. Each name must be one
    /// that AllClips yields, since nothing here checks it.
    /// </summary>
    public static IEnumerable<(string Name, JsonObject Controller)> AllControllers()
    {
        yield return ("Default", Controllers.Enemy("Idle", "Walk", "GunShoot", "SwordSlash"));
        yield return ("Gun", Controllers.Enemy("GunIdle", "Walk", "GunShoot", "SwordSlash"));
        yield return ("Barrel", Controllers.Enemy("Idle", "Walk", "BarrelPush", "SwordSlash"));
        yield return ("Ninja", Controllers.Enemy("NinjaIdle", "Walk", "NinjaThrow", "SwordSlash"));
        // The throw sits in the attack slot, so the sword_attack bool starts it, while the ninja's
        // and the rocket's throws sit in the shoot slot and follow shooting.
        yield return ("Bomb", Controllers.Enemy("Idle", "Walk", "GunShoot", "BombThrow"));
        yield return ("Rocket", Controllers.Enemy("GunIdle", "Walk", "RocketLob", "SwordSlash"));
        yield return ("Shield", Controllers.Enemy("ShieldIdle", "ShieldWalk", "GunShoot", "ShieldBash"));
        yield return ("ShieldWithSword", Controllers.Enemy("ShieldIdle", "ShieldWalk", "GunShoot", "ShieldSlash"));
        yield return ("ShieldPlate", Controllers.OnTrigger("blocked", "Still", "ShieldBlocked"));
        yield return ("Arrow", Controllers.OnTrigger("blocked", "Still", "ArrowBlocked"));
        yield return ("Stone", Controllers.OnTrigger("damage", "Still", "StoneDamage"));
        yield return ("BambooMiddle", Controllers.OnTrigger("blocked", "Still", "BambooBlocked"));
        yield return ("Coin", Controllers.OnTrigger("split", "Still", "CoinSplit"));
    }

    /// <summary>Controllers name their clips by resource path: "Anim/Enemy/Clips/Idle".</summary>
    public static string ClipPath(string clip) => Folder + "Clips/" + clip;
    public static string ControllerPath(string name) => Folder + name;

    /// <summary>
    /// One slow breath of 1.6: halfway, the hips sink by 0.025 and both arms shift by 3 degrees,
    /// with opposite signs on Z so that they mirror each other. A right arm at (0, 0, 5) goes to
    /// (-3, 0, 8) and back.
    /// </summary>
    private static Clip Idle(string name, (float X, float Y, float Z) armL, (float X, float Y, float Z) armR) => new Clip(name, true)
        .Pos(Hips, (0, 0, 0.95f, 0), (0.8f, 0, 0.925f, 0), (1.6f, 0, 0.95f, 0))
        .Rot(ArmL, (0, armL.X, armL.Y, armL.Z), (0.8f, armL.X - 3, armL.Y, armL.Z - 3), (1.6f, armL.X, armL.Y, armL.Z))
        .Rot(ArmR, (0, armR.X, armR.Y, armR.Z), (0.8f, armR.X - 3, armR.Y, armR.Z + 3), (1.6f, armR.X, armR.Y, armR.Z))
        .Rot(Head, (0, 0, 0, 0), (0.8f, 4, 0, 0), (1.6f, 0, 0, 0));

    /// <summary>
    /// A cycle of 0.8 in which each arm swings with the opposite leg. The hips rise twice per
    /// cycle, at 0.2 and 0.6, when the legs pass each other.
    /// </summary>
    private static Clip Walk(string name, (float X, float Y, float Z)? holdArmL)
    {
        var c = new Clip(name, true)
            .Rot(LegL, (0, -30, 0, 0), (0.4f, 30, 0, 0), (0.8f, -30, 0, 0))
            .Rot(LegR, (0, 30, 0, 0), (0.4f, -30, 0, 0), (0.8f, 30, 0, 0))
            .Rot(ArmR, (0, -25, 0, 5), (0.4f, 25, 0, 5), (0.8f, -25, 0, 5))
            .Pos(Hips, (0, 0, 0.95f, 0), (0.2f, 0, 0.99f, 0), (0.4f, 0, 0.95f, 0), (0.6f, 0, 0.99f, 0), (0.8f, 0, 0.95f, 0));
        // With a held pose, two equal keys pin the left arm for the whole cycle; null gives it the
        // normal swing against the right arm.
        if (holdArmL is { } a) c.Rot(ArmL, (0, a.X, a.Y, a.Z), (0.8f, a.X, a.Y, a.Z));
        else c.Rot(ArmL, (0, 25, 0, -5), (0.4f, -25, 0, -5), (0.8f, 25, 0, -5));
        return c;
    }

    // The strike: the arm rises over the head, the body steps in and the blade comes down in front.
    // The wind-up is long enough for a player walking in to strike first.
    private static Clip Slash(string name, (float X, float Y, float Z)? holdArmL)
    {
        // The wind-up lasts until 0.55, with the arm at -170 and the hips 0.2 back. The blow lands
        // by 0.8, with the arm at -80 and the hips 0.5 forward.
        var c = new Clip(name, false)
            .Rot(ArmR, (0, 0, 0, 8), (0.55f, -170, 0, 0), (0.8f, -80, 0, 0), (1.1f, -75, 0, 0))
            .Pos(Hips, (0, 0, 0.95f, 0), (0.55f, 0, 0.95f, -0.2f), (0.8f, 0, 0.9f, 0.5f), (1.1f, 0, 0.9f, 0.5f))
            .Rot(Chest, (0, 0, 0, 0), (0.55f, -10, 0, 0), (0.8f, 15, 0, 0), (1.1f, 12, 0, 0))
            .Rot(LegL, (0, 0, 0, 0), (0.8f, -25, 0, 0), (1.1f, -25, 0, 0))
            .Rot(LegR, (0, 0, 0, 0), (0.8f, 18, 0, 0), (1.1f, 18, 0, 0));
        // Unlike in Walk, null adds no left arm track at all, so the clip says nothing about that
        // arm.
        if (holdArmL is { } a) c.Rot(ArmL, (0, a.X, a.Y, a.Z), (1.1f, a.X, a.Y, a.Z));
        return c;
    }
}

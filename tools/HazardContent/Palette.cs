namespace Bladewalk.HazardContent;

/// <summary>The colours of the hazards: each enemy kind its own body colour, strong enough to read from afar.</summary>
internal static class Palette
{
    public static readonly SortedDictionary<string, string> Colors = new(StringComparer.Ordinal)
    {
        ["Skin"] = "#F2C39B",
        ["Boots"] = "#2A2422",
        ["Steel"] = "#C9D2DC",
        ["DarkMetal"] = "#3A3F47",
        ["Gold"] = "#F5C431",
        ["White"] = "#F4F4F0",
        ["Black"] = "#1A1A1E",
        // enemy bodies
        ["GunBody"] = "#D8392B",
        ["GunPants"] = "#5A1E1A",
        ["BarrelBody"] = "#C9772B",
        ["BarrelPants"] = "#5B3A1E",
        ["NinjaBody"] = "#34224F",
        ["NinjaBand"] = "#EE2F2F",
        ["BombBody"] = "#4E9E33",
        ["BombPants"] = "#2C5A1F",
        ["RocketBody"] = "#EDBE22",
        ["RocketPants"] = "#6B5A17",
        ["Olive"] = "#6E7A2E",
        ["AgentSuit"] = "#20222B",
        ["AgentShirt"] = "#F4F4F0",
        ["SwordBody"] = "#2F66DA",
        ["SwordPants"] = "#1C2F66",
        ["ShieldBody"] = "#1FA396",
        ["ShieldPants"] = "#115A53",
        ["ShieldPlate"] = "#8FA6BF",
        ["KnightBody"] = "#8440CC",
        ["KnightPants"] = "#40206A",
        ["BossBody"] = "#9C1B2E",
        ["BossPants"] = "#3E0B14",
        // projectiles and props
        ["BulletGlow"] = "#FF4A1C",
        ["ArrowShaft"] = "#8A5A2B",
        ["ArrowFeatherA"] = "#FFFFFF",
        ["ArrowFeatherB"] = "#3FD0FF",
        ["Wood"] = "#9A5B2A",
        ["WoodBand"] = "#4A3526",
        ["BombShell"] = "#202024",
        ["Fuse"] = "#F0A020",
        ["Stone"] = "#8D8A85",
        ["RocketShell"] = "#5E6B2A",
        ["RocketTip"] = "#E8322A",
        ["RocketHull"] = "#E9E9E4",
        ["Star"] = "#E3ECF7",
        ["Bamboo"] = "#6BBF3B",
        ["BambooKnot"] = "#3F7F22",
        ["BambooHard"] = "#B8A03A",
        ["Coin"] = "#FFD22E",
        ["SlowArea"] = "#7FD8FF",
        ["HpBack"] = "#26262B",
        ["HpFill"] = "#F03A3A",
        // effects
        ["FxBlack"] = "#1E1E22",
        ["FxBlue"] = "#2F8CFF",
        ["FxGold"] = "#FFC928",
        ["FxRed"] = "#E0261D",
        ["FxRedProjectile"] = "#FF5A2A",
        ["FxSpark"] = "#FFE45C",
        ["FxNova"] = "#5FC8FF",
        ["FxShield"] = "#FFB347",
        ["FxFire"] = "#FF7A1A",
        ["FxLeaf"] = "#58C23A",
        ["Figure"] = "#FFFFFF",
    };

    public const string MaterialFolder = "Materials/Hazard/";

    public static string Mat(string name)
    {
        if (!Colors.ContainsKey(name)) throw new KeyNotFoundException("no colour " + name);
        return MaterialFolder + name;
    }
}

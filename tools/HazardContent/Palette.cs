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
        ["FxFlash"] = "#FFFFFF",
        ["FxGlowHot"] = "#FFB03A",
        ["FxGlowRed"] = "#FF3A2A",
        ["FxGlowCyan"] = "#7FE8FF",
        ["FxConfettiA"] = "#FF4D6D",
        ["FxConfettiB"] = "#FFD23F",
        ["FxConfettiC"] = "#3FC1FF",
        ["FxConfettiD"] = "#7CFF6B",
        ["SlowField"] = "#7FD8FF",
    };

    /// <summary>
    /// What a cut shows of each material: the flesh of the figures, fresh wood under bark and paint,
    /// bright metal under a painted or dark surface. A material left out pales its outside toward cream.
    /// </summary>
    public static readonly SortedDictionary<string, string> Insides = new(StringComparer.Ordinal)
    {
        ["Figure"] = "#E8705E",
        ["Skin"] = "#E8705E",
        ["Wood"] = "#E7BD83",
        ["WoodBand"] = "#C99A62",
        ["Steel"] = "#F2F6FA",
        ["DarkMetal"] = "#B9C1CC",
        ["ShieldPlate"] = "#DDE6EF",
        ["Gold"] = "#FFE9A0",
        ["Bamboo"] = "#EEF3B8",
        ["BambooHard"] = "#F3E6A6",
        ["Stone"] = "#B9B4AC",
        ["RocketShell"] = "#C0C7CF",
        ["RocketHull"] = "#C0C7CF",
        ["BombShell"] = "#6A6A72",
    };

    /// <summary>Materials that glow (unlit, adding light) or show through (translucent) instead of taking the sun.</summary>
    public static readonly SortedDictionary<string, string> Shaders = new(StringComparer.Ordinal)
    {
        ["BulletGlow"] = "Unlit",
        ["FxFlash"] = "UnlitAdditive",
        ["FxGlowHot"] = "UnlitAdditive",
        ["FxGlowRed"] = "UnlitAdditive",
        ["FxGlowCyan"] = "UnlitAdditive",
        ["FxNova"] = "Unlit",
        ["FxFire"] = "Unlit",
        ["FxSpark"] = "Unlit",
        ["SlowField"] = "UnlitTransparent",
        ["SlowArea"] = "UnlitTransparent",
    };

    /// <summary>How translucent a translucent material is (its colour's alpha).</summary>
    public static readonly SortedDictionary<string, string> Alphas = new(StringComparer.Ordinal)
    {
        ["SlowField"] = "38",
        ["SlowArea"] = "70",
    };

    /// <summary>The material file of a palette colour: its shader, colour and, for what can be cut, its inside.</summary>
    public static System.Text.Json.Nodes.JsonObject MaterialJson(string name, string hex)
    {
        var colors = new System.Text.Json.Nodes.JsonObject { ["_Color"] = hex + (Alphas.TryGetValue(name, out var a) ? a : "") };
        if (Insides.TryGetValue(name, out var inside)) colors["_InsideColor"] = inside;
        return new System.Text.Json.Nodes.JsonObject { ["shader"] = Shaders.GetValueOrDefault(name, "Lit"), ["colors"] = colors };
    }

    public const string MaterialFolder = "Materials/Hazard/";

    public static string Mat(string name)
    {
        // Stops the generator at a misspelt name; case counts too. "Gold" gives
        // "Materials/Hazard/Gold", without the extension, which the writer adds.
        if (!Colors.ContainsKey(name)) throw new KeyNotFoundException("no colour " + name);
        return MaterialFolder + name;
    }
}

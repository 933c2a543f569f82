using System.Text.Json.Nodes;

namespace Bladewalk.LevelGen;

/// <summary>The lit materials of one tier: ground, walkway, rocks, foliage, trunks and accents.</summary>
public static class Materials
{
    public static readonly string[] Kinds = { "Ground", "Path", "Rock", "Foliage", "Trunk", "Accent", "LineLight", "LineDark" };

    public static string Resource(int tier, string kind) => $"{Generator.MaterialFolder}/T{tier}{kind}";

    public static void Write(GeneratedContent output, int tier, TierLook look)
    {
        foreach (var kind in Kinds)
        {
            var color = kind switch
            {
                "Ground" => look.Ground,
                "Path" => look.Path,
                "Rock" => look.Rock,
                "Foliage" => look.Foliage,
                "Trunk" => look.Trunk,
                "Accent" => look.Accent,
                "LineLight" => "#F7F7F2",
                _ => "#24242B",
            };
            var material = new JsonObject { ["shader"] = "Lit", ["colors"] = new JsonObject { ["_Color"] = color } };
            // The accent (end-line posts and banner) shines a little, so the goal reads from far away.
            if (kind == "Accent") material["floats"] = new JsonObject { ["_Metallic"] = 0.3 };
            output.Files[Resource(tier, kind) + ".json"] = Generator.Json(material);
        }
    }
}

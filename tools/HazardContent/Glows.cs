using System.Text.Json.Nodes;
using static Bladewalk.HazardContent.J;

namespace Bladewalk.HazardContent;

/// <summary>The looks that make threats read from afar: glows around shots, muzzle warnings and trails.</summary>
internal static class Glows
{
    /// <summary>One soft additive dot that stays on its object: a particle system holding a single particle in its own space.</summary>
    private static JsonObject Dot(string colour, float alpha = 1f)
    {
        var hex = Palette.Colors[colour] + (alpha < 1f ? ((int)MathF.Round(alpha * 255f)).ToString("X2", System.Globalization.CultureInfo.InvariantCulture) : "");
        return C("ParticleSystem",
            ("Duration", N(0.01f)), ("Loop", B(false)), ("PlayOnAwake", B(true)),
            ("StartLifetime", N(100000f)), ("StartSpeed", N(0f)), ("StartSize", N(1f)),
            ("StartColor", S(hex)), ("MaxParticles", N(1)),
            ("Bursts", new JsonArray(new JsonObject { ["Time"] = N(0f), ["Count"] = N(1) })),
            ("Shape", S("Point")), ("Radius", N(0f)), ("SimulationSpace", S("Local")),
            ("SizeOverLifetime", V(1f)), ("ColorOverLifetime", Strings("#FFFFFF")),
            ("Material", S(Palette.Mat(colour))));
    }

    /// <summary>The glow around a projectile: <paramref name="size"/> units across near, never under <paramref name="minPixels"/> on the canvas.</summary>
    public static Node Halo(string colour, float size, float minPixels = 34f, float alpha = 1f) =>
        new Node("Glow").With(Dot(colour, alpha))
            .With(C("ThreatGlow", ("m_Size", N(size)), ("m_MinPixels", N(minPixels))));

    /// <summary>The warning glow of a muzzle (on the muzzle node itself); the enemy refers to it as its telegraph.</summary>
    public static Node Telegraph(Node muzzle, string colour, float size)
    {
        muzzle.With(Dot(colour)).With(C("ShotTelegraph", ("m_Size", N(size))));
        return muzzle;
    }

    /// <summary>A fading ribbon behind a shot.</summary>
    public static JsonObject Trail(string colour, float width, float seconds = 0.25f) =>
        C("TrailRenderer", ("Time", N(seconds)), ("StartWidth", N(width)), ("EndWidth", N(0f)),
            ("StartColor", S("#FFFFFFCC")), ("EndColor", S("#FFFFFF00")), ("MinVertexDistance", N(0.08f)),
            ("Material", S(Palette.Mat(colour))));
}

using System.Collections.Concurrent;
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The screens' pictures, drawn in code the first time a path under "UI/Screens/" is asked for
/// (the same in a window and headless): panels and buttons for sliced images, the multiplier wheel
/// with its four bands, the nine sword and nine trail skins as the rig dresses them, the reward
/// masks, badges, the super powers and the shop's cell frames. Other sprite paths load their PNGs.
/// This file is the loader and its cache; ScreenPictures.Recipes.cs draws each picture.
/// </summary>
public static partial class ScreenPictures
{
    public const string Folder = "UI/Screens/";

    // Each picture is drawn once per process, by whoever asks first (the warm-up or a loader).
    private static readonly ConcurrentDictionary<string, Lazy<Sprite?>> s_Made = new(StringComparer.Ordinal);
    private static int s_Warming;
    private static readonly string[] s_BootPictures = ["Rays", "Sword0"];

    /// <summary>Puts the screens' pictures in front of the PNG loader and starts drawing them off the main thread; harmless to call again.</summary>
    public static void Register()
    {
        Resources.RegisterLoader<Sprite>(Load);
        Resources.RegisterLoader<Texture>(LoadTexture);
        // Drawn while the boot screen waits, so the play scene does not stall on them.
        if (Interlocked.Exchange(ref s_Warming, 1) == 0)
            // The boot screen's two first: the main thread, loading it, then waits for them instead of drawing them.
            Task.Run(() => Parallel.ForEach(s_BootPictures.Concat(Names).Distinct(), new ParallelOptions { MaxDegreeOfParallelism = 2 }, name => Get(name)));
    }

    // Materials name textures by path too (the light sweep's mask).
    private static Texture? LoadTexture(string path) =>
        path.StartsWith(Folder, StringComparison.Ordinal) ? Load(path)?.Texture : PictureReader.LoadResource(path);

    // The tuning asset names these pictures, so the loader must be in place before any game type
    // reads it, whoever starts the game (the application, a test, a tool).
#pragma warning disable CA2255 // the game's own library: its picture loader must exist before first use
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterAtLoad() => Register();
#pragma warning restore CA2255

    private static Sprite? Load(string path)
    {
        if (!path.StartsWith(Folder, StringComparison.Ordinal))
        {
            var tex = Resources.Load<Texture>(path);
            return tex is null ? null : new Sprite(tex, null, path);
        }
        return Get(path[Folder.Length..]);
    }

    private static Sprite? Get(string name) =>
        s_Made.GetOrAdd(name, static n => new Lazy<Sprite?>(() =>
        {
            var sprite = Make(n);
            if (sprite is not null) sprite.Name = Folder + n;
            return sprite;
        }, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Every picture name this class draws.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var n in s_Fixed) yield return n;
            for (int i = 0; i < PlayerData.SkinCount; i++) { yield return "Sword" + i; yield return "Trail" + i; }
        }
    }
}

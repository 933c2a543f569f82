using System.Collections;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// What the boot screen does while it waits: the game's code and the physics code are compiled on
/// worker threads, the first cut's code and the mesh upload are made ready, the game's physics runs
/// on a few hidden objects, then the templates play reads (the scenes, the hero, enemies,
/// projectiles, props, effects, screens) are read into the resource cache, one a frame, and the
/// screens' pictures are put on the GPU, so the first level, the first cut and the first screen of
/// a run cost no more than the ones after them.
/// </summary>
public static class BootWarmup
{
    /// <summary>
    /// The folders under the resources whose templates are read ahead: the parts before the scenes
    /// that nest them, so no one frame reads a scene and all it holds.
    /// </summary>
    private static readonly string[] s_Folders = ["Prefab", "Scenes"];

    public static IEnumerator Run()
    {
        yield return null; // the boot screen's first frame is drawn first
        // Compiling runs on by itself; nothing waits for it.
        _ = Warmup.CompileAhead(typeof(BootWarmup).Assembly);
        var physics = Warmup.Physics();
        for (var cuts = Warmup.Slicer(); cuts.MoveNext();) yield return null;
        // The library's physics code first, on its worker; then the game's, in the boot scene.
        for (var wait = Warmup.Await(physics); wait.MoveNext();) yield return null;
        for (var steps = Warmup.PhysicsInScene(); steps.MoveNext();) yield return null;
        foreach (var path in TemplatePaths())
        {
            try { Resources.Load<GameObject>(path); }
            // A broken template is reported where it is used; reading ahead says nothing.
            catch (ContentException) { }
            yield return null;
        }
        // The tuning asset names many of those templates; read now, it takes them from the cache.
        _ = GameData.Instance;
        yield return null;
        // The screens' pictures on the GPU, a few a frame, so a screen's first showing uploads none.
        int uploaded = 0;
        foreach (var name in ScreenPictures.Names)
        {
            if (Warmup.UploadPicture is not { } upload) break;
            if (Resources.Load<Sprite>(ScreenPictures.Folder + name)?.Texture is { } picture) upload(picture);
            if (++uploaded % 4 == 0) yield return null;
        }
        // What reading ahead left behind (with the start-up check's reading of every level) is
        // collected now, behind the boot screen, rather than by a full collection in the first
        // minutes of play; the aggressive kind also gives the freed memory back to the system.
        yield return null;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Resource paths (no extension, '/' separated) of the templates under the folders read ahead.</summary>
    internal static IEnumerable<string> TemplatePaths()
    {
        var root = Resources.Root;
        foreach (var folder in s_Folders)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                yield return Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/');
        }
    }
}

using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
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
        _ = CompileCollectionsAhead();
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

    private static readonly MethodInfo s_Resize = typeof(Array).GetMethod(nameof(Array.Resize))!;
    private static readonly float[] s_Angles = [0.5f, 1e5f];

    /// <summary>
    /// The collections the engine and the game keep of their own value types (a sequence's items,
    /// a list of pairs, a table keyed by a struct, an array of structs grown), compiled ahead on a
    /// worker: code shared with no other program is not in the runtime's precompiled images, so
    /// each was compiled on the main thread the first time play used it (the first win's screen:
    /// 23 methods, 4.5 ms). Only compiled, never called; the rotations' math is called once.
    /// </summary>
    internal static Task CompileCollectionsAhead() => Task.Run(static () =>
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var seen = new HashSet<Type>();
        foreach (var assembly in new[] { typeof(Runtime).Assembly, typeof(BootWarmup).Assembly })
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                FieldInfo[] fields;
                // A type that cannot be looked into is left to its first use.
                try { fields = type.GetFields(All); }
                catch (Exception e) when (e is TypeLoadException or FileNotFoundException) { continue; }
                foreach (var field in fields)
                {
                    var collection = field.FieldType;
                    // Arrays of structs grow through the runtime's generic resize and copy.
                    if (collection.IsSZArray && collection.GetElementType() is { IsValueType: true } element && seen.Add(collection))
                    {
                        try { RuntimeHelpers.PrepareMethod(s_Resize.MakeGenericMethod(element).MethodHandle, [element.TypeHandle]); }
                        catch (Exception e) when (e is not OutOfMemoryException) { /* left to its first call */ }
                        continue;
                    }
                    if (!collection.IsConstructedGenericType || collection.ContainsGenericParameters || collection.Namespace != "System.Collections.Generic") continue;
                    // Collections of references share one compiled copy, made early by everything else.
                    if (!collection.GetGenericArguments().Any(a => a.IsValueType) || !seen.Add(collection)) continue;
                    var arguments = collection.GetGenericArguments();
                    Prepare(collection);
                    // Its enumerators and views, made of the same type arguments.
                    foreach (var nested in collection.GetNestedTypes(All))
                        if (nested.IsGenericTypeDefinition && nested.GetGenericArguments().Length == arguments.Length)
                        {
                            try { Prepare(nested.MakeGenericType(arguments)); }
                            catch (ArgumentException) { /* its own constraints: left to its first use */ }
                        }
                }
            }
        }

        // Rotations from large angles take the vector library's long range reduction, compiled at
        // run time (it needs instructions the precompiled images may not assume): run once here.
        foreach (float angle in s_Angles)
        {
            _ = Quaternion.CreateFromYawPitchRoll(angle, angle, angle);
            _ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            _ = Matrix4x4.CreateFromYawPitchRoll(angle, angle, angle);
            _ = Matrix4x4.CreateRotationZ(angle);
            _ = MathF.SinCos(angle);
        }

        static void Prepare(Type type)
        {
            var instantiation = type.GetGenericArguments().Select(a => a.TypeHandle).ToArray();
            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation); }
                catch (Exception e) when (e is not OutOfMemoryException) { /* left to its first call */ }
            }
        }
    });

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

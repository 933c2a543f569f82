using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Bladewalk.Engine;

/// <summary>The error raised for content that cannot be used: names the file, the place in it and the problem.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string where, string problem, Exception? inner = null)
        : base($"{file}: {(string.IsNullOrEmpty(where) ? "" : where + ": ")}{problem}", inner)
    {
        File = file; Where = where; Problem = problem;
    }

    public string File { get; }
    public string Where { get; }
    public string Problem { get; }
}

/// <summary>
/// Assets by resource path (the path under content/Resources without extension, '/' separated).
/// Data assets are JSON files of a class's public fields; other kinds (templates, pictures, meshes,
/// sounds) are read by loaders registered for their type.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<(string, Type), object?> s_Cache = new();
    private static readonly ConcurrentDictionary<Type, Func<string, object?>> s_Loaders = new();
    private static readonly ConditionalWeakTable<object, string> s_AssetPaths = new();
    private static string? s_Root;

    /// <summary>
    /// JSON options of data assets: public fields, case as written, comments and trailing commas allowed,
    /// enums by name, vectors and colours as in templates or field by field, and fields of asset types (templates, materials, pictures, meshes, sounds, other
    /// data assets) written as resource paths.
    /// </summary>
    public static readonly JsonSerializerOptions DataJson = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter(), new AssetReferenceConverter(), new DataValueConverter() },
    };

    static Resources()
    {
        ContentLoaders.EnsureRegistered();
        // Loaded assets are shared objects a run may change (the tuning asset's language, a
        // template's fields), so a reset drops them with the folder they came from.
        Runtime.OnReset(static () =>
        {
            s_Root = null;
            s_Cache.Clear();
        });
    }

    /// <summary>The folder that holds the resources; by default content/Resources beside the program or above it.</summary>
    public static string Root
    {
        get => s_Root ??= FindDefaultRoot();
        set { s_Root = value; s_Cache.Clear(); }
    }

    private static string FindDefaultRoot()
    {
        var env = Environment.GetEnvironmentVariable("BLADEWALK_CONTENT");
        if (!string.IsNullOrEmpty(env)) return Path.Combine(env, "Resources");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Resources");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content", "Resources");
    }

    /// <summary>Registers how assets of type T are read; the loader gets the resource path and returns null when absent.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class =>
        s_Loaders[typeof(T)] = loader;

    /// <summary>Whether assets of this type are read by a registered loader.</summary>
    public static bool HasLoader(Type type) => s_Loaders.ContainsKey(type);

    /// <summary>The asset at a resource path, or null when there is none. Loaded once and shared.</summary>
    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>The asset of a type at a resource path, or null when there is none. Loaded once and shared.</summary>
    public static object? Load(string path, Type type)
    {
        path = Normalize(path);
        if (s_Cache.TryGetValue((path, type), out var cached)) return cached;
        // Not GetOrAdd: a template loads the templates it nests, and a factory must not re-enter the cache.
        var asset = LoadUncached(path, type);
        if (asset is not null && !type.IsValueType && asset is not string) s_AssetPaths.AddOrUpdate(asset, path);
        return s_Cache.GetOrAdd((path, type), asset);
    }

    /// <summary>
    /// The asset at a resource path read afresh and not kept: for large assets held one at a time
    /// (the level templates). What it nests is loaded and shared as usual.
    /// </summary>
    public static T? LoadUncached<T>(string path) where T : class
    {
        path = Normalize(path);
        var asset = LoadUncached(path, typeof(T));
        if (asset is not null) s_AssetPaths.AddOrUpdate(asset, path);
        return (T?)asset;
    }

    /// <summary>The resource path an asset was loaded from, or null for objects made at run time.</summary>
    public static string? PathOf(object asset) => s_AssetPaths.TryGetValue(asset, out var p) ? p : null;

    /// <summary>The name of a content file as messages show it: its path under the resources folder.</summary>
    public static string DisplayName(string file)
    {
        try
        {
            var rel = Path.GetRelativePath(Root, file);
            return rel.StartsWith("..", StringComparison.Ordinal) ? file : rel.Replace(Path.DirectorySeparatorChar, '/');
        }
        catch (ArgumentException) { return file; }
    }

    /// <summary>Forgets loaded assets (after content changed on disk, or between tests).</summary>
    public static void ClearCache() => s_Cache.Clear();

    private static object? LoadUncached(string path, Type type)
    {
        if (s_Loaders.TryGetValue(type, out var loader)) return loader(path);
        if (type == typeof(string)) return LoadText(path);
        // A component type loads the template at the path and hands out its first component of that type.
        if (typeof(Component).IsAssignableFrom(type)) return Load<GameObject>(path)?.GetComponent(type);
        var file = FindFile(path, ".json");
        if (file is null) return null;
        return ReadData(file, type);
    }

    /// <summary>Reads a data asset file into a new instance of its class.</summary>
    public static object ReadData(string file, Type type)
    {
        string text = File.ReadAllText(file);
        try
        {
            return JsonSerializer.Deserialize(text, type, DataJson)
                ?? throw new ContentException(DisplayName(file), "", "the file holds null");
        }
        catch (AssetReferenceException e)
        {
            throw new ContentException(DisplayName(file), e.Path ?? "", e.Message, e);
        }
        catch (JsonException e)
        {
            throw new ContentException(DisplayName(file), e.Path ?? "", $"bad JSON at line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
    }

    /// <summary>The text of the first file at the resource path with any extension, or null.</summary>
    public static string? LoadText(string path)
    {
        var file = FindFile(Normalize(path), null);
        return file is null ? null : File.ReadAllText(file);
    }

    /// <summary>
    /// The file of a resource path: with the given extension, or (null) the first file with any
    /// extension but .md (notes for people in the content folders, such as the README of a generated folder).
    /// Something there that is not a regular file (a named pipe, which would block the read for ever,
    /// or a device) is refused with a <see cref="ContentException"/> before it is opened.
    /// </summary>
    public static string? FindFile(string path, string? extension)
    {
        path = Normalize(path);
        if (path.Contains("..")) return null;
        var full = Path.Combine(Root, path.Replace('/', Path.DirectorySeparatorChar));
        if (extension is not null) return File.Exists(full + extension) ? Regular(full + extension) : null;
        var dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        var name = Path.GetFileName(full);
        foreach (var f in Directory.EnumerateFiles(dir, name + ".*").Order(StringComparer.Ordinal))
            if (Path.GetFileNameWithoutExtension(f) == name && !f.EndsWith(NoteExtension, StringComparison.OrdinalIgnoreCase)) return Regular(f);
        return null;
    }

    /// <summary>Files with this extension are notes, never content.</summary>
    public const string NoteExtension = ".md";

    private static string Regular(string file) =>
        DataFiles.Problem(file) is { } problem ? throw new ContentException(DisplayName(file), "", problem) : file;

    internal static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

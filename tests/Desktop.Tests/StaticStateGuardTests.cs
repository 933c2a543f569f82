/*
 * Compares the static fields of the engine, game and desktop assemblies before and after a played
 * run, to find state that a reset leaves behind. Snapshot walks the types by reflection and turns
 * each static value into text, which stays fixed while the live objects change. The test takes one
 * snapshot after a first reset, boots and plays the game, resets again and takes the second. Any
 * difference fails the test by field name, unless s_MayStay lists the field or its type with a
 * reason.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Bladewalk.Engine;

using Bladewalk.Desktop.Host;
using Bladewalk.Desktop.Tests.Host;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests;

/// <summary>
/// After the game boots, plays and is reset, every static field of the engine and the game holds
/// what it held before the run: a holder of static state that forgot to register its reset with
/// <see cref="Runtime.OnReset"/> fails here, by name. The run has the desktop host installed, as the
/// application has.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class StaticStateGuardTests : HostTest
{
    /// <summary>
    /// State that may outlive a reset, and why: it holds only what code or files give, never what a run
    /// decided, or it only counts.
    /// </summary>
    private static readonly Dictionary<string, string> s_MayStay = new()
    {
        ["Bladewalk.Engine.EngineObject.s_NextId"] = "instance ids only grow, so an id is never reused",
        ["Bladewalk.Engine.Material.s_NextId"] = "ids only grow",
        ["Bladewalk.Engine.Mesh.s_NextId"] = "ids only grow",
        ["Bladewalk.Engine.Texture.s_NextId"] = "ids only grow",
        ["Bladewalk.Engine.Transform.s_Changes"] = "a change counter for caches of world poses",
        ["Bladewalk.Engine.Tweens.<MadeCount>k__BackingField"] = "tweens made: it only grows, so a frame that makes one is told from one that does not",
        ["Bladewalk.Engine.Timers.<MadeCount>k__BackingField"] = "timers set: it only grows, so a frame that sets one is told from one that does not",
        ["Bladewalk.Engine.GameObject.s_HierarchyVersion"] = "a change counter for lookups by name over the tree: it only grows, so an old answer is never taken for a new one",
        ["Bladewalk.Engine.Messages.s_Receivers"] = "receiver methods found by reflection, by type",
        ["Bladewalk.Engine.ComponentRegistry"] = "component types and their fields, by reflection",
        ["Bladewalk.Engine.Runtime.s_ResetActions"] = "the registry of resets itself grows as holders are first used",
        ["Bladewalk.Engine.Runtime.s_Systems"] = "systems register once for the process",
        ["Bladewalk.Engine.Runtime.s_SystemsSorted"] = "systems register once for the process",
        ["Bladewalk.Engine.Runtime.s_EarlySystems"] = "the registered systems that have this hook of their own",
        ["Bladewalk.Engine.Runtime.s_FixedSystems"] = "the registered systems that have this hook of their own",
        ["Bladewalk.Engine.Runtime.s_AfterSystems"] = "the registered systems that have this hook of their own",
        ["Bladewalk.Engine.Runtime.s_EndSystems"] = "the registered systems that have this hook of their own",
        ["Bladewalk.Engine.Audio.s_SystemAdded"] = "systems register once for the process",
        ["Bladewalk.Engine.Resources.s_Loaders"] = "asset loaders by type, registered by code",
        ["Bladewalk.Engine.BehaviourLoop.s_StepsOf"] = "which steps a behaviour type overrides, by reflection",
        ["Bladewalk.Engine.Primitives.s_Shared"] = "the shared primitive meshes, made by code and never changed",
        ["Bladewalk.Engine.RenderWorld.s_Registered"] = "systems register once for the process",
        ["Bladewalk.Game.ScreenPictures.s_Made"] = "the screens' pictures, drawn by code once and never changed",
        ["Bladewalk.Game.ScreenPictures.s_Warming"] = "the pictures are drawn once for the process",
        ["Bladewalk.Engine.UiSystem.s_Instance"] = "the UI system, made on first use and registered once; its own reset clears it",
        ["Bladewalk.Engine.PhysicsWorld.s_Instance"] = "the physics world, made on first use and registered once as a system; its own reset empties it",
        ["Bladewalk.Engine.AnimationEvents.s_Methods"] = "clip event receivers found by reflection, by type and method name",
        ["Bladewalk.Engine.CollisionHearers.s_Types"] = "which behaviour types override collision callbacks, by reflection",
        ["Bladewalk.Engine.Registries.s_ByType"] = "which registries a behaviour type belongs to: a cache of the type hierarchy",
        ["Bladewalk.Engine.DataFiles.s_NativeStat"] = "whether the C library's stat call works on this machine: found once, a fact of the machine",
        ["Bladewalk.Desktop.Host.SettingsPage.s_GearPicture"] = "the Settings gear's picture, drawn by code once and never changed",
    };

    [Fact]
    public void A_boot_and_play_run_then_a_reset_leaves_no_static_state_behind()
    {
        // The first reset gives both snapshots the same starting point, so leftovers from earlier
        // tests in this process do not count as differences. The host is installed only after the
        // first snapshot, so whatever it sets must be undone by the reset too.
        ResetWorld();
        var before = Snapshot();
        DesktopHost.Install(DataDir);

        SceneManager.LoadSceneImmediate(0);
        // The wait lets the first scene hand over to scene 1 by itself, which the next line
        // confirms.
        Seconds(3.5f);
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        if (GameController.Instance is null) StartTheGameAsItsControllerDoes();
        Tap(TopLeft(270, 600));
        Seconds(2f);
        // The time scale is left changed on purpose, so a reset that does not restore it shows up
        // in the second snapshot.
        Time.TimeScale = 0.5f;
        ResetWorld();

        var after = Snapshot();
        // A field counts as survived when its text differs or when it was not in the first
        // snapshot. An entry in s_MayStay matches a field exactly or, with a dot added, a whole
        // type: the ComponentRegistry entry covers that type's fields, but not those of a type
        // whose name merely begins the same way.
        var survived = after.Where(kv => !before.TryGetValue(kv.Key, out var was) || was != kv.Value)
            .Where(kv => !s_MayStay.Keys.Any(k => kv.Key == k || kv.Key.StartsWith(k + ".", StringComparison.Ordinal)))
            .Select(kv => $"{kv.Key}: {(before.TryGetValue(kv.Key, out var was) ? was : "(absent)")} -> {kv.Value}")
            .ToArray();
        Assert.True(survived.Length == 0, "static state survived the reset:\n" + string.Join("\n", survived));
    }

    /// <summary>The services the game controller brings up on its first frame, for a play scene that has none yet.</summary>
    private static void StartTheGameAsItsControllerDoes()
    {
        // These calls matter for what they leave in static state. Level and GameData.Instance are
        // read only so that their singletons come into being, and the empty handler gives the
        // event manager a subscription that the reset has to drop.
        LanguageService.Instance.Init();
        StartHostLayer();
        _ = PlayerData.Instance.Level;
        _ = GameData.Instance;
        AudioManager.Instance.PlayMusic(MusicName.BGM);
        EventManager.Add<GameObject>(EventID.Player_SliceEnemy, _ => { });
    }

    // ---------------------------------------------------------------- walking the statics

    private static Dictionary<string, string> Snapshot()
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in TypesToWalk())
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants cannot change at run time, so they are left out.
                if (field.IsLiteral) continue;
                string name = $"{Name(type)}.{field.Name}";
                object? value;
                try { value = field.GetValue(null); }
                catch (TargetInvocationException e) { value = "type initializer failed: " + e.InnerException?.Message; }
                result[name] = Describe(value, 0);
            }
        }
        return result;
    }

    /// <summary>
    /// One known type from each assembly is enough to find it: Runtime for the engine, GameData for
    /// the game and App for the desktop application. Describe uses the same list to decide which
    /// objects it opens up.
    /// </summary>
    private static readonly Assembly[] Assemblies = { typeof(Runtime).Assembly, typeof(GameData).Assembly, typeof(App).Assembly };

    private static IEnumerable<Type> TypesToWalk()
    {
        var assemblies = Assemblies;
        // Compiler-generated types hold things like cached lambdas, which fill up as code runs and
        // are not game state. An open generic type has no static values of its own to read, so the
        // closed forms are gathered separately below.
        var types = assemblies.SelectMany(a => a.GetTypes())
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.IsGenericTypeDefinition)
            .ToList();
        // The statics of generic bases live per closed type (Singleton<PlayerData>, ...).
        var closed = new HashSet<Type>();
        // The whole base chain of each type is climbed, so a closed generic base is found even
        // several levels up. The set keeps each closed type once, however many classes derive from
        // it.
        foreach (var t in types)
            for (var b = t.BaseType; b is not null; b = b.BaseType)
                if (b.IsConstructedGenericType && assemblies.Contains(b.Assembly)) closed.Add(b);
        return types.Concat(closed);
    }

    /// <summary>
    /// The full name of a closed generic type spells out its arguments with their assemblies.
    /// Cutting it at the backtick and adding the short argument names gives a readable key such as
    /// Singleton&lt;PlayerData&gt; behind its namespace.
    /// </summary>
    private static string Name(Type t) => t.IsConstructedGenericType
        ? $"{t.FullName![..t.FullName!.IndexOf('`')]}<{string.Join(",", t.GetGenericArguments().Select(a => a.Name))}>"
        : t.FullName!;

    /// <summary>
    /// Two values count as equal when their texts are equal, so the text decides what the test can
    /// see. Null and an empty collection both read as empty, other collections give their type and
    /// count, and delegates give their number of targets. Numbers use the invariant culture, so the
    /// machine's language plays no part.
    /// </summary>
    private static string Describe(object? value, int depth)
    {
        switch (value)
        {
            // A scratch list made on first use is no state.
            case null: return "empty";
            case ICollection { Count: 0 }: return "empty";
            case string or bool or char or Enum: return value.ToString()!;
            case IFormattable f when value.GetType().IsPrimitive || value is decimal: return f.ToString(null, System.Globalization.CultureInfo.InvariantCulture);
            case EngineObject o: return $"{o.GetType().Name} ({(o ? "alive" : "destroyed")})";
            case Delegate d: return $"delegate with {d.GetInvocationList().Length} target(s)";
            case ICollection c: return $"{value.GetType().Name} of {c.Count}";
        }
        var type = value.GetType();
        bool ours = Assemblies.Contains(type.Assembly);
        // Only objects from the three assemblies are opened field by field, and only for two
        // levels: the static value is depth 0, its fields depth 1 and their fields depth 2, where
        // a class gives just its type name. The limit also ends the walk when objects refer to
        // each other in a circle.
        if (!ours || depth >= 2) return type.IsValueType ? value.ToString() ?? type.Name : type.Name;
        var parts = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => $"{f.Name}={Describe(f.GetValue(value), depth + 1)}");
        return $"{type.Name} {{ {string.Join(", ", parts)} }}";
    }
}

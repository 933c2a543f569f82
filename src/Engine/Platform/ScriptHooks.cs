using System.Collections.Concurrent;
using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// What the UI layer tells the automation runner about an object: where it is on the canvas and the
/// state a test wants to read. Set in <see cref="ScriptHooks.Ui"/> by the UI layer.
/// </summary>
public interface IUiProbe
{
    /// <summary>
    /// The object's rectangle on the canvas (pixels, origin bottom left, y up) when it is a UI
    /// element; false for an object that is not one.
    /// </summary>
    bool TryGetCanvasRect(GameObject obj, out Vector2 min, out Vector2 max);

    /// <summary>Adds the UI state of the object to <paramref name="data"/> (text of its label, interactable, fill amount, slider value, colour); nothing for a plain object.</summary>
    void Describe(GameObject obj, IDictionary<string, object?> data);
}

/// <summary>
/// Developer commands and probes the game offers to automation scripts: cheats ("win", "die",
/// "level", "coins"), dumps ("progress"), the player bot and the UI probe. A script step whose hook
/// is not registered fails with "not available yet".
/// </summary>
public static class ScriptHooks
{
    private static readonly ConcurrentDictionary<string, Func<double?, string?>> s_Cheats = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<object?>> s_Dumps = new(StringComparer.Ordinal);
    private static volatile Action<bool>? s_Autoplay;
    private static volatile Action<double>? s_HumanAutoplay;
    private static volatile IUiProbe? s_Ui;

    // The game registers its hooks again after a reset (GameHooks.Register), as it does at start-up.
    static ScriptHooks() => Runtime.OnReset(Clear);

    /// <summary>
    /// Registers a cheat. The handler runs on the main thread between frames with the step's
    /// "value" (or null) and returns a detail for the trace; throwing fails the step with its message.
    /// </summary>
    public static void RegisterCheat(string name, Func<double?, string?> handler) => s_Cheats[name] = handler;

    /// <summary>Registers what a "dump" step of that kind writes (e.g. "progress" → the progress record).</summary>
    public static void RegisterDump(string what, Func<object?> provider) => s_Dumps[what] = provider;

    /// <summary>Registers the player bot: called with true to take over, false to stop.</summary>
    public static void SetAutoplay(Action<bool>? handler) => s_Autoplay = handler;

    /// <summary>Registers the bot's human model: called with the skill (1 = a typical player) to take over as it.</summary>
    public static void SetHumanAutoplay(Action<double>? handler) => s_HumanAutoplay = handler;

    /// <summary>The UI layer's probe; null until a UI layer is running.</summary>
    public static IUiProbe? Ui { get => s_Ui; set => s_Ui = value; }

    public static bool TryGetCheat(string name, out Func<double?, string?> handler) => s_Cheats.TryGetValue(name, out handler!);

    public static bool TryGetDump(string what, out Func<object?> provider) => s_Dumps.TryGetValue(what, out provider!);

    public static Action<bool>? Autoplay => s_Autoplay;

    public static Action<double>? HumanAutoplay => s_HumanAutoplay;

    /// <summary>Forgets every hook (tests).</summary>
    public static void Clear()
    {
        s_Cheats.Clear();
        s_Dumps.Clear();
        s_Autoplay = null;
        s_HumanAutoplay = null;
        s_Ui = null;
    }
}

using Bladewalk.Desktop.Host;
using Bladewalk.Desktop.Tests.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop.Tests.Play;

/// <summary>
/// A test of the shipped scenes with the desktop host installed as the application sets it up (the
/// play scene starts the game, which talks to the host), the trace the run writes kept in
/// <see cref="Recorded"/>, and the helpers every play-scene test uses: <see cref="StartPlay"/>,
/// <see cref="Cheat"/>, <see cref="Sent"/> and <see cref="Shown(GameObject?)"/>.
/// </summary>
public abstract class PlaySceneTest : HostTest
{
    protected readonly RecordingTrace Recorded = new();

    protected PlaySceneTest()
    {
        // Both records: every trace event here, and the host calls the host fixture keeps.
        Trace.Writer = new Both(Recorded, Trace.Writer);
    }

    private sealed class Both(Trace.IWriter first, Trace.IWriter? second) : Trace.IWriter
    {
        public void Write(string ev, ReadOnlySpan<(string Key, object? Value)> fields)
        {
            first.Write(ev, fields);
            second?.Write(ev, fields);
        }
    }

    /// <summary>
    /// Starts the play scene as the boot screen hands over to it, two frames in. Given first: the
    /// saved level and coin balance, how ads answer, and a level catalogue of <paramref name="catalogue"/>
    /// copies of <paramref name="template"/> (99 copies when only the template is given) so that any
    /// level number plays that level; without them the saved data and the shipped catalogue stand.
    /// </summary>
    protected static void StartPlay(int? level = null, int? coins = null, string? template = null, AdsPolicy? ads = null, int? catalogue = null)
    {
        if (ads is { } policy) HostOptions.Ads = policy;
        if (template is not null || catalogue is not null) UseCatalogue(template ?? "Levels/Level01", catalogue ?? 99);
        if (level is { } l) PlayerData.Instance.Level = l;
        if (coins is { } c) PlayerData.Instance.Coin = c;
        SceneManager.LoadSceneImmediate(1);
        Frames(2);
    }

    /// <summary>Makes the level catalogue <paramref name="count"/> copies of one level template.</summary>
    protected static void UseCatalogue(string template, int count)
    {
        var level = Resources.Load<GameObject>(template) ?? throw new InvalidOperationException($"no level template {template}");
        GameData.Instance.prefab_LevelList = Enumerable.Repeat(level, count).ToList();
    }

    /// <summary>Runs a developer command as a script's "cheat" step does ("win", "die", "level", "coins", ...).</summary>
    protected static void Cheat(string name, double? value = null)
    {
        Assert.True(ScriptHooks.TryGetCheat(name, out var cheat), $"no cheat {name}");
        cheat(value);
    }

    protected static bool Shown(Component? c) => c is not null && c.GameObject.ActiveInHierarchy;

    protected static bool Shown(GameObject? go) => go is not null && go.ActiveInHierarchy;

    /// <summary>
    /// The parameter texts of the analytics events of a type, as the host received them: the plain
    /// events ("key-value|key-value"), or with <paramref name="game"/> the game events, whose names
    /// carry the variant and the version around the type's name ("key.value_key.value").
    /// </summary>
    protected string[] Sent(CollectInfoEvent.EventType ev, bool game = false) =>
        Analytics()
            .Where(a => game
                ? (string?)a["method"] == "gameEvent" && ((string?)a["name"] ?? "").Contains("_" + ev + "_", StringComparison.Ordinal)
                : (string?)a["method"] == "SendEvent" && (string?)a["name"] == ev.ToString())
            .Select(a => (string)a["params"]!).ToArray();
}

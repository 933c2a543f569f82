using Bladewalk.Desktop.Host;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop;

/// <summary>
/// F5 in a window: the current level's template, the tuning asset and the language table read again
/// from disk, without restarting. Content is read from the checkout's content/ folder when the game
/// runs from one (where designers edit it), else from the folder it already reads. Everything is
/// loaded and checked first; a content error keeps the running level and the old assets, and shows
/// the error on screen. The level itself cannot carry its progress over: it starts again (said so in
/// the log and on screen), with the player's progress untouched.
/// </summary>
public static class HotReload
{
    /// <summary>What the last reload did, for the log, the screen and tests.</summary>
    public static string? LastOutcome { get; private set; }

    /// <summary>Reloads; true when the new content is in use.</summary>
    /// <remarks>F5 (through the input layer, so a script's "key" step reloads too).</remarks>
    public static bool Reload()
    {
        var game = GameController.Instance;
        if (game is null)
        {
            Say(false, "Hot reload: no level is running yet; nothing to reload");
            return false;
        }
        var oldRoot = Resources.Root;
        var root = CheckoutContent() ?? oldRoot;
        Resources.Root = root; // also forgets every loaded asset, so each is read from disk again
        GameData data;
        try
        {
            data = Resources.Load<GameData>(GameData.ResourcePath) ?? throw new ContentException(GameData.ResourcePath, "", "the tuning asset is missing");
            ContentCheck.CheckRanges(data);
            int slot = game.CurLevelIndex;
            if (slot >= data.prefab_LevelList.Count || data.prefab_LevelList.Load(slot) is not { } level)
                throw new ContentException(GameData.ResourcePath, "prefab_LevelList", $"no level template in slot {slot}");
            _ = level.Name;
            if (Resources.Load<LanguageConfig_DataConfig>(LanguageService.ConfigPath) is null)
                throw new ContentException(LanguageService.ConfigPath, "", "the language table is missing");
        }
        catch (Exception e) when (e is ContentException or FormatException or IOException or System.Text.Json.JsonException)
        {
            // The running level and the assets it was built from stay; later loads read the old content again.
            Resources.Root = oldRoot;
            Say(false, $"Hot reload failed; the level goes on unchanged: {e.Message}");
            return false;
        }

        GameData.Forget();
        _ = GameData.Instance;
        var texts = LanguageService.Instance;
        texts._cnDict.Clear();
        texts._enDict.Clear();
        texts.LoadConfig();
        game.ReStartThisLevel();
        Say(true, $"Hot reload: level {PlayerData.Instance.Level}, the tuning asset and the texts read again from {root}; " +
                  "the level starts over (its progress cannot carry over), texts already shown change when their screens are made again");
        return true;
    }

    private static void Say(bool ok, string message)
    {
        LastOutcome = message;
        if (ok)
        {
            Log.Info(message);
            HostPages.ShowToast("Content reloaded: the level starts over", 3f);
        }
        else if (message.StartsWith("Hot reload failed", StringComparison.Ordinal))
        {
            Log.Error(message);
            HostPages.ShowNotice("Content error", message);
        }
        else Log.Info(message);
    }

    /// <summary>
    /// Where designers edit the content: content/Resources of the checkout the game was built in, when
    /// the game reads the copy in its build folder; null (the folder in use) when it reads another
    /// one already (BLADEWALK_CONTENT, a published folder beside no checkout).
    /// </summary>
    private static string? CheckoutContent()
    {
        var inUse = Path.GetFullPath(Resources.Root);
        if (!inUse.StartsWith(Path.GetFullPath(AppContext.BaseDirectory), StringComparison.Ordinal)) return null;
        if (RepositoryRoot.OfProgram is not { } checkout) return null;
        var content = Path.Combine(checkout, "content", "Resources");
        return Directory.Exists(content) ? content : null;
    }
}

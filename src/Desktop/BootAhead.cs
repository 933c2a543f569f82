using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Desktop;

/// <summary>
/// What the boot screen's first frame needs, made on a worker thread while the window opens (the
/// main thread spends that time waiting on the display and the GL driver): the font's atlas with
/// every text of the language table, the boot scene's template, and the reading of the settings
/// the boot screen asks for. The main thread then builds the boot scene from the cache, and its
/// first frame only uploads the atlas. A file that cannot be read here is left for the main thread,
/// which reads it again and says what is wrong.
/// </summary>
internal static class BootAhead
{
    /// <summary>Starts the work; wait for it before the main thread touches the scene or the resources.</summary>
    public static Task Start() => Task.Run(static () =>
    {
        var texts = new List<string> { Host.SettingsPage.LanguageChoices };
        Ignoring(() =>
        {
            foreach (var entry in Resources.Load<LanguageConfig_DataConfig>(LanguageService.ConfigPath)?.LanguageConfig_DefaultConfigList ?? [])
            {
                if (entry.CN is not null) texts.Add(entry.CN);
                if (entry.EN is not null) texts.Add(entry.EN);
            }
        });
        Bladewalk.Engine.Raylib.RaylibBackend.BuildFontAhead(texts);
        Ignoring(() => Resources.Load<GameObject>(SceneManager.BuildList[0]));
        // Read afresh by the boot screen: reading it once here readies its reader.
        Ignoring(() =>
        {
            if (Resources.FindFile(BuildSetting.AssetPath, ".json") is { } file) _ = Resources.ReadData(file, typeof(BuildSetting));
        });
    });

    private static void Ignoring(Action read)
    {
        try { read(); }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException) { }
    }
}

using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

// The screens: the bot reads which screen is open and clicks its buttons as a player would,
// taking the ads the host will answer (the --ads policy "reward") and declining them otherwise.
public sealed partial class PlayerBot
{
    // Buttons tried in order on every screen but the home screen; the first one shown and
    // interactable is clicked. "btn_Ads" is only wanted where an ad pays coins or a skin. The
    // super power is declined: the draw may hand over the two-hand beam, which meets enemies only
    // at the hero's own depth, and the bot proves each level with the sword a player starts with.
    private static readonly string[] s_Forward = { "btn_NextA", "btn_NextB", "btn_ReStart", "btn_No", "btn_Back" };
    private static readonly HashSet<string> s_AdScreens = new(StringComparer.Ordinal) { "UIWinPanel", "UIGetSkinPanel" };

    private BasePanel? m_AdTakenOn;
    private readonly List<Button> m_Buttons = new(32);

    /// <summary>The screen over play that wants an answer, or null when only the home screen (or nothing) shows.</summary>
    private static BasePanel? TopScreen()
    {
        BasePanel? top = null;
        var panels = Registry<BasePanel>.Items;
        for (int i = 0; i < panels.Count; i++)
        {
            var panel = panels[i];
            if (panel is UIHomePanel || !panel.m_IsShowing || !panel.GameObject.ActiveInHierarchy) continue;
            // A later screen in the canvas is drawn over an earlier one.
            if (top is null || DrawnAfter(panel.Transform, top.Transform)) top = panel;
        }
        return top;
    }

    /// <summary>Whether <paramref name="a"/> comes after <paramref name="b"/> in a walk of the scene (a child after its parent).</summary>
    private static bool DrawnAfter(Transform a, Transform b)
    {
        int da = Depth(a), db = Depth(b);
        // Climb to the same depth; one inside the other is drawn after it.
        while (da > db) { a = a.Parent!; da--; if (a == b) return true; }
        while (db > da) { b = b.Parent!; db--; if (a == b) return false; }
        if (a == b) return false;
        // Climb together to the children of the common parent, whose order decides.
        while (a.Parent != b.Parent) { a = a.Parent!; b = b.Parent!; }
        return a.GetSiblingIndex() > b.GetSiblingIndex();
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var x = t.Parent; x is not null; x = x.Parent) d++;
        return d;
    }

    private void PlayScreen(BasePanel panel)
    {
        string kind = panel.GetType().Name;
        bool wantAd = HostOptions.Ads == AdsPolicy.Reward && s_AdScreens.Contains(kind) && m_AdTakenOn != panel;
        if (wantAd && ClickButton(panel, "btn_Ads"))
        {
            m_AdTakenOn = panel;
            return;
        }
        foreach (var name in s_Forward)
            if (ClickButton(panel, name)) return;
    }

    /// <summary>Clicks the named button of the screen if it is shown, interactable and not covered.</summary>
    private bool ClickButton(BasePanel panel, string name)
    {
        m_Buttons.Clear();
        panel.GameObject.GetComponentsInChildren(false, m_Buttons);
        foreach (var button in m_Buttons)
        {
            if (button.GameObject.Name != name || !button.IsActiveAndEnabled || !button.Interactable) continue;
            if (button.GetComponent<RectTransform>() is not { } rt) continue;
            var centre = rt.ScreenRect.Center;
            // Only what is on top takes the click; a covered button waits.
            var hit = UI.Raycast(centre);
            if (hit is null || !(hit.Transform == button.Transform || hit.Transform.IsChildOf(button.Transform))) continue;
            Tap(centre);
            m_NextClickAt = Time.RealTime + 0.4f;
            using (Trace.As("bot")) Log.Info($"Bot clicks {kind(panel)}/{name}");
            return true;
        }
        return false;

        static string kind(BasePanel p) => p.GetType().Name;
    }
}

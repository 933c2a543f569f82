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

    /// <summary>The screen over play that wants an answer, or null when only the home screen (or nothing) shows.</summary>
    private static BasePanel? TopScreen()
    {
        BasePanel? top = null;
        foreach (var panel in GameObject.FindObjectsOfType<BasePanel>())
        {
            if (panel is UIHomePanel || !panel.m_IsShowing || !panel.GameObject.ActiveInHierarchy) continue;
            // A later screen in the canvas is drawn over an earlier one.
            if (top is null || DrawnAfter(panel.Transform, top.Transform)) top = panel;
        }
        return top;
    }

    private static bool DrawnAfter(Transform a, Transform b)
    {
        var pa = PathOf(a);
        var pb = PathOf(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        return pa.Count > pb.Count;
    }

    private static List<int> PathOf(Transform t)
    {
        var path = new List<int>();
        for (var x = t; x is not null; x = x.Parent) path.Insert(0, x.GetSiblingIndex());
        return path;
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
        foreach (var button in panel.GetComponentsInChildren<Button>())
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

using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// Finds UI elements the way scripts and tools name them: by object path from the root
/// ("Canvas/UIWinPanel/BottomB/btn_NextB") or by a suffix of it that only one active element has
/// ("UIWinPanel/btn_NextB"), and reports their state.
/// </summary>
public static class UiQuery
{
    /// <summary>The active UI element at a path or unique path suffix, or null.</summary>
    public static RectTransform? Find(string path) => Find(path, out _);

    /// <summary>As <see cref="Find(string)"/>, with the reason when nothing (or more than one element) matches.</summary>
    public static RectTransform? Find(string path, out string? problem)
    {
        problem = null;
        path = (path ?? "").Trim().Trim('/');
        if (path.Length == 0) { problem = "empty UI path"; return null; }
        var matches = new List<RectTransform>();
        foreach (var root in Runtime.Roots.ToArray()) Collect(root, path, matches);
        // A full path wins over suffixes that happen to match deeper objects.
        var exact = matches.FindAll(m => m.GameObject.Path == path);
        if (exact.Count == 1) return exact[0];
        if (matches.Count == 1) return matches[0];
        problem = matches.Count == 0
            ? $"no active UI element at \"{path}\""
            : $"\"{path}\" matches {matches.Count} active UI elements: {string.Join(", ", matches.Take(4).Select(m => m.GameObject.Path))}";
        return null;
    }

    private static void Collect(GameObject go, string path, List<RectTransform> matches)
    {
        if (!go.ActiveInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null && go.Name == LastSegment(path))
        {
            string full = go.Path;
            if (full == path || full.EndsWith("/" + path, StringComparison.Ordinal)) matches.Add(rt);
        }
        foreach (var child in go.Transform.Children) Collect(child.GameObject, path, matches);
    }

    private static string LastSegment(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }

    /// <summary>
    /// Where a click on the element at <paramref name="path"/> lands: the centre (canvas pixels,
    /// origin bottom left) of the one active UI element named by the path or by a shorter path whose
    /// names appear in order along it (<see cref="SceneObjects.Matching"/>). A full path wins over
    /// suffixes. The automation script's "click" and the test harness's click both use this.
    /// </summary>
    public static bool FindClickTarget(string path, out Vector2 centre, out string problem)
    {
        centre = default;
        var ui = ScriptHooks.Ui;
        var matches = SceneObjects.Matching(path, activeOnly: true)
            .Select(o => (Object: o, Rect: CanvasRect(ui, o)))
            .Where(m => m.Rect is not null)
            .ToList();
        if (matches.Count > 1 && matches.Any(m => m.Object.Path == path)) matches.RemoveAll(m => m.Object.Path != path);
        if (matches.Count == 0)
        {
            problem = $"no UI element at {path}";
            return false;
        }
        if (matches.Count > 1)
        {
            problem = $"{path} matches several UI elements: {string.Join(", ", matches.Select(m => m.Object.Path))}";
            return false;
        }
        var (lo, hi) = matches[0].Rect!.Value;
        centre = (lo + hi) / 2;
        problem = "";
        return true;
    }

    // The UI probe when one is set (the application's, or a test's stand-in), else the element's own rectangle.
    private static (Vector2, Vector2)? CanvasRect(IUiProbe? ui, GameObject obj)
    {
        if (ui is not null) return ui.TryGetCanvasRect(obj, out var min, out var max) ? (min, max) : null;
        if (obj.GetComponent<RectTransform>() is not { } rt) return null;
        var r = rt.ScreenRect;
        return (r.Min, r.Max);
    }

    /// <summary>The centre of an element as drawn, in canvas pixels (origin bottom left, y up).</summary>
    public static Vector2 Center(RectTransform rt) => rt.ScreenRect.Center;

    /// <summary>
    /// The UI state of an object: the text of its label (on it or the first below it), whether its
    /// button or slider is interactable, its image's fill amount, its slider's value, its graphic's
    /// colour, and its rectangle on the canvas. Keys are present only where the object has the part.
    /// </summary>
    public static IReadOnlyDictionary<string, object> Dump(GameObject go)
    {
        var d = new Dictionary<string, object>();
        if (go is null || go.IsDestroyed) return d;
        var text = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(true);
        if (text is not null) d["text"] = text.Value;
        var selectable = go.GetComponent<Selectable>();
        if (selectable is not null) d["interactable"] = selectable.IsInteractable();
        var image = go.GetComponent<Image>();
        if (image is not null) d["fillAmount"] = image.FillAmount;
        var slider = go.GetComponent<Slider>();
        if (slider is not null) d["sliderValue"] = slider.Value;
        var graphic = go.GetComponent<Graphic>();
        if (graphic is not null) d["color"] = new[] { graphic.Color.R, graphic.Color.G, graphic.Color.B, graphic.Color.A };
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            var r = rt.ScreenRect;
            d["rect"] = new[] { r.X, r.Y, r.Width, r.Height };
        }
        return d;
    }
}

using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Desktop;

/// <summary>What the script runner learns about UI elements, from the UI canvas: rectangles to click and state to dump.</summary>
internal sealed class UiProbe : IUiProbe
{
    public bool TryGetCanvasRect(GameObject obj, out Vector2 min, out Vector2 max)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt is null)
        {
            min = max = default;
            return false;
        }
        var r = rt.ScreenRect;
        (min, max) = (r.Min, r.Max);
        return true;
    }

    public void Describe(GameObject obj, IDictionary<string, object?> data)
    {
        foreach (var (key, value) in UiQuery.Dump(obj)) data[key] = value;
    }
}

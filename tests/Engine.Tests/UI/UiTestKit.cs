using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Ui;

/// <summary>Builds small UI trees and drives the pointer through the input layer, as a player would.</summary>
public abstract class UiTest : GameTest
{
    protected static GameObject NewCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An element at a canvas rectangle (pixels, origin bottom left) under a parent that fills the screen.</summary>
    protected static GameObject Element(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        var origin = parent.GetComponent<RectTransform>()!.ScreenRect;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x - origin.X, y - origin.Y);
        return go;
    }

    protected static (Button Button, Image Image) NewButton(GameObject parent, string name, float x, float y, float w = 100, float h = 50)
    {
        var go = Element(parent, name, x, y, w, h);
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        return (button, image);
    }
}

/// <summary>Counts the clicks of a button.</summary>
public sealed class ClickCounter
{
    public int Clicks, Presses, Releases;
    public ClickCounter(Button b)
    {
        b.OnClick.AddListener(() => Clicks++);
        b.OnPress.AddListener(() => Presses++);
        b.OnRelease.AddListener(() => Releases++);
    }
}

using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>A graphic in draw order, with the alpha the canvas groups above it give it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, float GroupAlpha);

/// <summary>
/// The UI's part of the frame. At the start of each frame (after input is read) it lays out the
/// canvases, lists their graphics in draw order (canvases by sort order, then depth first in child
/// order, so later siblings are on top) and hands the pointer to the element under it: a press goes
/// to the button or slider that owns the topmost raycast target under the pointer, a release goes
/// back to it, and a release over the same element clicks it if it is still interactable.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private static UiSystem? s_Instance;

    private readonly List<Canvas> m_Canvases = new();
    private readonly List<Canvas> m_Sorted = new();
    private readonly List<UiDrawItem> m_Draw = new();
    private readonly List<(Graphic Graphic, bool Blocks)> m_Targets = new();
    private readonly List<Selectable> m_Selectables = new();
    private readonly List<Graphic> m_GraphicBuffer = new();
    private readonly List<Selectable> m_SelectableBuffer = new();
    // One event object, handed to static callbacks so pointer handling allocates nothing.
    private static readonly PointerEvent s_Event = new();
    private Selectable? m_Pressed;
    private bool m_PointerOver;

    /// <summary>The UI system, registered with the frame loop on first use.</summary>
    public static UiSystem Instance
    {
        get
        {
            if (s_Instance is null)
            {
                s_Instance = new UiSystem();
                Runtime.AddSystem(s_Instance);
            }
            return s_Instance;
        }
    }

    /// <summary>Runs right after input, before the behaviours, so clicks and the pointer-over query are ready for them.</summary>
    public override int Order => -100;

    internal void Register(Canvas c) { if (!m_Canvases.Contains(c)) m_Canvases.Add(c); }
    internal void Unregister(Canvas c) => m_Canvases.Remove(c);

    /// <summary>The element that holds the pointer since it went down, if any.</summary>
    public Selectable? Pressed => m_Pressed;

    /// <summary>True when the pointer was over a raycast target at the start of this frame.</summary>
    public bool PointerOverUI => m_PointerOver;

    public override void EarlyFrame()
    {
        Collect();
        HandlePointer();
        foreach (var s in m_Selectables)
            if (s) s.UpdateTransition();
    }

    public override void OnDestroyed(EngineObject obj)
    {
        if (ReferenceEquals(obj, m_Pressed)) m_Pressed = null;
        if (obj is Canvas c) m_Canvases.Remove(c);
    }

    public override void Reset()
    {
        m_Canvases.Clear();
        m_Sorted.Clear();
        m_Draw.Clear();
        m_Targets.Clear();
        m_Selectables.Clear();
        m_Pressed = null;
        m_PointerOver = false;
        s_Event.Position = s_Event.PressPosition = s_Event.Delta = default;
    }

    // ---------------------------------------------------------------- the tree

    /// <summary>Lays out every canvas and returns its graphics in draw order; the list is reused.</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        Collect();
        return m_Draw;
    }

    private void Collect()
    {
        m_Draw.Clear();
        m_Targets.Clear();
        m_Selectables.Clear();
        m_Sorted.Clear();
        foreach (var c in m_Canvases)
            if (c && c.IsActiveAndEnabled && c.IsRootCanvas) m_Sorted.Add(c);
        // Stable: equal sort orders keep the order the canvases were enabled in.
        for (int i = 1; i < m_Sorted.Count; i++)
        {
            var c = m_Sorted[i];
            int j = i - 1;
            while (j >= 0 && m_Sorted[j].SortOrder > c.SortOrder) { m_Sorted[j + 1] = m_Sorted[j]; j--; }
            m_Sorted[j + 1] = c;
        }
        foreach (var c in m_Sorted) Visit(c.GameObject, 1f, true, RectTransform.ScreenCentred, true);
    }

    private void Visit(GameObject go, float alpha, bool blocks, UiRect parentRect, bool isRoot)
    {
        if (!go.ActiveInHierarchy) return;
        // One walk over the object's components finds the first rect, grid and group and notes its
        // graphics and buttons (by plain type tests: this runs for every UI object on every frame).
        RectTransform? rt = null;
        GridLayout? grid = null;
        CanvasGroup? group = null;
        var components = go.m_Components;
        int g0 = m_GraphicBuffer.Count, s0 = m_SelectableBuffer.Count;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (rt is null && c is RectTransform r) rt = r;
            else if (grid is null && c is GridLayout gl) grid = gl;
            else if (group is null && c is CanvasGroup cg) group = cg;
            if (c is Graphic g) m_GraphicBuffer.Add(g);
            if (c is Selectable sel) m_SelectableBuffer.Add(sel);
        }
        var rect = rt is null ? RectTransform.ScreenCentred : isRoot ? rt.WriteScreen() : rt.WriteIn(parentRect);
        if (grid is not null && grid.Enabled) grid.Arrange(rect);
        if (group is not null && group.Enabled)
        {
            if (group.IgnoreParentGroups) { alpha = 1f; blocks = true; }
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        for (int i = g0; i < m_GraphicBuffer.Count; i++)
        {
            var g = m_GraphicBuffer[i];
            if (!g.Enabled) continue;
            m_Draw.Add(new UiDrawItem(g, alpha));
            m_Targets.Add((g, blocks));
        }
        m_GraphicBuffer.RemoveRange(g0, m_GraphicBuffer.Count - g0);

        for (int i = s0; i < m_SelectableBuffer.Count; i++)
            if (m_SelectableBuffer[i].Enabled) m_Selectables.Add(m_SelectableBuffer[i]);
        m_SelectableBuffer.RemoveRange(s0, m_SelectableBuffer.Count - s0);

        var children = go.Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Most of a canvas is screens that are not showing: passed over without a call.
            var child = children[i].GameObject;
            if (child.ActiveInHierarchy) Visit(child, alpha, blocks, rect, false);
        }
    }

    // ---------------------------------------------------------------- the pointer

    /// <summary>The topmost raycast target under a canvas point as of the last layout, or null.</summary>
    public Graphic? Raycast(Vector2 canvasPoint) => Raycast(canvasPoint, false);

    private Graphic? Raycast(Vector2 canvasPoint, bool justLaidOut)
    {
        RectTransform.LayoutFresh = justLaidOut;
        try
        {
            for (int i = m_Targets.Count - 1; i >= 0; i--)
            {
                var (g, blocks) = m_Targets[i];
                if (!blocks || !g || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                if (g.Raycast(canvasPoint)) return g;
            }
            return null;
        }
        finally { RectTransform.LayoutFresh = false; }
    }

    /// <summary>The enabled button or slider a graphic belongs to: on its object or the nearest parent.</summary>
    private static Selectable? HandlerOf(Graphic? g)
    {
        if (g is null) return null;
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Selectable s && s.Enabled && !s.IsDestroyed) return s;
        }
        return null;
    }

    private void HandlePointer()
    {
        var pos = Input.MousePosition;
        var hit = Raycast(pos, true);
        m_PointerOver = hit is not null;
        s_Event.Delta = Input.MouseDelta;
        s_Event.Position = pos;

        // A held element that went away (disabled, hidden, destroyed) lets go without a click.
        if (m_Pressed is not null && (!m_Pressed || !m_Pressed.IsActiveAndEnabled))
        {
            if (m_Pressed) m_Pressed.IsPressed = false;
            m_Pressed = null;
        }

        if (Input.GetMouseButtonDown(0))
        {
            s_Event.PressPosition = pos;
            var handler = HandlerOf(hit);
            if (handler is not null && handler.IsInteractable())
            {
                m_Pressed = handler;
                handler.IsPressed = true;
                handler.IsPointerInside = true;
                Runtime.Invoke(handler, static b => ((Selectable)b).OnPointerDown(s_Event));
            }
            return;
        }

        if (m_Pressed is null) return;
        var pressed = m_Pressed;
        // The rest of the press was held back (a screen changed): the element lets go without a click.
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0))
        {
            m_Pressed = null;
            pressed.IsPressed = false;
            pressed.IsPointerInside = false;
            return;
        }
        pressed.IsPointerInside = HandlerOf(hit) == pressed;

        if (Input.GetMouseButton(0))
        {
            if (s_Event.Delta != Vector2.Zero)
            {
                Runtime.Invoke(pressed, static b => ((Selectable)b).OnDrag(s_Event));
            }
            return;
        }

        if (Input.GetMouseButtonUp(0))
        {
            m_Pressed = null;
            bool inside = pressed.IsPointerInside;
            pressed.IsPressed = false;
            pressed.IsPointerInside = false;
            Runtime.Invoke(pressed, static b => ((Selectable)b).OnPointerUp(s_Event));
            if (inside && pressed && pressed.IsInteractable())
                Runtime.Invoke(pressed, static b => ((Selectable)b).OnPointerClick(s_Event));
        }
    }
}

/// <summary>Questions game code asks the UI.</summary>
public static class UI
{
    /// <summary>True when the pointer is over an element that catches it (a raycast target), as of this frame.</summary>
    public static bool IsPointerOverUI() => UiSystem.Instance.PointerOverUI;

    /// <summary>The topmost raycast target under a canvas point (pixels, origin bottom left), or null.</summary>
    public static Graphic? Raycast(Vector2 canvasPoint) => UiSystem.Instance.Raycast(canvasPoint);
}

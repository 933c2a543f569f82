using System.Numerics;
using System.Runtime.InteropServices;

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
    // Sized for the busiest screens (the shop over the home screen), so opening one grows no list.
    private readonly List<UiDrawItem> m_Draw = new(1024);
    private readonly List<(Graphic Graphic, bool Blocks)> m_Targets = new(1024);
    private readonly List<Selectable> m_Selectables = new(128);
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
        m_Plan.Clear();
        m_PlanGraphics.Clear();
        m_PlanSelectables.Clear();
        m_PlanCanvases.Clear();
        m_PlanVersion = -1;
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
        if (!PlanHolds()) BuildPlan();
        WalkPlan();
    }

    // ---------------------------------------------------------------- the walk, kept

    /// <summary>
    /// An active object of a canvas, in the order the walk meets them (parents first, children in
    /// order): its first rect, grid and group and its graphics and buttons (ranges of the lists below).
    /// </summary>
    private struct PlanNode
    {
        public GameObject Object;
        public int Parent;               // index of the parent's node; -1 for a root canvas
        public int End;                  // index past the node's last descendant
        public RectTransform? Rect;
        public GridLayout? Grid;
        public CanvasGroup? Group;
        public int Graphics, GraphicCount, Selectables, SelectableCount;
    }

    // The active objects of the canvases and their parts, found again only when an object is made,
    // destroyed, moved in the tree or turns active or inactive, or a component comes or goes (all of
    // which move the hierarchy's version), or the canvases drawn change: most of a canvas is screens
    // that are not showing, and a frame then walks an array instead of the whole tree.
    // Sized like the draw lists above, so a walk rebuilt in play (a button shown) grows nothing.
    private const int PlanRoom = 1024;
    private readonly List<PlanNode> m_Plan = new(PlanRoom);
    private readonly List<Graphic> m_PlanGraphics = new(PlanRoom);
    private readonly List<Selectable> m_PlanSelectables = new(128);
    private readonly List<Canvas> m_PlanCanvases = new(16);
    private int m_PlanVersion = -1;
    // Each node's rectangle, alpha and raycast blocking in this frame's walk, for its children.
    private UiRect[] m_PassRects = new UiRect[PlanRoom];
    private float[] m_PassAlphas = new float[PlanRoom];
    private bool[] m_PassBlocks = new bool[PlanRoom];

    private bool PlanHolds()
    {
        if (m_PlanVersion != GameObject.HierarchyVersion || m_PlanCanvases.Count != m_Sorted.Count) return false;
        for (int i = 0; i < m_Sorted.Count; i++)
            if (!ReferenceEquals(m_PlanCanvases[i], m_Sorted[i])) return false;
        return true;
    }

    private void BuildPlan()
    {
        m_Plan.Clear();
        m_PlanGraphics.Clear();
        m_PlanSelectables.Clear();
        m_PlanCanvases.Clear();
        m_PlanCanvases.AddRange(m_Sorted);
        foreach (var c in m_Sorted) AddToPlan(c.GameObject, -1);
        m_PlanVersion = GameObject.HierarchyVersion;
        if (m_PassRects.Length < m_Plan.Count)
        {
            int size = Math.Max(m_Plan.Count, m_PassRects.Length * 2);
            m_PassRects = new UiRect[size];
            m_PassAlphas = new float[size];
            m_PassBlocks = new bool[size];
        }
    }

    private void AddToPlan(GameObject go, int parent)
    {
        if (!go.ActiveInHierarchy) return;
        // One walk over the object's components finds the first rect, grid and group and notes its
        // graphics and buttons (by plain type tests).
        var node = new PlanNode { Object = go, Parent = parent, Graphics = m_PlanGraphics.Count, Selectables = m_PlanSelectables.Count };
        var components = go.m_Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (node.Rect is null && c is RectTransform r) node.Rect = r;
            else if (node.Grid is null && c is GridLayout gl) node.Grid = gl;
            else if (node.Group is null && c is CanvasGroup cg) node.Group = cg;
            if (c is Graphic g) m_PlanGraphics.Add(g);
            if (c is Selectable sel) m_PlanSelectables.Add(sel);
        }
        node.GraphicCount = m_PlanGraphics.Count - node.Graphics;
        node.SelectableCount = m_PlanSelectables.Count - node.Selectables;
        int index = m_Plan.Count;
        m_Plan.Add(node);
        var children = go.Transform.m_Children;
        for (int i = 0; i < children.Count; i++) AddToPlan(children[i].GameObject, index);
        CollectionsMarshal.AsSpan(m_Plan)[index].End = m_Plan.Count;
    }

    /// <summary>Lays out the kept objects parents first and lists their graphics and buttons in draw order.</summary>
    private void WalkPlan()
    {
        var plan = CollectionsMarshal.AsSpan(m_Plan);
        for (int i = 0; i < plan.Length;)
        {
            ref var n = ref plan[i];
            if (!n.Object.ActiveInHierarchy) { i = n.End; continue; }
            bool isRoot = n.Parent < 0;
            float alpha = isRoot ? 1f : m_PassAlphas[n.Parent];
            bool blocks = isRoot || m_PassBlocks[n.Parent];
            var rt = n.Rect;
            var rect = rt is null ? RectTransform.ScreenCentred : isRoot ? rt.WriteScreen() : rt.WriteIn(m_PassRects[n.Parent]);
            if (n.Grid is { Enabled: true } grid) grid.Arrange(rect);
            if (n.Group is { Enabled: true } group)
            {
                if (group.IgnoreParentGroups) { alpha = 1f; blocks = true; }
                alpha *= group.Alpha;
                blocks &= group.BlocksRaycasts;
            }
            for (int k = n.Graphics, last = n.Graphics + n.GraphicCount; k < last; k++)
            {
                var g = m_PlanGraphics[k];
                if (g.IsDestroyed || !g.Enabled) continue;
                m_Draw.Add(new UiDrawItem(g, alpha));
                m_Targets.Add((g, blocks));
            }
            for (int k = n.Selectables, last = n.Selectables + n.SelectableCount; k < last; k++)
            {
                var sel = m_PlanSelectables[k];
                if (!sel.IsDestroyed && sel.Enabled) m_Selectables.Add(sel);
            }
            m_PassRects[i] = rect;
            m_PassAlphas[i] = alpha;
            m_PassBlocks[i] = blocks;
            i++;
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

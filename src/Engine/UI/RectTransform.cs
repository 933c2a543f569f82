using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// The layout of a UI element inside its parent's rectangle: anchors (fractions of the parent's
/// rectangle), a pivot (fraction of its own), an anchored position (pivot relative to the anchors) and
/// a size delta (size beyond what the anchors span). The object's <see cref="Transform"/> carries the
/// result: its local position is kept at the anchor point plus the anchored position, so the world
/// position of a UI element is its pivot in canvas pixels (origin bottom left, y up), and the local
/// scale and rotation of the transform scale and turn the element about its pivot. Moving the
/// transform directly (a move tween, a world position set by game code) moves the anchored position
/// with it.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100f, 100f);

    // The local position last written into the transform; a different one there means it was moved.
    private Vector2 m_Written;
    private bool m_HasWritten;

    public Vector2 AnchorMin { get { Sync(); return m_AnchorMin; } set { Sync(); m_AnchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get { Sync(); return m_AnchorMax; } set { Sync(); m_AnchorMax = value; Changed(); } }
    public Vector2 Pivot { get { Sync(); return m_Pivot; } set { Sync(); m_Pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get { Sync(); return m_AnchoredPosition; } set { Sync(); m_AnchoredPosition = value; Changed(); } }
    public Vector2 SizeDelta { get { Sync(); return m_SizeDelta; } set { Sync(); m_SizeDelta = value; Changed(); } }

    /// <summary>The lower left corner relative to the lower left anchor (with stretched anchors: the margins left and bottom).</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return m_AnchoredPosition - m_SizeDelta * m_Pivot; }
        set
        {
            Sync();
            var max = m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
            m_SizeDelta = max - value;
            m_AnchoredPosition = value + m_SizeDelta * m_Pivot;
            Changed();
        }
    }

    /// <summary>The upper right corner relative to the upper right anchor (with stretched anchors: minus the margins right and top).</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot); }
        set
        {
            Sync();
            var min = m_AnchoredPosition - m_SizeDelta * m_Pivot;
            m_SizeDelta = value - min;
            m_AnchoredPosition = min + m_SizeDelta * m_Pivot;
            Changed();
        }
    }

    /// <summary>Stretches the element over its whole parent (anchors 0 to 1, no size delta, centred).</summary>
    public void Stretch()
    {
        Sync();
        m_AnchorMin = Vector2.Zero; m_AnchorMax = Vector2.One;
        m_SizeDelta = Vector2.Zero; m_AnchoredPosition = Vector2.Zero;
        Changed();
    }

    /// <summary>Size in the element's own units (before the transform's scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (IsScreen) return new Vector2(Input.CanvasWidth, Input.CanvasHeight);
            var parent = ParentRect();
            return parent.Size * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        }
    }

    /// <summary>The element's rectangle in its own local space (origin at the pivot).</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            var pivot = IsScreen ? new Vector2(0.5f) : m_Pivot;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The parent element, if the parent object has a rect transform.</summary>
    public RectTransform? Parent => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The four corners in canvas pixels: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        SyncFromRoot();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Apply(m, r.X, r.Y);
        corners[1] = Apply(m, r.X, r.YMax);
        corners[2] = Apply(m, r.XMax, r.YMax);
        corners[3] = Apply(m, r.XMax, r.Y);
    }

    public Vector2[] GetWorldCorners()
    {
        var c = new Vector2[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The smallest canvas-pixel rectangle around the element as drawn.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>True when a canvas point (pixels, origin bottom left) falls on the element as drawn.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        SyncFromRoot();
        var m = Transform.LocalToWorldMatrix;
        // Elements turn only about the view axis; a flat inverse keeps this exact and cheap.
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-9f) return false;
        float dx = canvasPoint.X - m.M41, dy = canvasPoint.Y - m.M42;
        float lx = (dx * m.M22 - dy * m.M21) / det;
        float ly = (dy * m.M11 - dx * m.M12) / det;
        return (LayoutFresh ? m_PassRect : Rect).Contains(new Vector2(lx, ly));
    }

    /// <summary>Maps a canvas point into the element's local space (origin at the pivot).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        SyncFromRoot();
        var m = Transform.LocalToWorldMatrix;
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-9f) return Vector2.Zero;
        float dx = canvasPoint.X - m.M41, dy = canvasPoint.Y - m.M42;
        return new Vector2((dx * m.M22 - dy * m.M21) / det, (dy * m.M11 - dx * m.M12) / det);
    }

    /// <summary>A point of the element's local space in canvas pixels.</summary>
    public Vector2 LocalToCanvas(Vector2 local) => Apply(Transform.LocalToWorldMatrix, local.X, local.Y);

    private static Vector2 Apply(in Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    // ---------------------------------------------------------------- keeping the transform in step

    /// <summary>A root canvas covers the whole logical screen whatever its own values say.</summary>
    private bool IsScreen
    {
        get
        {
            if (IsDestroyed) return false;
            var canvas = GameObject.GetComponent<Canvas>();
            return canvas is not null && canvas.IsRootCanvas;
        }
    }

    private UiRect ParentRect()
    {
        var p = Parent;
        if (p is not null) return p.Rect;
        return ScreenCentred;
    }

    // An element outside any canvas lays out against the screen, centred on its own origin.
    internal static readonly UiRect ScreenCentred = new(-Input.CanvasWidth * 0.5f, -Input.CanvasHeight * 0.5f, Input.CanvasWidth, Input.CanvasHeight);

    private Vector2 AnchorReference() => AnchorReference(ParentRect());

    private Vector2 AnchorReference(UiRect parent)
    {
        var anchor = m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot;
        return parent.Min + parent.Size * anchor;
    }

    private void Changed()
    {
        if (IsDestroyed || GameObjectBuild.IsBuilding) return;
        Write();
    }

    /// <summary>Takes over a move of the transform made by someone else into the anchored position.</summary>
    internal void Sync()
    {
        if (IsDestroyed || !m_HasWritten || GameObjectBuild.IsBuilding) return;
        var local = Transform.LocalPosition;
        if (local.X != m_Written.X || local.Y != m_Written.Y)
            m_AnchoredPosition = new Vector2(local.X, local.Y) - AnchorReference();
    }

    /// <summary>Brings the transform up to date with the layout (a parent's size may have changed).</summary>
    internal void Write()
    {
        if (IsDestroyed) return;
        if (IsScreen) WriteScreen();
        else WriteIn(ParentRect());
    }

    /// <summary>A root canvas: centred on the logical screen, upright.</summary>
    internal UiRect WriteScreen()
    {
        var t = Transform;
        var centre = new Vector3(Input.CanvasWidth * 0.5f, Input.CanvasHeight * 0.5f, 0f);
        if (t.Position != centre) t.Position = centre;
        if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        m_Written = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        m_HasWritten = true;
        return m_PassRect = ScreenCentred;
    }

    /// <summary>Places the element in its parent's rectangle (given, so a pass over a tree computes each once) and returns its own.</summary>
    internal UiRect WriteIn(UiRect parent)
    {
        var t = Transform;
        var lp = t.LocalPosition;
        var reference = AnchorReference(parent);
        if (m_HasWritten && !GameObjectBuild.IsBuilding && (lp.X != m_Written.X || lp.Y != m_Written.Y))
            m_AnchoredPosition = new Vector2(lp.X, lp.Y) - reference;
        var want = reference + m_AnchoredPosition;
        if (lp.X != want.X || lp.Y != want.Y) t.LocalPosition = new Vector3(want.X, want.Y, lp.Z);
        m_Written = want;
        m_HasWritten = true;
        var size = parent.Size * (m_AnchorMax - m_AnchorMin) + m_SizeDelta;
        return m_PassRect = new UiRect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
    }

    // The rectangle found by the last layout pass; good while that pass is fresh.
    private UiRect m_PassRect;

    /// <summary>Set by the UI system while it hit-tests a tree it has just laid out.</summary>
    internal static bool LayoutFresh;

    /// <summary>Lays out every element from the top of this one's tree down to it, parents first.</summary>
    internal void SyncFromRoot()
    {
        if (LayoutFresh) return;
        var p = Parent;
        if (p is not null) p.SyncFromRoot();
        Write();
    }

    /// <summary>Lays out this element and everything under it, parents first.</summary>
    internal void LayoutTree()
    {
        Write();
        GameObject.GetComponent<GridLayout>()?.Arrange();
        // By index: a foreach over the read-only list would box its enumerator on every element shown.
        var children = Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponent<RectTransform>()?.LayoutTree();
    }

    // When a tree of UI turns active (a screen built from a template), lay it out at once, so code run
    // by the creation hooks reads the real positions of the elements.
    internal override void HierarchyActiveChanged(bool active)
    {
        if (active && !GameObjectBuild.IsBuilding) LayoutTree();
    }
}

using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>One point of a trail: where the object was and when.</summary>
public struct TrailPoint
{
    public Vector3 Position;
    public float Age;
}

/// <summary>
/// Leaves a ribbon behind its object: a point each frame the object has moved far enough, each living
/// <see cref="Time"/> seconds of game time (so slow motion keeps trails as long as the game shows them;
/// lower Time to shorten them). Width and colour run from the object (start) to the oldest point
/// (end). The renderer draws it as a blended strip facing the camera.
/// </summary>
public sealed partial class TrailRenderer : Behaviour
{
    private readonly List<TrailPoint> m_Points = new();
    private const int TypicalPoints = 128;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 0.5f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    /// <summary>How far the object moves before a new point is laid.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;
    /// <summary>Whether new points are laid; existing ones fade either way.</summary>
    public bool Emitting { get; set; } = true;
    /// <summary>How the strip is drawn; "Additive" in the shader name adds light, otherwise alpha blends.</summary>
    public Material? Material { get; set; }

    /// <summary>Laid points from the newest to the oldest; the strip is drawn from the object through them.</summary>
    public IReadOnlyList<TrailPoint> Points => m_Points;
    public int PositionCount => m_Points.Count;

    /// <summary>Removes every point; the trail starts again from where the object is next.</summary>
    public void Clear() => m_Points.Clear();

    protected internal override void OnDisable() => Clear();

    /// <summary>Ages the points, drops the expired ones and lays a new one once the object has moved far enough.</summary>
    internal void Sample(float dt)
    {
        if (m_Points.Count == 0 && !Emitting) return;
        if (!IsActiveAndEnabled) return;
        float life = Math.Max(0f, Time);
        for (int i = 0; i < m_Points.Count; i++)
        {
            var p = m_Points[i];
            p.Age += dt;
            m_Points[i] = p;
        }
        int keep = m_Points.Count;
        while (keep > 0 && m_Points[keep - 1].Age > life) keep--;
        if (keep < m_Points.Count) m_Points.RemoveRange(keep, m_Points.Count - keep);

        if (!Emitting) return;
        // Room for a trail's length laid a point a frame, slow motion stretching it, made once, as it
        // first lays points: growing the list a few points at a time allocated in the middle of play.
        if (m_Points.Capacity < TypicalPoints) m_Points.Capacity = TypicalPoints;
        var here = Transform.Position;
        if (m_Points.Count == 0 || Vector3.Distance(m_Points[0].Position, here) >= MinVertexDistance)
            m_Points.Insert(0, new TrailPoint { Position = here });
    }

    /// <summary>Width at a fraction of the length (0 at the object, 1 at the oldest point).</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, Math.Clamp(t, 0f, 1f));
}

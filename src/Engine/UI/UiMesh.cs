using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>One corner of a UI triangle: canvas pixels (origin bottom left), texture coordinates (v from the top), colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;
}

/// <summary>Triangles an element draws, in canvas pixels; reused from frame to frame.</summary>
public sealed class UiMesh
{
    private UiVertex[] m_Vertices = new UiVertex[16];
    private int[] m_Indices = new int[48];

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public ReadOnlySpan<UiVertex> Vertices => m_Vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => m_Indices.AsSpan(0, IndexCount);

    public void Clear() { VertexCount = 0; IndexCount = 0; }

    public int AddVertex(Vector2 position, Vector2 uv, Color color)
    {
        if (VertexCount == m_Vertices.Length) Array.Resize(ref m_Vertices, m_Vertices.Length * 2);
        m_Vertices[VertexCount] = new UiVertex { Position = position, Uv = uv, Color = color };
        return VertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > m_Indices.Length) Array.Resize(ref m_Indices, m_Indices.Length * 2);
        m_Indices[IndexCount++] = a;
        m_Indices[IndexCount++] = b;
        m_Indices[IndexCount++] = c;
    }

    /// <summary>The area the triangles cover, in square canvas pixels.</summary>
    public float Area()
    {
        float sum = 0f;
        for (int i = 0; i < IndexCount; i += 3)
        {
            var a = m_Vertices[m_Indices[i]].Position;
            var b = m_Vertices[m_Indices[i + 1]].Position;
            var c = m_Vertices[m_Indices[i + 2]].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }
}

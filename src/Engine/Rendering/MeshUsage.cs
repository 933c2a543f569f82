namespace Bladewalk.Engine;

public sealed partial class Mesh
{
    private int m_Users;

    /// <summary>How many live mesh filters and skinned parts hold this mesh.</summary>
    public int UserCount => m_Users;

    internal void Retain() => m_Users++;
    internal void Release() { if (m_Users > 0) m_Users--; }
}

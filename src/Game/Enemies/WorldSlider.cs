using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// A bar in the world (above an enemy's head) showing a value from 0 to 1: its fill object is
/// stretched along x from the bar's left end, and hidden at 0.
/// </summary>
public sealed class WorldSlider : Behaviour
{
    /// <summary>The bar that grows from the left; its full length is its local x scale when created.</summary>
    public Transform? fillRect;
    private float m_Value = 1f;
    private Vector3 m_FullScale;
    private Vector3 m_FullPosition;
    private bool m_Measured;

    public float Value
    {
        get => m_Value;
        set { m_Value = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); Apply(); }
    }

    protected override void OnCreate() => Measure();

    private void Measure()
    {
        if (m_Measured || fillRect is null) return;
        m_FullScale = fillRect.LocalScale;
        m_FullPosition = fillRect.LocalPosition;
        m_Measured = true;
    }

    private void Apply()
    {
        Measure();
        if (fillRect is null) return;
        float w = m_FullScale.X * m_Value;
        fillRect.LocalScale = new Vector3(w, m_FullScale.Y, m_FullScale.Z);
        fillRect.LocalPosition = m_FullPosition - new Vector3((m_FullScale.X - w) * 0.5f, 0f, 0f);
        fillRect.GameObject.SetActive(m_Value > 0f);
    }
}

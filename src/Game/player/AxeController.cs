using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>The axe launcher: each new press throws one axe from the pool toward the point under the pointer, with a cool-down.</summary>
public sealed class AxeController : Behaviour
{
    public const string PoolName = "Axe";

    public Animator? animator;
    public float m_SpanTime = 0.3f;
    public float m_Z = 4f;
    public float timer = 1f;
    public float m_DeltaTime = 0.02f;

    protected override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
    }

    protected override void OnUpdate()
    {
        timer += m_DeltaTime;
        if (timer < m_SpanTime || !Input.GetMouseButtonDown(0)) return;
        timer = 0f;
        animator?.SetTrigger("shoot");
    }
}

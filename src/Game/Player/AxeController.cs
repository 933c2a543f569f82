using System.Numerics;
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
        animator.Alive()?.SetTrigger("shoot");
        Throw();
    }

    /// <summary>Takes an axe from the pool and sends it along the ray under the pointer.</summary>
    private void Throw()
    {
        var camera = PlayerController.Instance?.m_Camera;
        if (!camera.IsAlive())
        {
            Log.Warning("The axe launcher has no player camera to aim with");
            return;
        }
        var pointer = Input.MousePosition;
        var aim = camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, m_Z));
        var dir = Vector3.Normalize(aim - camera.Transform.Position);
        var go = PoolManager.Instance?.Spawn(PoolName);
        if (go is null) return;
        go.Transform.Position = Transform.Position;
        go.SetActiveEx(true);
        var axe = go.GetComponent<Axe>();
        if (axe is not null)
        {
            axe.Init(dir);
            axe.ClearTrail();
        }
        go.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        GameController.Instance?.AddToAxeList(go);
    }
}

namespace Bladewalk.Engine;

// Placeholders filled in by the particle and trail work.
public sealed partial class ParticleSystem : Behaviour
{
    internal override void HierarchyActiveChanged(bool active) { RenderWorld.EnsureSystem(); RenderWorld.Particles.Set(this, active); }
    internal override void Detached() => RenderWorld.Particles.Set(this, false);
    internal void Simulate(float dt, float unscaledDt) { }
}

public sealed partial class TrailRenderer : Behaviour
{
    internal override void HierarchyActiveChanged(bool active) { RenderWorld.EnsureSystem(); RenderWorld.Trails.Set(this, active); }
    internal override void Detached() => RenderWorld.Trails.Set(this, false);
    internal void Sample(float dt) { }
}

public sealed partial class SkinnedMeshRenderer : Renderer
{
    internal override void HierarchyActiveChanged(bool active) { RenderWorld.EnsureSystem(); RenderWorld.SkinnedRenderers.Set(this, active); }
    internal override void Detached() => RenderWorld.SkinnedRenderers.Set(this, false);
}

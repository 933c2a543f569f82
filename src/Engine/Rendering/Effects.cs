/*
 * Keeps RenderWorld's particle and trail lists in step with the hierarchy: each activation change
 * sets membership, and detaching ends it.
 */
namespace Bladewalk.Engine;

// How effects join the render lists while their objects are active.
public sealed partial class ParticleSystem : Behaviour
{
    internal override void HierarchyActiveChanged(bool active) { RenderWorld.EnsureSystem(); RenderWorld.Particles.Set(this, active); }
    internal override void Detached() => RenderWorld.Particles.Set(this, false);
}

public sealed partial class TrailRenderer : Behaviour
{
    internal override void HierarchyActiveChanged(bool active) { RenderWorld.EnsureSystem(); RenderWorld.Trails.Set(this, active); }
    /// <summary>
    /// Passes false whatever the active state, so a trail detached while active does not stay
    /// listed.
    /// </summary>
    internal override void Detached() => RenderWorld.Trails.Set(this, false);
}

namespace Bladewalk.Engine;

/// <summary>
/// The drawable parts of the loaded scenes: renderers, cameras, lights, particles and trails that are
/// active in the hierarchy, in the order they became active. Components add and remove themselves,
/// so the backend walks short lists instead of the whole object tree every frame.
/// </summary>
public static class RenderWorld
{
    internal sealed class Registry<T> where T : Component
    {
        private readonly List<T> m_Items = new();
        // The list itself: a foreach over it takes the list's own enumerator, which boxes nothing.
        public List<T> Items => m_Items;
        public void Set(T item, bool present)
        {
            if (present) { if (!m_Items.Contains(item)) m_Items.Add(item); }
            else m_Items.Remove(item);
        }
        public void Clear() => m_Items.Clear();
    }

    internal static readonly Registry<MeshRenderer> Renderers = new();
    internal static readonly Registry<SkinnedMeshRenderer> SkinnedRenderers = new();
    internal static readonly Registry<Camera> Cameras = new();
    internal static readonly Registry<DirectionalLight> Lights = new();
    internal static readonly Registry<ParticleSystem> Particles = new();
    internal static readonly Registry<TrailRenderer> Trails = new();
    internal static readonly Registry<Animator> Animators = new();

    public static IReadOnlyList<MeshRenderer> MeshRenderers => Renderers.Items;
    public static IReadOnlyList<SkinnedMeshRenderer> SkinnedMeshRenderers => SkinnedRenderers.Items;
    public static IReadOnlyList<Camera> AllCameras => Cameras.Items;
    public static IReadOnlyList<DirectionalLight> DirectionalLights => Lights.Items;
    public static IReadOnlyList<ParticleSystem> ParticleSystems => Particles.Items;
    public static IReadOnlyList<TrailRenderer> TrailRenderers => Trails.Items;

    /// <summary>The first enabled directional light, or null (ambient only).</summary>
    public static DirectionalLight? MainLight
    {
        get
        {
            foreach (var l in Lights.Items) if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    private static bool s_Registered;

    /// <summary>Hooks the render bookkeeping (particles, trails, animation) into the frame loop once.</summary>
    internal static void EnsureSystem()
    {
        if (s_Registered) return;
        s_Registered = true;
        Runtime.AddSystem(new RenderSystem());
    }

    /// <summary>Advances what moves by itself after the late step: particles and trails follow their objects.</summary>
    private sealed class RenderSystem : EngineSystem
    {
        public override int Order => 900;

        /// <summary>Animation poses the bones after the frame step, so late steps see this frame's pose.</summary>
        public override void AfterUpdate()
        {
            var an = Animators.Items;
            for (int i = 0; i < an.Count; i++) an[i].Evaluate(Time.DeltaTime);
        }

        public override void EndOfFrame()
        {
            var ps = Particles.Items;
            for (int i = 0; i < ps.Count; i++) ps[i].Simulate(Time.DeltaTime, Time.UnscaledDeltaTime);
            var tr = Trails.Items;
            for (int i = 0; i < tr.Count; i++) tr[i].Sample(Time.DeltaTime);
        }

        public override void Reset()
        {
            Renderers.Clear(); SkinnedRenderers.Clear(); Animators.Clear(); Cameras.Clear(); Lights.Clear(); Particles.Clear(); Trails.Clear();
            RenderSettings.ResetToDefaults();
        }
    }
}

using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>Shortens a weapon's trails in slow motion, so a slowed swing leaves as long a streak on screen as a fast one.</summary>
public sealed class TrailRenderController : Behaviour
{
    [NoField] public TrailRenderer[] trailRenderers = Array.Empty<TrailRenderer>();
    [NoField] public float[] originalTimes = Array.Empty<float>();
    public float laseTimeScale = 1f;

    protected override void OnCreate()
    {
        trailRenderers = GameObject.GetComponentsInChildren<TrailRenderer>(includeInactive: true);
        originalTimes = new float[trailRenderers.Length];
        for (int i = 0; i < trailRenderers.Length; i++) originalTimes[i] = trailRenderers[i].Time;
    }

    protected override void OnUpdate()
    {
        float scale = Time.TimeScale;
        if (scale == laseTimeScale) return;
        bool slowed = scale < 1f;
        for (int i = 0; i < trailRenderers.Length; i++)
            trailRenderers[i].Time = slowed ? originalTimes[i] * scale : originalTimes[i];
        laseTimeScale = scale;
    }
}

using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object: the current state's clip
/// advances in scaled game time (× <see cref="Speed"/> × the state's speed) after the frame step,
/// bool parameters and triggers pick the next state, and a change of state cross-fades.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? m_Controller;
    private readonly Dictionary<string, bool> m_Bools = new();
    private readonly HashSet<string> m_Triggers = new();
    private readonly Dictionary<string, Transform?> m_Bones = new();
    // The bones of the tracks last posed, one per track, so a steady state looks no path up by name.
    private AnimationClip.Compiled[]? m_BoneTracks;
    private Transform?[] m_BoneOfTrack = Array.Empty<Transform?>();
    private readonly HashSet<string> m_WarnedParameters = new();

    private AnimatorController.State? m_State;
    private float m_Time;
    private AnimatorController.State? m_FromState;
    private float m_FromTime;
    private float m_Fade;
    private float m_FadeLength;
    private bool m_Fresh;                 // the state was entered and has not stepped yet

    public AnimatorController? Controller
    {
        get => m_Controller;
        set { m_Controller = value; m_Bones.Clear(); m_BoneTracks = null; m_Prepared = false; SizeParameters(); ResetState(); }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public string CurrentState => m_State?.Name ?? "";
    /// <summary>Seconds into the current state's clip (not wrapped).</summary>
    public float StateTime => m_Time;
    public bool IsInTransition => m_FromState is not null;

    /// <summary>The fraction of the current state's clip played, past 1 once a clip has looped or ended.</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = m_State is null ? null : AnimatorController.ClipOf(m_State);
            float len = clip?.Length ?? 0f;
            return len > 0f ? m_Time / len : 1f;
        }
    }

    public void SetBool(string name, bool value)
    {
        if (!Check(name, AnimatorParameterType.Bool)) return;
        m_Bools[name] = value;
    }

    public bool GetBool(string name)
    {
        if (m_Bools.TryGetValue(name, out var v)) return v;
        return m_Controller?.FindParameter(name)?.Default ?? false;
    }

    /// <summary>Sets a trigger: it stays set until a transition uses it.</summary>
    public void SetTrigger(string name)
    {
        if (!Check(name, AnimatorParameterType.Trigger)) return;
        m_Triggers.Add(name);
    }

    public void ResetTrigger(string name) => m_Triggers.Remove(name);

    /// <summary>Jumps to a state at once (no fade), from the start of its clip.</summary>
    public void Play(string state)
    {
        var s = m_Controller?.FindState(state);
        if (s is null) { Log.Warning($"Animator on {GameObject.Path}: no state '{state}'"); return; }
        Enter(s, 0f);
        Apply();
    }

    // An unknown parameter is a designer's typo: say so once and carry on.
    private bool Check(string name, AnimatorParameterType type)
    {
        if (m_Controller is null) return true;
        var p = m_Controller.FindParameter(name);
        if (p is not null && p.Type == type) return true;
        if (m_WarnedParameters.Add(name))
            Log.Warning($"Animator on {(IsDestroyed ? "a destroyed object" : GameObject.Path)}: no {type.ToString().ToLowerInvariant()} parameter '{name}'");
        return false;
    }

    /// <summary>An event named a method no behaviour of this object has: said once per name.</summary>
    internal void WarnNoReceiver(string function)
    {
        if (m_WarnedParameters.Add("event:" + function))
            Log.Warning($"Animator on {GameObject.Path}: no behaviour has a method '{function}' for an animation event");
    }

    private void ResetState()
    {
        m_State = null; m_FromState = null;
        m_Time = m_FromTime = m_Fade = m_FadeLength = 0f;
        if (m_Controller is null) return;
        var start = m_Controller.FindState(m_Controller.DefaultState) ?? (m_Controller.States.Count > 0 ? m_Controller.States[0] : null);
        if (start is not null) Enter(start, 0f);
    }

    /// <summary>
    /// Room for every parameter of the controller, made with it: the first press that sets a bool
    /// (an animator that has not posed yet, such as a hidden laser's) allocates nothing.
    /// </summary>
    private void SizeParameters()
    {
        if (m_Controller is null) return;
        int bools = 0, triggers = 0;
        foreach (var p in m_Controller.Parameters)
            if (p?.Type == AnimatorParameterType.Bool) bools++;
            else if (p?.Type == AnimatorParameterType.Trigger) triggers++;
        m_Bools.EnsureCapacity(bools);
        m_Triggers.EnsureCapacity(triggers);
    }

    private void Enter(AnimatorController.State s, float fade)
    {
        if (fade > 0f && m_State is not null) { m_FromState = m_State; m_FromTime = m_Time; m_Fade = 0f; m_FadeLength = fade; }
        else m_FromState = null;
        m_State = s;
        m_Time = 0f;
        m_Fresh = true;
    }

    internal override void HierarchyActiveChanged(bool active) { RenderWorld.EnsureSystem(); RenderWorld.Animators.Set(this, active); }
    internal override void Detached() => RenderWorld.Animators.Set(this, false);

    /// <summary>Advances the state machine and poses the bones; the frame loop calls this after the frame step.</summary>
    internal void Evaluate(float dt)
    {
        if (!IsActiveAndEnabled || m_Controller is null) return;
        if (m_State is null) { ResetState(); if (m_State is null) return; }
        float step = dt * Speed;
        var playing = m_State;
        float before = m_Time;
        bool fresh = m_Fresh;
        m_Fresh = false;
        m_Time += step * m_State.Speed;
        if (m_FromState is not null)
        {
            m_FromTime += step * m_FromState.Speed;
            m_Fade += step;
            if (m_Fade >= m_FadeLength) m_FromState = null;
        }
        TakeTransition();
        Apply();
        // The state that played this step reports the events its time passed (the clip's start too,
        // on its first step), after the pose, so a called method sees the bones where the clip has them.
        if (AnimatorController.ClipOf(playing) is { Events.Count: > 0 } clip)
            FireEvents(clip, before, before + step * playing.Speed, fresh);
    }

    private void FireEvents(AnimationClip clip, float from, float to, bool includeStart)
    {
        if (to <= from && !includeStart) return;
        float len = clip.Length;
        foreach (var e in clip.SortedEvents())
        {
            int times;
            if (clip.Loop && len > 0f)
            {
                // Passes of e.Time + k·len through (from, to], the start included on a fresh state.
                times = (int)MathF.Floor((to - e.Time) / len) - (int)MathF.Floor((from - e.Time) / len);
                if (includeStart && MathF.Abs(from - e.Time) < 1e-6f) times++;
                times = Math.Clamp(times, 0, 8);
            }
            else times = (e.Time > from || includeStart && e.Time >= from) && e.Time <= to ? 1 : 0;
            for (int i = 0; i < times; i++)
            {
                if (!IsActiveAndEnabled) return;
                AnimationEvents.Call(this, e);
            }
        }
    }

    private void TakeTransition()
    {
        var c = m_Controller!;
        var clip = AnimatorController.ClipOf(m_State!);
        bool ended = m_Time >= (clip?.Length ?? 0f);
        foreach (var t in c.Transitions)
        {
            if (t.From != AnimatorController.AnyState && t.From != m_State!.Name) continue;
            if (t.From == AnimatorController.AnyState && t.To == m_State!.Name && string.IsNullOrEmpty(t.Trigger)) continue;
            if (t.AtEnd && !ended) continue;
            bool ok = true;
            foreach (var (name, value) in t.When)
                if (GetBool(name) != value) { ok = false; break; }
            if (!ok) continue;
            if (!string.IsNullOrEmpty(t.Trigger) && !m_Triggers.Contains(t.Trigger)) continue;
            var to = c.FindState(t.To);
            if (to is null) continue;
            if (!string.IsNullOrEmpty(t.Trigger)) m_Triggers.Remove(t.Trigger);
            Enter(to, Math.Max(0f, t.Duration));
            return;
        }
    }

    private void Apply()
    {
        if (m_State is null) return;
        var clip = AnimatorController.ClipOf(m_State);
        if (clip is null) return;
        float w = m_FromState is not null && m_FadeLength > 0f ? Math.Clamp(m_Fade / m_FadeLength, 0f, 1f) : 1f;
        var from = w < 1f ? AnimatorController.ClipOf(m_FromState!) : null;
        Pose(clip, m_Time, from, m_FromTime, w);
    }

    private static float ClipTime(AnimationClip clip, float t)
    {
        float len = clip.Length;
        if (len <= 0f) return 0f;
        return clip.Loop ? t % len : Math.Min(t, len);
    }

    private void Pose(AnimationClip clip, float time, AnimationClip? from, float fromTime, float weight)
    {
        float t = ClipTime(clip, time);
        var tracks = clip.Compile();
        if (!ReferenceEquals(tracks, m_BoneTracks))
        {
            if (!m_Prepared) PrepareStates();
            if (m_BoneOfTrack.Length < tracks.Length) m_BoneOfTrack = new Transform?[tracks.Length];
            for (int i = 0; i < tracks.Length; i++) m_BoneOfTrack[i] = Bone(tracks[i].Path);
            m_BoneTracks = tracks;
        }
        for (int k = 0; k < tracks.Length; k++)
        {
            var track = tracks[k];
            var bone = m_BoneOfTrack[k];
            if (bone is not null && bone.IsDestroyed) bone = m_BoneOfTrack[k] = Bone(track.Path);
            if (bone is null) continue;
            AnimationClip.Compiled? other = null;
            if (from is not null)
                foreach (var o in from.Compile()) if (o.Path == track.Path) { other = o; break; }
            float ft = from is not null ? ClipTime(from, fromTime) : 0f;
            if (!track.Position.IsEmpty)
            {
                var p = AnimationClip.Sample(track.Position, t);
                if (other is not null && !other.Position.IsEmpty) p = Vector3.Lerp(AnimationClip.Sample(other.Position, ft), p, weight);
                else if (weight < 1f) p = Vector3.Lerp(bone.LocalPosition, p, weight);
                bone.LocalPosition = p;
            }
            if (!track.Rotation.IsEmpty)
            {
                var r = AnimationClip.Sample(track.Rotation, t);
                if (other is not null && !other.Rotation.IsEmpty) r = MathEx.Slerp(AnimationClip.Sample(other.Rotation, ft), r, weight);
                else if (weight < 1f) r = MathEx.Slerp(bone.LocalRotation, r, weight);
                bone.LocalRotation = r;
            }
            if (!track.Scale.IsEmpty)
            {
                var sc = AnimationClip.Sample(track.Scale, t);
                if (other is not null && !other.Scale.IsEmpty) sc = Vector3.Lerp(AnimationClip.Sample(other.Scale, ft), sc, weight);
                else if (weight < 1f) sc = Vector3.Lerp(bone.LocalScale, sc, weight);
                bone.LocalScale = sc;
            }
        }
    }

    private bool m_Prepared;

    /// <summary>
    /// On the first pose (the frame the animator starts, with its level or its object): every
    /// state's clip is read, compiled and its bones found, so a state played for the first time
    /// later in play (an enemy's first attack) reads no file and allocates nothing. The methods the
    /// clips' events call are looked up too.
    /// </summary>
    private void PrepareStates()
    {
        m_Prepared = true;
        if (m_Controller is null) return;
        int most = m_BoneOfTrack.Length;
        foreach (var state in m_Controller.States)
        {
            if (AnimatorController.ClipOf(state) is not { } clip) continue;
            AnimationClip.Compiled[] tracks;
            // A broken clip is reported when its state plays, as before.
            try { tracks = clip.Compile(); AnimationEvents.Prepare(this, clip.SortedEvents()); }
            catch (FormatException) { continue; }
            most = Math.Max(most, tracks.Length);
            // Only bones found are kept: one that is not there yet is looked for when its clip plays.
            foreach (var track in tracks)
                if (!m_Bones.ContainsKey(track.Path) && (track.Path.Length == 0 ? Transform : Transform.Find(track.Path)) is { } bone)
                    m_Bones[track.Path] = bone;
        }
        if (m_BoneOfTrack.Length < most) m_BoneOfTrack = new Transform?[most];
    }

    private Transform? Bone(string path)
    {
        if (m_Bones.TryGetValue(path, out var t) && (t is null || !t.IsDestroyed)) return t;
        t = path.Length == 0 ? Transform : Transform.Find(path);
        m_Bones[path] = t;
        return t;
    }
}

namespace Bladewalk.Engine;

public enum AnimatorParameterType { Bool, Trigger }

/// <summary>
/// States with clips, parameters and the transitions between states, as a data asset. A transition
/// fires when all its bool conditions hold and (if it names one) its trigger is set; a transition
/// with <see cref="Transition.AtEnd"/> waits for the state's clip to finish (a one-shot state going
/// back). "Any" as the source state means every state.
/// <code>
/// { "DefaultState": "Idle",
///   "Parameters": [ { "Name": "IsWalk", "Type": "Bool" }, { "Name": "Hit", "Type": "Trigger" } ],
///   "States": [ { "Name": "Idle", "Clip": "Anim/Idle" }, { "Name": "Walk", "Clip": "Anim/Walk", "Speed": 1.2 },
///               { "Name": "Hit", "Clip": "Anim/Hit" } ],
///   "Transitions": [ { "From": "Idle", "To": "Walk", "When": { "IsWalk": true } },
///                    { "From": "Any", "To": "Hit", "Trigger": "Hit" },
///                    { "From": "Hit", "To": "Idle", "AtEnd": true } ] }
/// </code>
/// </summary>
public sealed class AnimatorController
{
    public const string AnyState = "Any";

    public string DefaultState = "";
    public List<Parameter> Parameters = new();
    public List<State> States = new();
    public List<Transition> Transitions = new();

    public sealed class Parameter
    {
        public string Name = "";
        public AnimatorParameterType Type = AnimatorParameterType.Bool;
        public bool Default;
    }

    public sealed class State
    {
        public string Name = "";
        /// <summary>Resource path of the clip ("Anim/Enemy/Walk"), or empty when <see cref="ClipData"/> holds it.</summary>
        public string Clip = "";
        /// <summary>The clip itself, written inline or set in code.</summary>
        public AnimationClip? ClipData;
        public float Speed = 1f;
    }

    public sealed class Transition
    {
        public string From = "";
        public string To = "";
        /// <summary>Bool parameters and the value each must have.</summary>
        public Dictionary<string, bool> When = new();
        public string Trigger = "";
        public bool AtEnd;
        /// <summary>Seconds of cross-fade.</summary>
        public float Duration = 0.1f;
    }

    internal State? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    internal Parameter? FindParameter(string name)
    {
        foreach (var p in Parameters) if (p.Name == name) return p;
        return null;
    }

    /// <summary>The clip a state plays, loaded by path on first use; null when the state has none.</summary>
    internal static AnimationClip? ClipOf(State s)
    {
        if (s.ClipData is null && !string.IsNullOrEmpty(s.Clip))
        {
            s.ClipData = Resources.Load<AnimationClip>(s.Clip);
            if (s.ClipData is null)
                lock (s_Missing)
                    if (s_Missing.Add(s.Clip)) Log.Warning($"Animation clip '{s.Clip}' of state '{s.Name}' was not found");
        }
        return s.ClipData;
    }

    private static readonly HashSet<string> s_Missing = new();
}

namespace Bladewalk.Engine;

/// <summary>Scaled and real time of the frame loop.</summary>
public static class Time
{
    private static float s_TimeScale = 1f;

    /// <summary>Scaled seconds of this frame.</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start.</summary>
    public static float TotalTime { get; internal set; }
    /// <summary>Real seconds since start (advanced by the fixed frame step in headless runs).</summary>
    public static float RealTime { get => (float)RealTimeAsDouble; internal set => RealTimeAsDouble = value; }
    /// <summary>
    /// Real seconds since start, summed in double precision: a float sum of 1/60 s steps drifts
    /// within minutes and stops advancing after about six days of frames.
    /// </summary>
    public static double RealTimeAsDouble { get; internal set; }
    /// <summary>Frames run since start.</summary>
    public static int FrameCount { get; internal set; }
    /// <summary>Scaled seconds of one physics step.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>True while the fixed steps of a frame run; DeltaTime then reads the fixed step.</summary>
    public static bool InFixedStep { get; internal set; }

    /// <summary>Largest scaled time one frame may feed to the fixed steps, so a stall does not spiral.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// The speed of game time: 0 while <see cref="Paused"/>, else the scale last set. A scale set
    /// during a pause (a slow motion ending on its real-time clock) is kept for when the pause ends.
    /// </summary>
    public static float TimeScale
    {
        get => s_Paused ? 0f : s_TimeScale;
        set
        {
            value = Math.Max(0f, value);
            if (value == s_TimeScale) return;
            s_TimeScale = value;
            if (!s_Paused && Trace.Enabled) Trace.Emit("timescale", ("value", value));
        }
    }

    private static bool s_Paused;

    /// <summary>Game time stands still (the window in the background, a host page over the game) whatever the scale is set to.</summary>
    public static bool Paused
    {
        get => s_Paused;
        set
        {
            if (value == s_Paused) return;
            s_Paused = value;
            if (Trace.Enabled) Trace.Emit("timescale", ("value", TimeScale));
        }
    }

    internal static void Reset()
    {
        s_TimeScale = 1f;
        s_Paused = false;
        DeltaTime = UnscaledDeltaTime = TotalTime = 0f;
        RealTimeAsDouble = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        InFixedStep = false;
    }
}

namespace Bladewalk.Engine;

/// <summary>
/// What drives the frame loop from outside: the window (or none), its input, drawing and timing.
/// The application loop is: <see cref="PollEvents"/> → (script input) → <see cref="Runtime.Step"/>
/// with <see cref="FrameSeconds"/> → <see cref="Render"/>.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>True when nothing is drawn and no device is opened.</summary>
    bool IsHeadless { get; }

    /// <summary>Reads window events and feeds the pointer and keys into <see cref="Input.Feed"/>.</summary>
    void PollEvents();

    /// <summary>True once the player asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True while the window has the input focus.</summary>
    bool HasFocus { get; }

    /// <summary>Real seconds the frame about to run stands for (1/60 headless).</summary>
    float FrameSeconds();

    /// <summary>Draws the loaded scene and the UI.</summary>
    void Render();

    /// <summary>Saves the image of the last drawn frame at a path; false when there is no window.</summary>
    bool TakeScreenshot(string path);
}

/// <summary>No window, no GPU, no sound: every frame is 1/60 s of real time and nothing is drawn.</summary>
public sealed class HeadlessBackend : IBackend
{
    public const float FrameStep = 1f / 60f;

    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public bool HasFocus => true;
    public void PollEvents() { }
    public float FrameSeconds() => FrameStep;
    public void Render() { }
    public bool TakeScreenshot(string path) => false;
    public void Dispose() { }
}

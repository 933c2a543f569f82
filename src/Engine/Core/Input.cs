using System.Numerics;

namespace Bladewalk.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    /// <summary>Canvas pixels, origin bottom left, y up.</summary>
    public Vector2 Position;
    /// <summary>Movement since the previous frame in canvas pixels.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

public enum Key { None, Escape, Space, Enter, Backspace, Tab, Left, Right, Up, Down, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, LeftShift, LeftControl, A, B, C, D, E, G, P, R, S, W, M, LeftAlt, RightAlt }

/// <summary>
/// The pointer (mouse or one finger) and keys as the game sees them this frame. A backend or the
/// automation runner writes the raw state through <see cref="Feed"/>; the frame loop turns it into
/// this frame's presses, releases and movement.
/// </summary>
public static class Input
{
    public const float CanvasWidth = 540f;
    public const float CanvasHeight = 960f;

    // Pointer samples in the order the window gave them, not yet seen by a frame. Neighbours always
    // differ in the button state (a sample with the same state only moves the last one), so a press
    // and a release that arrive between two frames stay two samples and reach two frames.
    private static readonly List<PointerSample> s_Pending = new(MaxPending);
    private const int MaxPending = 64;
    private static Vector2 s_FedPosition;
    private static bool s_FedDown;
    private static readonly bool[] s_FedKeys = new bool[64];

    private readonly record struct PointerSample(Vector2 Position, bool Down, bool IsTouch);

    private static Vector2 s_Position, s_PrevPosition, s_Delta;
    // s_Down and s_WasDown are what the game sees: the raw button less a press being held back.
    private static bool s_Down, s_WasDown, s_HasPosition;
    private static bool s_RawDown, s_Swallowing;
    private static int s_Frame, s_HoldUntilFrame;
    private static bool s_IsTouch;
    private static readonly bool[] s_Keys = new bool[64];
    private static readonly bool[] s_PrevKeys = new bool[64];

    /// <summary>Where raw input is written before the frame that reads it.</summary>
    public static class Feed
    {
        /// <summary>The pointer at a canvas point (origin bottom left), pressed or not; a touch when <paramref name="isTouch"/>.</summary>
        /// <remarks>
        /// Every change of the button state fed between two frames reaches the game, one change a frame:
        /// a press and a release fed before the same frame become a press on that frame and a release on
        /// the next. Feeding the same state again only moves the pointer.
        /// </remarks>
        public static void Pointer(Vector2 canvasPosition, bool down, bool isTouch = false)
        {
            s_FedPosition = canvasPosition;
            s_FedDown = down;
            var sample = new PointerSample(canvasPosition, down, isTouch);
            if (s_Pending.Count > 0 && s_Pending[^1].Down == down) s_Pending[^1] = sample;
            else
            {
                // A frame loop that stalled for a long time keeps the newest changes.
                if (s_Pending.Count == MaxPending) s_Pending.RemoveRange(0, 2);
                s_Pending.Add(sample);
            }
        }

        /// <summary>
        /// The pointer as one owner (a script, a replay) sets it for the next frame, in place of what
        /// the window fed since the last frame.
        /// </summary>
        public static void OverridePointer(Vector2 canvasPosition, bool down, bool isTouch = false)
        {
            s_Pending.Clear();
            Pointer(canvasPosition, down, isTouch);
        }

        public static void KeyState(Key key, bool down) => s_FedKeys[(int)key] = down;

        /// <summary>Forgets what the window fed since the last frame (a replay stands in for it).</summary>
        public static void DropPointer() => s_Pending.Clear();

        public static bool PointerDown => s_FedDown;
        public static Vector2 PointerPosition => s_FedPosition;

        /// <summary>
        /// A player inside the game (the built-in bot) takes the pointer: from the next frame on its
        /// position and press win over whatever the window or a script feeds, until <see cref="EndTakeover"/>.
        /// It is still read as a pointer, frame by frame, like a mouse.
        /// </summary>
        public static void Takeover(Vector2 canvasPosition, bool down)
        {
            s_TakeoverPosition = canvasPosition;
            s_TakeoverDown = down;
            s_TakenOver = true;
        }

        /// <summary>Gives the pointer back to the window and scripts.</summary>
        public static void EndTakeover() => s_TakenOver = false;

        public static bool TakenOver => s_TakenOver;
    }

    private static bool s_TakenOver, s_TakeoverDown;
    private static Vector2 s_TakeoverPosition;

    /// <summary>
    /// Holds presses back for the next <paramref name="frames"/> frames: a press that begins in them
    /// is not seen at all (neither its press, its hold nor its release), and neither is the rest of a
    /// press held now. A screen that opens or closes asks for this, so the second tap of a double tap,
    /// or the press that changed the screen, never reaches what the new screen shows.
    /// </summary>
    public static void HoldPresses(int frames)
    {
        s_HoldUntilFrame = Math.Max(s_HoldUntilFrame, s_Frame + frames);
        if (s_RawDown) s_Swallowing = true;
    }

    /// <summary>
    /// The press down now is taken by something outside the game (the window's own furniture): from
    /// here on nothing sees it, neither this frame's press nor its hold or release.
    /// </summary>
    public static void TakePress()
    {
        if (!s_RawDown) return;
        s_Swallowing = true;
        s_Down = false;
    }

    /// <summary>True when a press that begins on the next frame would be held back (a screen just changed).</summary>
    public static bool PressesHeld => s_Frame < s_HoldUntilFrame;

    /// <summary>The pointer is a finger rather than a mouse.</summary>
    public static bool PointerIsTouch => s_IsTouch;

    /// <summary>The button as the pointer gave it, held-back presses included (what a recording keeps).</summary>
    public static bool RawButton => s_RawDown;

    /// <summary>True while the pointer is down with a press that is held back.</summary>
    public static bool PressHeldBack => s_Swallowing && s_RawDown;

    /// <summary>Turns the fed state into this frame's state; called once at the start of each frame.</summary>
    internal static void BeginFrame()
    {
        s_Frame++;
        s_WasDown = s_Down;
        s_PrevPosition = s_Position;
        if (s_TakenOver)
        {
            // The player inside the game holds the pointer: what the window fed is not seen.
            s_Pending.Clear();
            s_Pending.Add(new PointerSample(s_TakeoverPosition, s_TakeoverDown, false));
        }
        // Samples up to the first change of the button; later changes wait for the next frames.
        int taken = 0;
        bool down = s_RawDown, changed = false;
        for (; taken < s_Pending.Count; taken++)
        {
            var sample = s_Pending[taken];
            if (sample.Down != down)
            {
                if (changed) break;
                changed = true;
                down = sample.Down;
            }
            // The first sighting of the pointer is not movement.
            if (!s_HasPosition) s_PrevPosition = sample.Position;
            s_Position = sample.Position;
            s_HasPosition = true;
            s_IsTouch = sample.IsTouch;
        }
        if (taken == s_Pending.Count) s_Pending.Clear();
        else s_Pending.RemoveRange(0, taken);
        if (down && !s_RawDown && s_Frame <= s_HoldUntilFrame) s_Swallowing = true;
        else if (!down) s_Swallowing = false;
        s_RawDown = down;
        s_Down = down && !s_Swallowing;
        s_Delta = s_Position - s_PrevPosition;
        Array.Copy(s_Keys, s_PrevKeys, s_Keys.Length);
        Array.Copy(s_FedKeys, s_Keys, s_Keys.Length);
    }

    internal static void Reset()
    {
        s_FedPosition = s_Position = s_PrevPosition = s_Delta = default;
        s_FedDown = s_Down = s_WasDown = s_HasPosition = s_IsTouch = false;
        s_RawDown = s_Swallowing = false;
        s_Frame = s_HoldUntilFrame = 0;
        s_Pending.Clear();
        s_TakenOver = s_TakeoverDown = false;
        Array.Clear(s_FedKeys);
        Array.Clear(s_Keys);
        Array.Clear(s_PrevKeys);
    }

    /// <summary>The pointer in canvas pixels, origin bottom left, y up.</summary>
    public static Vector2 MousePosition => s_Position;
    public static Vector2 MouseDelta => s_Delta;

    /// <summary>False until a pointer has been seen at all (a headless run without pointer input).</summary>
    public static bool HasPointer => s_HasPosition;

    /// <summary>Buttons other than 0 (the finger or the left mouse button) are never pressed.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && s_Down && !s_WasDown;
    public static bool GetMouseButton(int button) => button == 0 && s_Down;
    public static bool GetMouseButtonUp(int button) => button == 0 && !s_Down && s_WasDown;

    /// <summary>Touches: one finger while the pointer is a touch and pressed (or lifted this frame).</summary>
    public static int TouchCount => s_IsTouch && (s_Down || s_WasDown) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = !s_WasDown ? TouchPhase.Began
            : !s_Down ? TouchPhase.Ended
            : s_Delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch { FingerId = 0, Position = s_Position, DeltaPosition = s_Delta, Phase = phase };
    }

    /// <summary>"Mouse X" and "Mouse Y": this frame's pointer movement in canvas pixels × 0.1.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Mouse X" => s_Delta.X * 0.1f,
        "Mouse Y" => s_Delta.Y * 0.1f,
        _ => 0f,
    };

    public static bool GetKeyDown(Key key) => s_Keys[(int)key] && !s_PrevKeys[(int)key];
    public static bool GetKey(Key key) => s_Keys[(int)key];
    public static bool GetKeyUp(Key key) => !s_Keys[(int)key] && s_PrevKeys[(int)key];
}

using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The weight of a blow: a hit-stop (the game all but frozen for a moment) and a camera punch toward
/// where it landed. One mechanism for every blow: a kill gets a few frames and a light punch, a
/// boss a heavier one, the fatal hit on the hero the longest stop and the full punch.
/// </summary>
public static class Impact
{
    /// <summary>Real seconds of hit-stop on a kill (three frames), a boss's kill, and the fatal blow.</summary>
    public const float KillStop = 0.05f, BossKillStop = 0.12f, FatalStop = 0.16f;
    /// <summary>Camera punch strengths (0 to 1) of the same blows.</summary>
    public const float KillPunch = 0.3f, BossKillPunch = 0.7f, FatalPunch = 1f;

    /// <summary>An enemy fell to the blade at <paramref name="at"/>.</summary>
    public static void Kill(Vector3 at, bool boss) =>
        Blow(at, boss ? BossKillStop : KillStop, boss ? BossKillPunch : KillPunch);

    /// <summary>The hero was struck by something at <paramref name="at"/>.</summary>
    public static void Fatal(Vector3 at) => Blow(at, FatalStop, FatalPunch);

    /// <summary>A blow of any weight: <paramref name="stopSeconds"/> of hit-stop and a punch of <paramref name="punch"/>.</summary>
    public static void Blow(Vector3 at, float stopSeconds, float punch)
    {
        GameController.Instance?.HitStop(stopSeconds);
        if (CameraController.Instance is { } cam && cam) cam.Punch(at, punch);
    }
}

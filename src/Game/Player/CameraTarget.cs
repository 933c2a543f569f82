using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>Marks the object of the player rig the camera is aimed from. It holds nothing and does nothing.</summary>
public sealed class CameraTarget : Behaviour
{
}

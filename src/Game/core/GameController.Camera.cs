namespace Bladewalk.Game;

public sealed partial class GameController
{
    // The rig's camera narrows in slow motion and widens back after.
    private static void CameraViewSlow() { }

    private static void CameraViewNormal() { }
}

namespace Bladewalk.Game;

public sealed partial class GameController
{
    // The rig's camera narrows in slow motion and widens back after.
    private static void CameraViewSlow()
    {
        if (PlayerController.Instance is { } player && player) player.SetCameraView();
    }

    private static void CameraViewNormal()
    {
        if (PlayerController.Instance is { } player && player) player.ReSetCameraView();
    }
}

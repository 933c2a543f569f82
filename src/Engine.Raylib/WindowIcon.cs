using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Engine.Raylib;

/// <summary>The window's icon, drawn in code: a bright blade crossing a dark round badge.</summary>
internal static class WindowIcon
{
    public static void Apply()
    {
        const int Big = 256, Size = 64;
        var img = RL.GenImageColor(Big, Big, new RColor(0, 0, 0, 0));
        RL.ImageDrawCircle(ref img, Big / 2, Big / 2, Big / 2 - 4, new RColor(28, 32, 48, 255));
        RL.ImageDrawCircleLines(ref img, Big / 2, Big / 2, Big / 2 - 6, new RColor(250, 190, 50, 255));
        // The blade, from lower left to upper right, with a guard and a grip.
        for (int i = -10; i <= 10; i++)
            RL.ImageDrawLine(ref img, 70 + i / 2, 186 + i / 2, 200 + i / 2, 56 + i / 2, new RColor(235, 240, 255, 255));
        RL.ImageDrawLine(ref img, 70, 150, 106, 186, new RColor(250, 190, 50, 255));
        RL.ImageDrawRectangle(ref img, 48, 190, 26, 26, new RColor(140, 90, 50, 255));
        RL.ImageResize(ref img, Size, Size);
        RL.SetWindowIcon(img);
        RL.UnloadImage(img);
    }
}

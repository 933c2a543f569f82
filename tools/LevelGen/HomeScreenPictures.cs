/*
 * Draws the fixed pictures of the home screen with chained PictureBuilder calls and stores each as
 * PNG bytes in the generated output. Inside Write, the local Put encodes a finished picture
 * through HomePicture.Png and files it under the picture folder, so nothing reaches the disk here.
 * Shapes cover what was drawn before them, which makes the order of calls part of each design.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.LevelGen;

/// <summary>The home screen's small pictures: coin, pill backing, strip step, skin button, red dot, hand, more-games tile.</summary>
public static class HomeScreenPictures
{
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Clear = new(0, 0, 0, 0);

    public static void Write(GeneratedContent output)
    {
        void Put(string name, PictureBuilder p) => output.Files[$"{Generator.PictureFolder}/{name}.png"] = HomePicture.Png(p);

        var gold = new Color(1f, 0.78f, 0.2f, 1f);
        var darkGold = new Color(0.8f, 0.52f, 0.08f, 1f);
        // The gold disc is 2 smaller and 2 higher than the dark one: both start at y = 1, but gold
        // ends at 43 and dark at 47, which leaves a thick lower rim.
        Put("Coin", new PictureBuilder(48, 48, "Coin").Fill(Clear).Circle(24, 24, 23, darkGold).Circle(24, 22, 21, gold)
            .Ring(24, 22, 14, 3, darkGold).Rect(21, 14, 6, 16, darkGold));

        // The radius of 32 is half the height, so the ends are full half circles.
        Put("Pill", new PictureBuilder(220, 64, "Pill").Fill(Clear).RoundedRect(0, 0, 220, 64, 32, new Color(0.08f, 0.1f, 0.16f, 0.55f)));

        // White so the strip colours it: green done, yellow now, black ahead.
        Put("Step", new PictureBuilder(32, 32, "Step").Fill(Clear).Circle(16, 16, 15, new Color(1, 1, 1, 0.95f)).Ring(16, 16, 15, 2.5f, new Color(1, 1, 1, 1)));

        var blade = new Color(0.86f, 0.92f, 1f, 1f);
        var hilt = new Color(0.95f, 0.7f, 0.2f, 1f);
        // The first rectangle is a shadow: it lies 4 pixels lower than the blue face, so only its
        // bottom strip shows.
        var skin = new PictureBuilder(112, 112, "SkinButton").Fill(Clear)
            .RoundedRect(2, 6, 108, 104, 26, new Color(0.1f, 0.12f, 0.22f, 0.35f))
            .RoundedRect(2, 2, 108, 104, 26, new Color(0.32f, 0.46f, 0.96f, 1f))
            .RoundedRect(8, 8, 96, 60, 20, new Color(1, 1, 1, 0.16f));
        // The blade runs diagonally from upper right to lower left; the guard crosses it at a
        // right angle and the grip continues its line, so move them together.
        skin.Polygon(stackalloc Vector2[] { new(80, 18), new(88, 26), new(44, 70), new(36, 62) }, blade);
        skin.Line(new Vector2(28, 58), new Vector2(50, 80), 7, hilt);
        skin.Line(new Vector2(36, 72), new Vector2(24, 84), 7, new Color(0.45f, 0.25f, 0.1f, 1f));
        skin.Circle(22, 86, 5, hilt);
        Put("SkinButton", skin);

        Put("RedDot", new PictureBuilder(30, 30, "RedDot").Fill(Clear).Circle(15, 15, 14, White).Circle(15, 15, 11, new Color(0.93f, 0.18f, 0.2f, 1f)));

        var hand = new PictureBuilder(64, 72, "Hand").Fill(Clear);
        var skinTone = new Color(1f, 0.86f, 0.72f, 1f);
        var edge = new Color(0.35f, 0.22f, 0.16f, 1f);
        // Each skin shape is inset 2 pixels in an edge shape, which forms the outline. The palm
        // comes second and covers the finger's lower end.
        hand.RoundedRect(20, 2, 16, 44, 8, edge).RoundedRect(22, 4, 12, 40, 6, skinTone);
        hand.RoundedRect(12, 30, 44, 38, 14, edge).RoundedRect(14, 32, 40, 34, 12, skinTone);
        Put("Hand", hand);

        var more = new PictureBuilder(84, 84, "MoreGames").Fill(Clear).RoundedRect(0, 0, 84, 84, 20, new Color(0.98f, 0.55f, 0.2f, 1f));
        // Four tiles at a step of 28 and a width of 22 leave gaps of 6: the columns span 16 to 38
        // and 44 to 66.
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 2; j++)
                more.RoundedRect(16 + i * 28, 16 + j * 28, 22, 22, 6, White);
        Put("MoreGames", more);
    }
}

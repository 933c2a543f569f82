using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Engine.Raylib;
using Bladewalk.Engine.Raylib.Ui;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Bladewalk.Desktop.Host;

/// <summary>
/// Draws the ad strips that sit in the window's letterbox bars (<see cref="HostPages.MarginStrips"/>)
/// straight into the window after the game's canvas, in the strips' own look: a dark plate, the gold
/// "AD" badge, the text and the close box. Installed by the window; nothing to draw headless.
/// </summary>
internal static class MarginStrips
{
    private static readonly RColor Plate = new(41, 48, 69, 240), Badge = new(250, 189, 46, 255), Close = new(77, 84, 102, 255);
    private static readonly RColor Light = new(242, 242, 242, 255), Ink = new(26, 20, 13, 255);

    public static void Install(RaylibBackend window)
    {
        HostPages.LetterboxMargins = () => window.Margins;
        RaylibBackend.DrawMargins = Draw;
    }

    // Drawn every frame: the strips are gathered into a reused list and each kind's text made once.
    private static readonly List<(string Kind, UiRect Rect)> s_Shown = new();
    private static readonly Dictionary<string, (string Text, string Needed)> s_Texts = new(StringComparer.Ordinal);

    private static void Draw(Vector2 offset, float scale)
    {
        var fonts = UiRenderer.Fonts;
        HostPages.CollectMarginStrips(s_Shown);
        foreach (var (kind, rect) in s_Shown)
        {
            // Canvas pixels (bottom-left origin) to window pixels (top-left origin).
            Raylib_cs.Rectangle Window(UiRect r) => new(offset.X + r.X * scale, offset.Y + (Input.CanvasHeight - r.YMax) * scale, r.Width * scale, r.Height * scale);
            var plate = Window(rect);
            RL.DrawRectangleRounded(plate, 0.2f, 6, Plate);
            var badge = Window(new UiRect(rect.X + 10, rect.YMax - 34, 40, 24));
            RL.DrawRectangleRec(badge, Badge);
            var close = Window(HostPages.CloseBox(rect));
            RL.DrawRectangleRec(close, Close);

            if (!s_Texts.TryGetValue(kind, out var texts))
            {
                string made = HostPages.StripText(kind);
                s_Texts[kind] = texts = (made, made + "ADX");
            }
            string text = texts.Text;
            fonts.Require(texts.Needed);
            var font = fonts.Get();
            float size = 18 * scale;
            Label(font, "AD", new Vector2(badge.X + badge.Width / 2, badge.Y + badge.Height / 2), 16 * scale, Ink);
            Label(font, text, new Vector2(plate.X + plate.Width / 2 + 4 * scale, plate.Y + plate.Height / 2), size, Light);
            Label(font, "X", new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2), 20 * scale, Light);
        }
    }

    private static void Label(Raylib_cs.Font font, string text, Vector2 centre, float size, RColor color)
    {
        var measured = RL.MeasureTextEx(font, text, size, 0);
        RL.DrawTextEx(font, text, centre - measured / 2, size, 0, color);
    }
}

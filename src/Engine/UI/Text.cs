using System.Numerics;
using System.Text;

namespace Bladewalk.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Glyph sizes of the font the labels are drawn with. Headless runs use an estimate; the window's
/// font backend puts in the real one. <see cref="Version"/> grows when the answers change (a new atlas).
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of a codepoint at a font size, in pixels.</summary>
    float Advance(int codepoint, float fontSize);
    /// <summary>Distance between two baselines at a font size, in pixels.</summary>
    float LineHeight(float fontSize);
    int Version { get; }
}

/// <summary>
/// A font whose atlas holds only the characters asked for. <see cref="Text.Prewarm"/> hands it the
/// texts a game will show, so its first atlas already has them and showing them never rebuilds it.
/// </summary>
public interface IFontAtlas
{
    void Require(string text);
}

/// <summary>An estimate of a sans-serif font: CJK ideographs are square, Latin about half as wide.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public static readonly EstimatedFontMetrics Instance = new();
    public float Advance(int codepoint, float fontSize) => codepoint switch
    {
        ' ' => fontSize * 0.25f,
        >= 0x2E80 => fontSize,
        _ => fontSize * 0.55f,
    };
    public float LineHeight(float fontSize) => fontSize * 1.2f;
    public int Version => 0;
}

/// <summary>One line of laid-out text: its characters and where it starts, in the label's local space.</summary>
public readonly record struct TextLine(string Text, Vector2 Position, float Width);

/// <summary>
/// A text label on the canvas: <see cref="Value"/> drawn in <see cref="Graphic.Color"/> at
/// <see cref="FontSize"/> pixels, placed in its rectangle by <see cref="Alignment"/>, broken into lines
/// at spaces (and between CJK characters) when <see cref="Wrap"/> is on, and with
/// <see cref="BestFit"/> shrunk (down to <see cref="MinSize"/>) until it fits. Labels do not catch the
/// pointer unless <see cref="RaycastTarget"/> is set.
/// </summary>
public class Text : Graphic
{
    private static IFontMetrics s_Metrics = EstimatedFontMetrics.Instance;
    private static readonly List<string> s_Prewarm = new();

    /// <summary>
    /// Asks the font for the characters of a text before any label shows it (the language table at
    /// start-up): the font in use takes them now, one made later takes them when it is made.
    /// </summary>
    public static void Prewarm(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (s_Prewarm) s_Prewarm.Add(text);
        if (s_Metrics is IFontAtlas atlas) atlas.Require(text);
    }

    /// <summary>Every text prewarmed so far, for a font made after them.</summary>
    public static string[] PrewarmedTexts { get { lock (s_Prewarm) return s_Prewarm.ToArray(); } }

    // The window's font library sets itself again with the next text it draws.
    static Text() => Runtime.OnReset(static () =>
    {
        s_Metrics = EstimatedFontMetrics.Instance;
        lock (s_Prewarm) s_Prewarm.Clear();
    });

    private string m_Value = "";
    // Room for a few lines with the label, rather than on the frame it is first shown.
    private readonly List<TextLine> m_Lines = new(4);
    // Lines broken before they are placed: one working list for every label laid out on this thread.
    [ThreadStatic] private static List<(string, float)>? t_Breaks;
    private (string, int, Vector2, TextAnchor, bool, bool, int, int, float, int) m_LayoutKey;
    private bool m_HasLayout;
    private float m_ResolvedSize;

    /// <summary>The font metrics every label lays out with.</summary>
    public static IFontMetrics Metrics { get => s_Metrics; set => s_Metrics = value ?? EstimatedFontMetrics.Instance; }

    public string Value { get => m_Value; set => m_Value = value ?? ""; }
    public int FontSize { get; set; } = 32;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Wrap { get; set; } = true;
    public bool BestFit { get; set; }
    public int MinSize { get; set; } = 10;
    public float LineSpacing { get; set; } = 1f;
    public override bool RaycastTarget { get; set; }

    /// <summary>The font size used after best fit.</summary>
    public float ResolvedFontSize { get { Layout(); return m_ResolvedSize; } }

    /// <summary>The lines as placed in the label's local space (origin at the pivot, y up; a line's position is its top left).</summary>
    public IReadOnlyList<TextLine> Lines { get { Layout(); return m_Lines; } }

    private void Layout()
    {
        var size = RectTransform.Size;
        var key = (m_Value, FontSize, size, Alignment, Wrap, BestFit, MinSize, s_Metrics.Version, LineSpacing, s_Metrics.GetHashCode());
        if (m_HasLayout && key.Equals(m_LayoutKey)) return;
        m_LayoutKey = key;
        m_HasLayout = true;
        m_Lines.Clear();

        float fontSize = Math.Max(1, FontSize);
        // A counter's new digits lay out without garbage.
        var lines = t_Breaks ??= new List<(string, float)>(8);
        lines.Clear();
        BreakLines(m_Value, fontSize, size.X, Wrap, lines);
        if (BestFit && !Fits(lines, fontSize, size))
        {
            // The largest whole size between the smallest allowed and the asked one that fits.
            int lo = Math.Max(1, Math.Min(MinSize, FontSize)), best = lo;
            for (int a = lo, b = (int)fontSize - 1; a <= b;)
            {
                int mid = (a + b) / 2;
                var trial = new List<(string, float)>();
                BreakLines(m_Value, mid, size.X, Wrap, trial);
                if (Fits(trial, mid, size)) { best = mid; a = mid + 1; } else b = mid - 1;
            }
            fontSize = best;
            lines.Clear();
            BreakLines(m_Value, fontSize, size.X, Wrap, lines);
        }
        m_ResolvedSize = fontSize;

        var rect = RectTransform.Rect;
        float lineHeight = s_Metrics.LineHeight(fontSize) * LineSpacing;
        float block = lineHeight * lines.Count;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height * 0.5f + block * 0.5f,
            _ => rect.Y + block,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var (text, width) = lines[i];
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.XMax - width,
            };
            m_Lines.Add(new TextLine(text, new Vector2(x, top - i * lineHeight), width));
        }
    }

    private static bool Fits(List<(string, float)> lines, float fontSize, Vector2 size)
    {
        if (lines.Count * s_Metrics.LineHeight(fontSize) > size.Y + 0.01f) return false;
        foreach (var (_, w) in lines) if (w > size.X + 0.01f) return false;
        return true;
    }

    /// <summary>Width of a run of text at a size with the current metrics.</summary>
    public static float MeasureWidth(string text, float fontSize)
    {
        float w = 0f;
        foreach (var rune in text.EnumerateRunes()) w += s_Metrics.Advance(rune.Value, fontSize);
        return w;
    }

    // Splits at new lines, then (when wrapping) greedily at spaces; a CJK character may end a line
    // anywhere, and a word longer than the line is cut where it overflows.
    internal static void BreakLines(string text, float fontSize, float maxWidth, bool wrap, List<(string, float)> result)
    {
        // One line of text (a counter, a title) is its own single paragraph: nothing to split.
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0) { BreakParagraph(text, fontSize, maxWidth, wrap, result); return; }
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n')) BreakParagraph(paragraph, fontSize, maxWidth, wrap, result);
    }

    private static void BreakParagraph(string paragraph, float fontSize, float maxWidth, bool wrap, List<(string, float)> result)
    {
        if (!wrap || maxWidth <= 0f)
        {
            result.Add((paragraph, MeasureWidth(paragraph, fontSize)));
            return;
        }
        // A paragraph that fits whole comes out as it is (the loop below would give the same line).
        float whole = MeasureWidth(paragraph, fontSize);
        if (whole <= maxWidth && !paragraph.EndsWith(' ') && (result.Count == 0 || !paragraph.StartsWith(' ')))
        {
            result.Add((paragraph, whole));
            return;
        }
        var line = new StringBuilder();
        float width = 0f;
        int lastBreak = -1; // index in line after which a break may go
        foreach (var rune in paragraph.EnumerateRunes())
        {
            float adv = s_Metrics.Advance(rune.Value, fontSize);
            bool isSpace = rune.Value == ' ';
            if (width + adv > maxWidth && line.Length > 0 && !isSpace)
            {
                if (lastBreak > 0)
                {
                    string head = line.ToString(0, lastBreak).TrimEnd(' ');
                    string tail = line.ToString(lastBreak, line.Length - lastBreak).TrimStart(' ');
                    result.Add((head, MeasureWidth(head, fontSize)));
                    line.Clear().Append(tail);
                    width = MeasureWidth(tail, fontSize);
                }
                else
                {
                    string head = line.ToString().TrimEnd(' ');
                    result.Add((head, MeasureWidth(head, fontSize)));
                    line.Clear();
                    width = 0f;
                }
                lastBreak = -1;
            }
            if (isSpace && line.Length == 0 && result.Count > 0) continue; // no space at the start of a wrapped line
            if (rune.Value >= 0x2E80 && line.Length > 0) lastBreak = line.Length;
            line.Append(rune.ToString());
            width += adv;
            if (isSpace || rune.Value >= 0x2E80) lastBreak = line.Length;
        }
        string last = line.ToString().TrimEnd(' ');
        result.Add((last, MeasureWidth(last, fontSize)));
    }

    public override string ToString() => $"{Name} (Text \"{m_Value}\")";
}

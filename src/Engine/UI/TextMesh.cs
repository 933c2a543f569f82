namespace Bladewalk.Engine;

/// <summary>
/// A text label placed in the 3D world (the number on a shield or a stone): drawn at its object's
/// position, turned to face the camera, <see cref="Size"/> world units tall per line, placed about
/// that point by <see cref="Anchor"/>.
/// </summary>
public sealed class TextMesh : Behaviour
{
    private static readonly List<TextMesh> s_Active = new();

    private string m_Text = "";

    public string Text { get => m_Text; set => m_Text = value ?? ""; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Height of one line in world units (before the object's scale).</summary>
    public float Size { get; set; } = 1f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>The labels the renderer draws this frame: enabled and active.</summary>
    public static IReadOnlyList<TextMesh> Active => s_Active;

    protected internal override void OnEnable() => s_Active.Add(this);
    protected internal override void OnDisable() => s_Active.Remove(this);
}

using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// A copy of the label on the same object drawn beneath it, moved by <see cref="EffectDistance"/>
/// canvas pixels (x right, y up) in <see cref="EffectColor"/>: keeps numbers readable over the arena.
/// </summary>
public class Shadow : Behaviour
{
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    /// <summary>Where the copies go, relative to the label.</summary>
    public virtual int GetOffsets(Span<Vector2> offsets)
    {
        offsets[0] = EffectDistance;
        return 1;
    }
}

/// <summary>A <see cref="Shadow"/> on all four diagonals: a rim around every letter.</summary>
public sealed class Outline : Shadow
{
    public override int GetOffsets(Span<Vector2> offsets)
    {
        var d = EffectDistance;
        offsets[0] = new Vector2(d.X, d.Y);
        offsets[1] = new Vector2(-d.X, d.Y);
        offsets[2] = new Vector2(d.X, -d.Y);
        offsets[3] = new Vector2(-d.X, -d.Y);
        return 4;
    }
}

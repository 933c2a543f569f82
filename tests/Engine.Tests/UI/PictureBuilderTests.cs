/*
 * Checks the shapes a PictureBuilder draws by reading pixels back: coverage at edges, blending of
 * overlapping shapes and the bytes of the finished texture. Drawing calls chain on one builder.
 * White shapes on a clear picture make a pixel's alpha equal to its coverage, so summed alpha can
 * be compared with a shape's area.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Ui;

public class PictureBuilderTests
{
    private static float Alpha(PictureBuilder p, int x, int y) => p.GetPixel(x, y).A;

    private static float TotalAlpha(PictureBuilder p)
    {
        float sum = 0f;
        for (int y = 0; y < p.Height; y++) for (int x = 0; x < p.Width; x++) sum += Alpha(p, x, y);
        return sum;
    }

    [Fact]
    public void Shapes_cover_their_area_with_soft_edges()
    {
        var circle = new PictureBuilder(64, 64).Circle(32, 32, 20, Color.White);
        Assert.InRange(TotalAlpha(circle), MathF.PI * 400f - 2f, MathF.PI * 400f + 2f); // within a pixel or two of the true area
        Assert.Equal(1f, Alpha(circle, 32, 32));
        Assert.Equal(0f, Alpha(circle, 2, 2));
        // This pixel's centre is 14.5 from the middle both ways, about 20.5 in all, so the rim at
        // radius 20 passes through the pixel.
        Assert.InRange(Alpha(circle, 46, 46), 0.05f, 0.95f);      // the rim, at 45°, is partly covered

        var panel = new PictureBuilder(40, 20).RoundedRect(0, 0, 40, 20, 8, Color.White);
        Assert.Equal(0f, Alpha(panel, 0, 0));                     // rounded corner
        Assert.Equal(1f, Alpha(panel, 20, 0));                    // straight edge

        var tri = new PictureBuilder(32, 32).Polygon(new[] { new Vector2(0, 0), new Vector2(32, 0), new Vector2(0, 32) }, Color.White);
        // The true area is 32 × 32 / 2 = 512.
        Assert.InRange(TotalAlpha(tri), 505f, 519f);   // within about 1 %

        var ring = new PictureBuilder(64, 64).Ring(32, 32, 20, 4, Color.White);
        Assert.Equal(0f, Alpha(ring, 32, 32));
        // The pixel lies 17 to 18 from the centre, inside a band from 16 to 20: the width is taken
        // inwards from the radius.
        Assert.Equal(1f, Alpha(ring, 32, 14));
    }

    /// <summary>
    /// Polygons are filled a row of samples at a time; every pixel must get the coverage the plain
    /// even-odd test of each of its 4 × 4 samples gives, for stars, slivers, shapes off the edge
    /// and ones with horizontal edges.
    /// </summary>
    [Fact]
    public void Polygon_coverage_matches_the_even_odd_test_of_every_sample()
    {
        // A fixed seed gives the same shapes on each run, so a failure can be repeated.
        var random = new System.Random(7);
        var shapes = new List<Vector2[]>
        {
            new[] { new Vector2(2, 2), new Vector2(30, 2), new Vector2(30, 20), new Vector2(2, 20) },
            new[] { new Vector2(-10, 5), new Vector2(50, 12), new Vector2(8, 45) },
            new[] { new Vector2(5, 16), new Vector2(27, 16.1f), new Vector2(5, 16.2f) },
        };
        // Polygons of 5 to 10 points with coordinates from −4 to 36, so some may cross the left
        // and top edges and many cross themselves.
        for (int n = 0; n < 6; n++)
            shapes.Add(Enumerable.Range(0, 5 + n).Select(_ => new Vector2((float)random.NextDouble() * 40 - 4, (float)random.NextDouble() * 40 - 4)).ToArray());
        foreach (var pts in shapes)
        {
            var p = new PictureBuilder(36, 36).Polygon(pts, Color.White);
            for (int y = 0; y < 36; y++)
                for (int x = 0; x < 36; x++)
                {
                    int hits = 0;
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                        {
                            // Samples sit at the centres of a 4 × 4 grid: 0.125, 0.375, 0.625 and
                            // 0.875 into the pixel.
                            float px = x + (sx + 0.5f) / 4, py = y + (sy + 0.5f) / 4;
                            bool inside = false;
                            // Each edge crossed to the right of the sample flips the state. The
                            // strict comparison on both ends skips horizontal edges, which also
                            // keeps the division from meeting zero, and counts a shared corner
                            // once.
                            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                                if ((pts[i].Y > py) != (pts[j].Y > py) && px < (pts[j].X - pts[i].X) * (py - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X) inside = !inside;
                            if (inside) hits++;
                        }
                    // Sixteenths are exact in a float, so the comparison needs no tolerance.
                    Assert.True(hits / 16f == Alpha(p, x, y), $"shape {shapes.IndexOf(pts)} pixel {x},{y}: {Alpha(p, x, y)} against {hits}/16");
                }
        }
    }

    [Fact]
    public void Later_shapes_are_laid_over_earlier_ones()
    {
        var p = new PictureBuilder(4, 4).Fill(new Color(1, 0, 0, 1)).Rect(0, 0, 2, 4, new Color(0, 0, 1, 0.5f));
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), p.GetPixel(0, 0));
        Assert.Equal(new Color(1, 0, 0, 1), p.GetPixel(3, 0));

        var half = new PictureBuilder(2, 2).Rect(0, 0, 2, 2, new Color(0, 1, 0, 0.5f)).Rect(0, 0, 2, 2, new Color(0, 1, 0, 0.5f));
        // The second layer covers half of what the first left clear: 0.5 + 0.5 × 0.5.
        Assert.Equal(0.75f, half.GetPixel(1, 1).A, 4);
        var sprite = half.ToSprite();
        // 0.75 × 255 = 191.25 becomes 191. Green stays at 255 because colour is stored without
        // being multiplied by alpha.
        Assert.Equal(new byte[] { 0, 255, 0, 191 }, sprite.Texture.Pixels.AsSpan(0, 4).ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => new PictureBuilder(0, 10));

        // The clear pixel beside a red dot carries red, so scaling the picture shows no dark rim.
        var dot = new PictureBuilder(3, 1).Rect(0, 0, 1, 1, new Color(1, 0, 0, 1)).ToTexture();
        Assert.Equal(new byte[] { 255, 0, 0, 0 }, dot.Pixels.AsSpan(4, 4).ToArray());
        // Two pixels from the dot nothing is carried over; the colour spreads only to the direct
        // neighbour.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, dot.Pixels.AsSpan(8, 4).ToArray());
    }
}

/*
 * Checks where UI elements end up on a 540 × 960 canvas and which geometry images produce for
 * their rectangles. Coordinates start at the bottom left with Y upwards, and a UiRect holds left,
 * bottom, width and height. Layout tests set anchors, offsets or a grid and read ScreenRect or the
 * position, running a frame where a change has to spread to other elements. Image tests fill a
 * UiMesh through PopulateMesh and examine its area and vertices, so nothing has to be drawn.
 */
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Ui;

public class LayoutTests : UiTest
{
    [Fact]
    public void Anchors_pivot_and_size_place_elements_in_canvas_pixels()
    {
        var canvas = NewCanvas();
        Assert.Equal(new UiRect(0, 0, 540, 960), canvas.GetComponent<RectTransform>()!.ScreenRect);

        var top = new GameObject("TopBar", canvas.Transform).AddComponent<RectTransform>();
        top.AnchorMin = new Vector2(0, 1); top.AnchorMax = new Vector2(1, 1); top.Pivot = new Vector2(0.5f, 1);
        // With anchors stretched across the width, the size is a difference from the parent: 540 −
        // 40 = 500. The pivot is on the top edge, so the top lies at 960 − 10 = 950 and the bottom
        // at 850.
        top.SizeDelta = new Vector2(-40, 100);   // 20 px margins, 100 px tall
        top.AnchoredPosition = new Vector2(0, -10);
        Assert.Equal(new UiRect(20, 850, 500, 100), top.ScreenRect);

        var coin = new GameObject("Coin", top.Transform).AddComponent<RectTransform>();
        // Anchor and pivot are both the middle of the right edge, so that point of the bar, (520,
        // 900), is also the coin's right middle.
        coin.AnchorMin = coin.AnchorMax = new Vector2(1, 0.5f); coin.Pivot = new Vector2(1, 0.5f);
        coin.SizeDelta = new Vector2(60, 60);
        Assert.Equal(new UiRect(460, 870, 60, 60), coin.ScreenRect);
        Assert.Equal(new Vector3(520, 900, 0), coin.Transform.Position); // world position = pivot in canvas pixels

        top.SizeDelta = new Vector2(-40, 200);   // the parent grows: the child follows its anchors
        Frames();
        // The bar keeps its top at 950 and now reaches down to 750. Its middle drops from 900 to
        // 850, and the coin goes down 50 with it.
        Assert.Equal(new UiRect(460, 820, 60, 60), coin.ScreenRect);
    }

    [Fact]
    public void Moving_the_transform_moves_the_anchored_position_with_it()
    {
        var canvas = NewCanvas();
        var rt = new GameObject("btn", canvas.Transform).AddComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(10, 20);
        var world = rt.Transform.Position;
        // The anchor is the canvas centre, (270, 480), and the anchored position is added to it.
        Assert.Equal(new Vector3(280, 500, 0), world);

        rt.Transform.Position = new Vector3(world.X, 100, world.Z); // as the fail screen moves its restart button
        // 100 − 480 = −380, readable at once without a frame in between. The frame that follows
        // must not let the layout pull the button back.
        Assert.Equal(new Vector2(10, -380), rt.AnchoredPosition);
        Frames();
        Assert.Equal(100f, rt.Transform.Position.Y);

        rt.Transform.LocalPosition += new Vector3(5, 0, 0); // a move tween
        Frames();
        Assert.Equal(new Vector2(15, -380), rt.AnchoredPosition);
    }

    [Fact]
    public void A_screen_built_as_one_tree_has_its_real_positions_in_its_creation_hooks()
    {
        GameObject root;
        PositionProbe probe;
        // Creation hooks wait until Built is called. Without that the probe's OnCreate would run
        // inside AddComponent, before its Target is set and before the button exists.
        using (GameObjectBuild.Begin())
        {
            root = new GameObject("Canvas");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            var panel = new GameObject("UIFailPanel", root.Transform);
            panel.AddComponent<RectTransform>().Stretch();
            probe = panel.AddComponent<PositionProbe>();
            var btn = new GameObject("btn_ReStart", panel.Transform).AddComponent<RectTransform>();
            btn.AnchorMin = btn.AnchorMax = new Vector2(0.5f, 0);
            btn.AnchoredPosition = new Vector2(0, 150);
            probe.Target = btn.Transform;
            GameObjectBuild.Built(root);
        }
        // The button hangs from the middle of the bottom edge, 540 / 2 = 270, and is raised by
        // 150.
        Assert.Equal(new Vector3(270, 150, 0), probe.Seen);
    }

    /// <summary>
    /// Records the target's position once, in its creation hook, so a test can see what the hook
    /// saw. Target must be set before the hook runs.
    /// </summary>
    private sealed class PositionProbe : Behaviour
    {
        public Transform? Target;
        public Vector3 Seen;
        protected internal override void OnCreate() => Seen = Target!.Position;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.4f, 0.4f)]
    [InlineData(FillMethod.Horizontal, 1, 0.4f, 0.4f)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.625f, 0.625f)] // the sweep is by angle: whole eighths cover exactly their share
    [InlineData(FillMethod.Radial360, 3, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 1, 0f, 0f)]
    public void A_filled_image_covers_its_fill_amount_of_its_rectangle(FillMethod method, int origin, float amount, float covered)
    {
        var canvas = NewCanvas();
        var img = Element(canvas, "Mask", 100, 100, 200, 100).AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var mesh = new UiMesh();
        img.PopulateMesh(mesh, Color.White);
        // The mesh area is compared with the share of the 200 × 100 rectangle: 0.4 gives 8000
        // square pixels, and an amount of 0 must give none.
        Assert.Equal(covered * 200 * 100, mesh.Area(), 1);
    }

    [Fact]
    public void Fills_start_from_their_origin()
    {
        var canvas = NewCanvas();
        var img = Element(canvas, "Bar", 100, 100, 200, 100).AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillAmount = 0.4f;
        var mesh = new UiMesh();

        img.FillOrigin = 1; // from the right
        img.PopulateMesh(mesh, Color.White);
        // 0.4 of 200 is 80 px, so a fill from the right starts at 300 − 80 = 220. The texture is
        // cut off at 0.6 and not squeezed into the smaller area.
        Assert.Equal(220f, Min(mesh, v => v.Position.X), 3);
        Assert.Equal(0.6f, Min(mesh, v => v.Uv.X), 3);

        img.FillMethod = FillMethod.Radial360; img.FillOrigin = 0; img.FillAmount = 0.25f; // bottom, clockwise: the lower left quarter
        // The mesh is used again, so filling it must first drop the old vertices. Those of the
        // first fill lie between 220 and 300 and would fail the check for X up to 200.
        img.PopulateMesh(mesh, Color.White);
        Assert.Equal(100f, Min(mesh, v => v.Position.X), 3);
        Assert.True(mesh.Vertices.ToArray().All(v => v.Position.X <= 200.01f && v.Position.Y <= 200.01f));

        img.FillAmount = 2f;   // out of range: clamped
        Assert.Equal(1f, img.FillAmount);
    }

    private static float Min(UiMesh mesh, Func<UiVertex, float> f) => mesh.Vertices.ToArray().Min(f);

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var canvas = NewCanvas();
        var img = Element(canvas, "Pic", 100, 100, 200, 100).AddComponent<Image>();
        img.Sprite = new Sprite(new Texture(64, 64));
        img.PreserveAspect = true;
        var mesh = new UiMesh();
        img.PopulateMesh(mesh, Color.White);
        // A square sprite in a 200 × 100 rectangle is limited by the height to 100 × 100. The
        // spare 100 px of width is split evenly, so the picture starts at 150.
        Assert.Equal(100f * 100f, mesh.Area(), 1);
        Assert.Equal(150f, Min(mesh, v => v.Position.X), 3);
    }

    [Fact]
    public void Sprites_reject_regions_outside_their_texture()
    {
        var tex = new Texture(32, 16, null, "Coin");
        // 20 + 16 = 36 goes past the width of 32. The next region ends exactly at 32, which is
        // allowed.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(tex, new UiRect(20, 0, 16, 16)));
        var s = new Sprite(tex, new UiRect(16, 0, 16, 16));
        Assert.Equal(1f, s.Aspect);
    }
}

public class SlicedImageTests : UiTest
{
    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_its_middle()
    {
        var canvas = NewCanvas();
        var img = Element(canvas, "Panel", 100, 100, 200, 60).AddComponent<Image>();
        img.Sprite = new Sprite(new Texture(32, 32), border: new Vector4(8, 8, 8, 8));
        img.Type = ImageType.Sliced;
        var mesh = new UiMesh();
        img.PopulateMesh(mesh, Color.White);

        var v = mesh.Vertices.ToArray();
        Assert.Equal(200f * 60f, mesh.Area(), 1);
        // The corners keep their 8 px on screen, while the middle takes the other 184. In the
        // texture the same 8 of 32 px put the cuts at 0.25 and 0.75.
        Assert.Equal(new[] { 100f, 108f, 292f, 300f }, v.Select(p => p.Position.X).Distinct().Order());
        Assert.Equal(new[] { 0f, 0.25f, 0.75f, 1f }, v.Select(p => p.Uv.X).Distinct().Order());

        img.RectTransform.SizeDelta = new Vector2(10, 60); // narrower than both borders: they shrink to meet
        img.PopulateMesh(mesh, Color.White);
        // Borders of 8 + 8 do not fit into 10 px, so each gets 5 and the middle column has no
        // width left.
        Assert.Equal(new[] { 100f, 105f, 110f }, mesh.Vertices.ToArray().Select(p => p.Position.X).Distinct().Order());
        Assert.Equal(10f * 60f, mesh.Area(), 1);

        // Two facing borders of 20 px need 40, more than the 32 px of the sprite.
        Assert.Throws<ArgumentOutOfRangeException>(() => img.Sprite.Border = new Vector4(20, 0, 20, 0));
    }
}

public class GridAndOffsetTests : UiTest
{
    [Fact]
    public void Offsets_set_margins_inside_stretched_anchors()
    {
        var canvas = NewCanvas();
        var rt = new GameObject("Panel", canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(20, 100);     // left 20, bottom 100
        rt.OffsetMax = new Vector2(-40, -10);    // right 40, top 10
        // The right edge is 540 − 40 = 500 and the top 960 − 10 = 950, which leaves 480 × 850.
        Assert.Equal(new UiRect(20, 100, 480, 850), rt.ScreenRect);
        Assert.Equal(new Vector2(20, 100), rt.OffsetMin);
        Assert.Equal(new Vector2(-40, -10), rt.OffsetMax);
    }

    [Fact]
    public void A_grid_places_active_cells_row_by_row_and_leaves_their_scale_alone()
    {
        var canvas = NewCanvas();
        var content = Element(canvas, "ContentSword", 0, 0, 540, 600);
        var grid = content.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 80);
        grid.Spacing = new Vector2(20, 10);
        grid.Columns = 3;
        grid.Padding = new Vector4(0, 0, 0, 30);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var cells = new List<RectTransform>();
        for (int i = 0; i < 6; i++)
        {
            var cell = new GameObject("Cell" + i, content.Transform).AddComponent<RectTransform>();
            cell.Pivot = new Vector2(0, 1); // any pivot: the cell still lands in its slot
            cells.Add(cell);
        }
        cells[1].GameObject.SetActive(false);     // a hidden cell leaves no gap
        // A cell scaled to zero is still active, so unlike the hidden one it keeps its slot, and
        // the layout must not reset its scale.
        cells[5].Transform.LocalScale = Vector3.Zero;
        Frames();

        // Block of 3 × 100 + 2 × 20 = 340 px, centred in 540: starts at x = 100; top row under the 30 px padding.
        Assert.Equal(new UiRect(100, 490, 100, 80), cells[0].ScreenRect);
        // Cell 2 moves into the second slot, as cell 1 is hidden. Columns are 100 + 20 = 120 px
        // apart and rows 80 + 10 = 90. The top row spans 570 down to 490, so the next one starts
        // at 480, and cell 4 opens it at the left.
        Assert.Equal(new UiRect(220, 490, 100, 80), cells[2].ScreenRect);
        Assert.Equal(new UiRect(340, 490, 100, 80), cells[3].ScreenRect);
        Assert.Equal(new UiRect(100, 400, 100, 80), cells[4].ScreenRect);
        Assert.Equal(Vector3.Zero, cells[5].Transform.LocalScale);
        Assert.Equal(new Vector3(220, 480, 0), cells[5].Transform.Position); // its pivot, top left of slot 5
    }
}

using Bladewalk.Engine.Raylib;

namespace Bladewalk.Engine.Tests.Rendering;

public sealed class WindowFitTests
{
    [Theory]
    // work area (x, y, w, h)       -> window (x, y, w, h)
    [InlineData(0, 0, 1366, 728, 489, 40, 387, 688)]      // a laptop less its task bar: shrunk to fit under the title bar
    [InlineData(0, 0, 1920, 1040, 690, 60, 540, 960)]    // room to spare: the canvas size, centred
    [InlineData(1920, 24, 1080, 1896, 2190, 512, 540, 960)] // a portrait monitor right of the first, under a top bar
    [InlineData(0, 0, 200, 200, 32, 40, 135, 240)]        // never smaller than the least usable window
    public void The_window_keeps_the_portrait_canvas_inside_the_work_area(int wx, int wy, int ww, int wh, int x, int y, int w, int h)
    {
        Assert.Equal(new WindowRect(x, y, w, h), WindowFit.Fit(new WindowRect(wx, wy, ww, wh), 540, 960));
    }

    [Fact]
    public void A_remembered_place_is_used_only_while_it_lies_on_a_monitor()
    {
        var monitors = new[] { new WindowRect(0, 0, 1366, 728), new WindowRect(1366, 0, 1080, 1920) };
        var onSecond = new WindowRect(1500, 100, 540, 960);
        Assert.Equal(onSecond, WindowFit.Restore(onSecond, monitors));
        Assert.Null(WindowFit.Restore(onSecond, monitors[..1]));                      // that monitor is gone
        Assert.Null(WindowFit.Restore(new WindowRect(100, 10, 540, 600), monitors)); // title bar off the top
        Assert.Null(WindowFit.Restore(new WindowRect(10, 50, 20, 30), monitors));    // too small to use
        Assert.Null(WindowFit.Restore(WindowRect.Parse("10,50,oops,3"), monitors));
        Assert.Equal(onSecond, WindowRect.Parse(onSecond.ToString()));
    }
}

using System.Globalization;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Engine.Raylib;

/// <summary>A window's client area on the desktop, in screen pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>"x,y,w,h", as kept in the preferences.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X},{Y},{Width},{Height}");

    public static WindowRect? Parse(string? text)
    {
        var parts = (text ?? "").Split(',');
        if (parts.Length != 4) return null;
        var n = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i])) return null;
        return n[2] > 0 && n[3] > 0 ? new WindowRect(n[0], n[1], n[2], n[3]) : null;
    }
}

/// <summary>
/// Where the window goes: the portrait canvas fitted into the monitor's work area (the screen less
/// task bars and docks), centred, with room above for the title bar; or where the player left it
/// last time, if that still lies on a monitor.
/// </summary>
public static class WindowFit
{
    /// <summary>Room kept above the client area for the window manager's title bar.</summary>
    public const int TitleBar = 40;
    public const int MinWidth = 135, MinHeight = 240;

    /// <summary>A window of at most <paramref name="width"/> × <paramref name="height"/>, scaled down (keeping its shape) to fit the work area, centred in it.</summary>
    public static WindowRect Fit(WindowRect work, int width, int height)
    {
        double scale = Math.Min(1.0, Math.Min((double)work.Width / width, (double)(work.Height - TitleBar) / height));
        int w = Math.Max(MinWidth, (int)Math.Floor(width * scale));
        int h = Math.Max(MinHeight, (int)Math.Floor(height * scale));
        int x = work.X + Math.Max(0, (work.Width - w) / 2);
        int y = work.Y + Math.Max(TitleBar, (work.Height - h + TitleBar) / 2);
        return new WindowRect(x, y, w, h);
    }

    /// <summary>The remembered place if it still fits on one of the work areas (title bar included), else null.</summary>
    public static WindowRect? Restore(WindowRect? remembered, IReadOnlyList<WindowRect> workAreas)
    {
        if (remembered is not { } r || r.Width < MinWidth || r.Height < MinHeight) return null;
        foreach (var work in workAreas)
            if (r.X >= work.X && r.Right <= work.Right && r.Y - TitleBar >= work.Y - 1 && r.Bottom <= work.Bottom) return r;
        return null;
    }

    /// <summary>The work areas of the connected monitors (the whole monitor where the window layer cannot say); call with the window open.</summary>
    internal static unsafe IReadOnlyList<WindowRect> WorkAreas()
    {
        var list = new List<WindowRect>();
        var getMonitors = (delegate* unmanaged[Cdecl]<int*, IntPtr*>)GlfwNative.Function("glfwGetMonitors", out _);
        var getWorkarea = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, void>)GlfwNative.Function("glfwGetMonitorWorkarea", out _);
        if (getMonitors is not null && getWorkarea is not null)
        {
            int count;
            var monitors = getMonitors(&count);
            for (int i = 0; monitors is not null && i < count; i++)
            {
                int x, y, w, h;
                getWorkarea(monitors[i], &x, &y, &w, &h);
                if (w > 0 && h > 0) list.Add(new WindowRect(x, y, w, h));
            }
        }
        if (list.Count == 0)
        {
            for (int i = 0; i < RL.GetMonitorCount(); i++)
            {
                var at = RL.GetMonitorPosition(i);
                int w = RL.GetMonitorWidth(i), h = RL.GetMonitorHeight(i);
                if (w > 0 && h > 0) list.Add(new WindowRect((int)at.X, (int)at.Y, w, h));
            }
        }
        return list;
    }
}

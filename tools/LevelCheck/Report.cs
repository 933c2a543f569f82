using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Bladewalk.LevelCheck;

/// <summary>The level check's report: a table (markdown and CSV) and the difficulty curve as a PNG chart.</summary>
internal static class Report
{
    public static void Write(string dir, IReadOnlyList<LevelResult> results, double band)
    {
        bool human = results.Any(r => r.HumanRuns > 0);
        var md = new StringBuilder();
        md.AppendLine("# Level check");
        md.AppendLine();
        md.AppendLine(CultureInfo.InvariantCulture, $"{results.Count(r => r.Passed)} of {results.Count} levels pass: the bot wins each, and a player who never swings loses each level that holds a threat.");
        md.AppendLine();
        md.AppendLine("![difficulty curve](difficulty.png)");
        md.AppendLine();
        md.AppendLine("Chart: bars are the threats the bot met per level, coloured by tier (bright red: the level failed the check); the line is the bot's closest call (higher on the chart = closer to the hero).");
        md.AppendLine();
        var deaths = results.Where(r => r.IdleSlowAtDeath is not null).ToList();
        if (deaths.Count > 0)
        {
            int slowDeaths = deaths.Count(r => r.IdleSlowAtDeath == true);
            md.AppendLine(FormattableString.Invariant($"Slow motion at the idle player's deaths: on (time scale below 1) in the last {Program.SlowWindow:0.0} s before the blow in {slowDeaths} of {deaths.Count} deaths ({(double)slowDeaths / deaths.Count:P0})."));
            md.AppendLine();
        }
        if (human)
        {
            int runs = results.Sum(r => r.HumanRuns), wins = results.Sum(r => r.HumanWins);
            md.AppendLine(FormattableString.Invariant($"The human model (docs/human-model.md) played each level {results.Max(r => r.HumanRuns)} times with different seeds: {wins} wins in {runs} runs. A level fails the check when the 90 % (Wilson) interval of its human win rate stays more than {band:0.00} from its target."));
            md.AppendLine();
            md.AppendLine("| level | human wins | win rate | 90 % interval | target | median time (s) | deaths by cause |");
            md.AppendLine("|---:|---:|---:|---|---:|---:|---|");
            foreach (var r in results.OrderBy(r => r.Level))
            {
                var (lo, hi) = r.HumanInterval;
                string target = r.Target is { } t ? t.ToString("0.00", CultureInfo.InvariantCulture) + (r.WithinTarget(band) ? "" : " (out of band)") : "—";
                md.AppendLine(FormattableString.Invariant($"| {r.Level} | {r.HumanWins}/{r.HumanRuns} | {r.HumanRate:0.00} | {lo:0.00}–{hi:0.00} | {target} | {r.HumanMedianTime:0.0} | {(r.HumanDeaths.Length == 0 ? "—" : r.HumanDeaths)} |"));
            }
            md.AppendLine();
        }
        md.AppendLine("| level | template | bot | idle player | struck by | slow at death | time (s) | threats | cuts | slow motion | closest call | check |");
        md.AppendLine("|---:|---|---|---|---|---|---:|---:|---:|---:|---:|---|");
        var csv = new StringBuilder("level,template,bot,idle,idle_cause,idle_slow_at_death,time,threats,cuts,slow,closest,check" + (human ? ",human_runs,human_wins,human_win_rate,human_low90,human_high90,target,human_median_time,human_deaths" : "") + "\n");
        foreach (var r in results.OrderBy(r => r.Level))
        {
            string closest = r.Closest < 0 ? "—" : r.Closest.ToString("0.00", CultureInfo.InvariantCulture);
            string slowAtDeath = r.IdleSlowAtDeath switch { true => "yes", false => "no", null => "" };
            md.AppendLine(FormattableString.Invariant($"| {r.Level} | {r.Name} | {r.BotOutcome} | {r.IdleOutcome} | {r.IdleDeathCause ?? "—"} | {(slowAtDeath.Length == 0 ? "—" : slowAtDeath)} | {r.Time:0.0} | {r.Threats} | {r.Cuts} | {r.Slow:P0} | {closest} | {r.Verdict}{(r.Problem is null ? "" : ": " + r.Problem)} |"));
            csv.AppendLine(FormattableString.Invariant($"{r.Level},{r.Name},{r.BotOutcome},{r.IdleOutcome},{r.IdleDeathCause},{slowAtDeath},{r.Time:0.00},{r.Threats},{r.Cuts},{r.Slow:0.000},{r.Closest:0.00},{(r.Passed && (!human || r.WithinTarget(band)) ? "pass" : "fail")}"));
            if (human)
            {
                var (lo, hi) = r.HumanInterval;
                csv.Length -= Environment.NewLine.Length;
                csv.AppendLine(FormattableString.Invariant($",{r.HumanRuns},{r.HumanWins},{r.HumanRate:0.000},{lo:0.000},{hi:0.000},{r.Target},{r.HumanMedianTime:0.00},{r.HumanDeaths.Replace(", ", ";", StringComparison.Ordinal)}"));
            }
        }
        File.WriteAllText(Path.Combine(dir, "report.md"), md.ToString());
        File.WriteAllText(Path.Combine(dir, "report.csv"), csv.ToString());
        File.WriteAllBytes(Path.Combine(dir, "difficulty.png"), Chart(results));
    }

    // Tier colours of the chart's bars, one per ten levels.
    private static readonly (byte R, byte G, byte B)[] s_Tiers =
    {
        (111, 182, 242), (242, 164, 95), (79, 111, 184), (142, 91, 196), (63, 163, 154),
        (176, 124, 84), (80, 96, 140), (230, 201, 90), (95, 191, 143), (90, 90, 130),
    };

    private static byte[] Chart(IReadOnlyList<LevelResult> results)
    {
        const int w = 1000, h = 420, left = 40, right = 10, top = 20, bottom = 30;
        var px = new byte[w * h * 3];
        Fill(px, w, 0, 0, w, h, (250, 250, 247));
        int count = Math.Max(1, results.Max(r => r.Level));
        int maxThreats = Math.Max(1, results.Max(r => r.Threats));
        float bar = (w - left - right) / (float)count;
        int plotH = h - top - bottom;

        // Grid: a line per 5 threats, a tick per 10 levels.
        for (int t = 0; t <= maxThreats; t += 5)
        {
            int y = h - bottom - t * plotH / maxThreats;
            Fill(px, w, left, y, w - right, y + 1, (225, 225, 220));
        }
        for (int l = 10; l <= count; l += 10)
        {
            int x = left + (int)(l * bar);
            Fill(px, w, x, top, x + 1, h - bottom + 6, (205, 205, 200));
        }

        foreach (var r in results)
        {
            int x0 = left + (int)((r.Level - 1) * bar) + 1, x1 = left + (int)(r.Level * bar) - 1;
            int y = h - bottom - Math.Max(2, r.Threats * plotH / maxThreats);
            var c = r.Passed ? s_Tiers[Math.Min(9, (r.Level - 1) / 10)] : ((byte)235, (byte)0, (byte)40);
            Fill(px, w, x0, y, Math.Max(x0 + 1, x1), h - bottom, c);
        }

        // Closest call as a line: 0 units at the top of the plot, 4 or more at the bottom.
        (int X, int Y)? last = null;
        foreach (var r in results.OrderBy(r => r.Level))
        {
            if (r.Closest < 0) { last = null; continue; }
            int x = left + (int)((r.Level - 0.5f) * bar);
            int y = top + (int)(Math.Clamp(r.Closest / 4.0, 0, 1) * plotH);
            if (last is { } p) Line(px, w, p.X, p.Y, x, y, (30, 30, 30));
            Fill(px, w, x - 2, y - 2, x + 3, y + 3, (30, 30, 30));
            last = (x, y);
        }
        Fill(px, w, left, h - bottom, w - right, h - bottom + 1, (60, 60, 60));
        Fill(px, w, left, top, left + 1, h - bottom, (60, 60, 60));
        return Png(px, w, h);
    }

    private static void Fill(byte[] px, int w, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) c)
    {
        int h = px.Length / (w * 3);
        for (int y = Math.Max(0, y0); y < Math.Min(h, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(w, x1); x++)
            {
                int i = (y * w + x) * 3;
                px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B;
            }
    }

    private static void Line(byte[] px, int w, int x0, int y0, int x1, int y1, (byte, byte, byte) c)
    {
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int s = 0; s <= steps; s++)
        {
            int x = x0 + (x1 - x0) * s / Math.Max(1, steps), y = y0 + (y1 - y0) * s / Math.Max(1, steps);
            Fill(px, w, x, y, x + 2, y + 2, c);
        }
    }

    /// <summary>An RGB picture as PNG bytes (one IDAT, no filtering).</summary>
    private static byte[] Png(byte[] rgb, int w, int h)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            raw.Write(rgb, y * w * 3, w * 3);
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)w);
        BigEndian(ihdr, 4, (uint)h);
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var crcInput = new byte[4 + data.Length];
        Array.Copy(head, 4, crcInput, 0, 4);
        Array.Copy(data, 0, crcInput, 4, data.Length);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(crcInput));
        s.Write(crc);
    }

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}

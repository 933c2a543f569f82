/*
 * Turns the level check's results into three files in one folder: report.md, report.csv and
 * difficulty.png. Write builds the markdown and the CSV side by side, sorted by level, calls Curve
 * for the per-tier table, and calls Chart for the image the markdown links to. Whether a result
 * holds human runs decides the shape of all three: extra tables, extra CSV columns, and what the
 * chart's left axis shows. Write and Chart work that out separately by the same rule, so the
 * caption and the drawing agree only while both tests stay alike.
 */
using System.Globalization;
using ScottPlot;
using System.Text;

namespace Bladewalk.LevelCheck;

/// <summary>The level check's report: a table (markdown and CSV) and the difficulty curve as a PNG chart.</summary>
internal static class Report
{
    /// <summary>
    /// The results may come in any order, since each table and the chart sort them by level, but
    /// there must be at least one, because Chart reads the first and last level. The folder must
    /// already exist, and files of the same names in it are overwritten. The band is the allowed
    /// distance from the target win rate and is handed to WithinTarget.
    /// </summary>
    public static void Write(string dir, IReadOnlyList<LevelResult> results, double band)
    {
        // One level with human runs is enough to switch the whole report to its human form.
        bool human = results.Any(r => r.HumanRuns > 0);
        var md = new StringBuilder();
        md.AppendLine("# Level check");
        md.AppendLine();
        md.AppendLine(CultureInfo.InvariantCulture, $"{results.Count(r => r.Passed)} of {results.Count} levels pass: the bot wins each, and a player who never swings loses each level that holds a threat.");
        md.AppendLine();
        // The link is relative, so this name must match the file written at the end of the method.
        md.AppendLine("![difficulty curve](difficulty.png)");
        md.AppendLine();
        // The two captions describe the two branches in Chart, so a change to colours, lines or
        // axes there has to be repeated here.
        md.AppendLine(human
            ? "Chart: bars are the threats the bot met per level (right axis), coloured by tier (bright red: the level failed the check); the blue line is the human model's win rate with its 90 % interval shaded, the dashed line the designer's target (left axis)."
            : "Chart: bars are the threats the bot met per level (right axis), coloured by tier (bright red: the level failed the check); the line is the bot's closest call (left axis: higher = closer to the hero).");
        md.AppendLine();
        // A null here means there is no idle death to judge, so such levels stay out of the count
        // and the percentage. With no deaths left the sentence is dropped, which also keeps the
        // division below from a zero divisor.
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
            Curve(md, results);
            md.AppendLine("| level | human wins | win rate | 90 % interval | target | median time (s) | deaths by cause |");
            md.AppendLine("|---:|---:|---:|---|---:|---:|---|");
            foreach (var r in results.OrderBy(r => r.Level))
            {
                // The interval is taken apart once so that both ends print with two decimals; the
                // CSV below prints the same ends with three.
                var (lo, hi) = r.HumanInterval;
                string target = r.Target is { } t ? t.ToString("0.00", CultureInfo.InvariantCulture) + (r.WithinTarget(band) ? "" : " (out of band)") : "—";
                md.AppendLine(FormattableString.Invariant($"| {r.Level} | {r.HumanWins}/{r.HumanRuns} | {r.HumanRate:0.00} | {lo:0.00}–{hi:0.00} | {target} | {r.HumanMedianTime:0.0} | {(r.HumanDeaths.Length == 0 ? "—" : r.HumanDeaths)} |"));
            }
            md.AppendLine();
        }
        md.AppendLine("| level | template | bot | idle player | struck by | slow at death | time (s) | threats | cuts | slow motion | closest call | check |");
        md.AppendLine("|---:|---|---|---|---|---|---:|---:|---:|---:|---:|---|");
        // The column order must match the rows appended below: twelve cells for each level, then
        // eight more when there are human runs.
        var csv = new StringBuilder("level,template,bot,idle,idle_cause,idle_slow_at_death,time,threats,cuts,slow,closest,check" + (human ? ",human_runs,human_wins,human_win_rate,human_low90,human_high90,target,human_median_time,human_deaths" : "") + "\n");
        foreach (var r in results.OrderBy(r => r.Level))
        {
            // A negative closest call means there is no value: the table shows a dash and the
            // chart leaves the point out, while the CSV keeps the raw number.
            string closest = r.Closest < 0 ? "—" : r.Closest.ToString("0.00", CultureInfo.InvariantCulture);
            // The empty text for null goes into the CSV as an empty cell; the markdown table turns
            // it into a dash.
            string slowAtDeath = r.IdleSlowAtDeath switch { true => "yes", false => "no", null => "" };
            md.AppendLine(FormattableString.Invariant($"| {r.Level} | {r.Name} | {r.BotOutcome} | {r.IdleOutcome} | {r.IdleDeathCause ?? "—"} | {(slowAtDeath.Length == 0 ? "—" : slowAtDeath)} | {r.Time:0.0} | {r.Threats} | {r.Cuts} | {r.Slow:P0} | {closest} | {r.Verdict}{(r.Problem is null ? "" : ": " + r.Problem)} |"));
            // Invariant formatting matters here, since a culture with decimal commas would split a
            // number into two cells. The last cell is stricter than Passed alone: with human runs
            // a level must also lie within the band of its target.
            csv.AppendLine(FormattableString.Invariant($"{r.Level},{r.Name},{r.BotOutcome},{r.IdleOutcome},{r.IdleDeathCause},{slowAtDeath},{r.Time:0.00},{r.Threats},{r.Cuts},{r.Slow:0.000},{r.Closest:0.00},{(r.Passed && (!human || r.WithinTarget(band)) ? "pass" : "fail")}"));
            if (human)
            {
                var (lo, hi) = r.HumanInterval;
                // Takes back the line break AppendLine has just added, so that the human cells
                // continue the same row. Its length depends on the platform: two characters on
                // Windows, one on Linux.
                csv.Length -= Environment.NewLine.Length;
                // A missing target becomes an empty cell. The causes of death are joined by
                // semicolons instead of commas so that they stay in one cell.
                csv.AppendLine(FormattableString.Invariant($",{r.HumanRuns},{r.HumanWins},{r.HumanRate:0.000},{lo:0.000},{hi:0.000},{r.Target},{r.HumanMedianTime:0.00},{r.HumanDeaths.Replace(", ", ";", StringComparison.Ordinal)}"));
            }
        }
        File.WriteAllText(Path.Combine(dir, "report.md"), md.ToString());
        File.WriteAllText(Path.Combine(dir, "report.csv"), csv.ToString());
        File.WriteAllBytes(Path.Combine(dir, "difficulty.png"), Chart(results));
    }

    /// <summary>The curve by tier: mean win rate against the mean target, the hardest level, and the breather after the tier.</summary>
    private static void Curve(StringBuilder md, IReadOnlyList<LevelResult> results)
    {
        // Keyed by level so that the breather can be looked up across the tier border; two results
        // for the same level would throw here.
        var byLevel = results.Where(r => r.HumanRuns > 0).ToDictionary(r => r.Level);
        // Integer division puts levels 1 to 10 in group 0 and 11 to 20 in group 1; the tables
        // print the group number plus one.
        var tiers = byLevel.Values.GroupBy(r => (r.Level - 1) / 10).OrderBy(g => g.Key).ToList();
        if (tiers.Count == 0) return;
        md.AppendLine("| tier | levels | mean win rate | mean target | hardest level | last level | breather after it |");
        md.AppendLine("|---:|---|---:|---:|---|---|---|");
        foreach (var tier in tiers)
        {
            var list = tier.OrderBy(r => r.Level).ToList();
            // Targets are optional per level, so the mean covers only the levels that have one,
            // and a tier with none shows a dash because Average throws on an empty list.
            var targets = list.Where(r => r.Target is not null).Select(r => r.Target!.Value).ToList();
            // On a tie the lowest level wins, as the list is sorted by level and MinBy keeps the
            // first minimum.
            var hardest = list.MinBy(r => r.HumanRate)!;
            // The first tier's last walked level is 9: level 10 is the boss's arena.
            var last = tier.Key == 0 ? list.LastOrDefault(r => r.Level <= 9) ?? list[^1] : list[^1];
            // The breather is the first level of the next tier: 11 after the first tier, otherwise
            // the one after the last level, such as 21 after 20. If it was not run, the cell is a
            // dash. The difference is in percentage points with its sign: from 0.55 to 0.80 prints
            // +25.
            string breather = byLevel.TryGetValue(tier.Key == 0 ? 11 : last.Level + 1, out var next) && next.Level > last.Level
                ? FormattableString.Invariant($"{next.Level}: {next.HumanRate:0.00} ({(next.HumanRate - last.HumanRate) * 100:+0;-0;0} points)")
                : "—";
            md.AppendLine(FormattableString.Invariant($"| {tier.Key + 1} | {list[0].Level}–{list[^1].Level} | {list.Average(r => r.HumanRate):0.00} | {(targets.Count > 0 ? targets.Average().ToString("0.00", CultureInfo.InvariantCulture) : "—")} | {hardest.Level}: {hardest.HumanRate:0.00} | {last.Level}: {last.HumanRate:0.00} | {breather} |"));
        }
        md.AppendLine();
    }

    // Tier colours of the chart's bars, one per ten levels.
    private static readonly string[] s_Tiers =
    {
        "#6FB6F2", "#F2A45F", "#4F6FB8", "#8E5BC4", "#3FA39A", "#B07C54", "#50608C", "#E6C95A", "#5FBF8F", "#5A5A82",
    };

    /// <summary>
    /// The difficulty curve: levels along x in tier bands, threats the bot met as bars (right axis),
    /// and with human runs their win rate, its 90 % interval and the designer's target (left axis).
    /// </summary>
    private static byte[] Chart(IReadOnlyList<LevelResult> results)
    {
        var plot = new Plot();
        var ordered = results.OrderBy(r => r.Level).ToList();
        int first = ordered[0].Level, last = ordered[^1].Level;
        bool human = ordered.Any(r => r.HumanRuns > 0);

        // Tier bands, every other one shaded, each named at its top.
        for (int tier = (first - 1) / 10; tier <= (last - 1) / 10; tier++)
        {
            // Bars are centred on whole numbers, so a band reaches half a level past its ends and
            // is cut to the levels present. With levels 1 to 25, the first band spans 0.5 to 10.5
            // and the third 20.5 to 25.5.
            double x0 = Math.Max(first, tier * 10 + 1) - 0.5, x1 = Math.Min(last, tier * 10 + 10) + 0.5;
            if (tier % 2 == 0)
            {
                var span = plot.Add.HorizontalSpan(x0, x1, Color.FromHex("#000000").WithAlpha(0.05));
                span.LineStyle.Width = 0;
            }
            // The height is in left axis units: just above the 100 % tick and below the axis top
            // of 1.12 set further down.
            var label = plot.Add.Text($"tier {tier + 1}", (x0 + x1) / 2, 1.08);
            label.LabelFontSize = 11;
            label.LabelFontColor = Color.FromHex("#555555");
            label.LabelAlignment = Alignment.UpperCenter;
        }

        // Threats the bot met, as bars on the right axis; a level that failed the check in red.
        var bars = ordered.Select(r => new Bar
        {
            Position = r.Level,
            Value = r.Threats,
            FillColor = r.Passed ? Color.FromHex(s_Tiers[Math.Min(9, (r.Level - 1) / 10)]).WithAlpha(0.55) : Color.FromHex("#EB0028"),
            LineWidth = 0,
            Size = 0.8,
        }).ToList();
        var barPlot = plot.Add.Bars(bars);
        // Threat counts need their own scale; on the left axis, which ends at 1.12, nearly all of
        // a bar would be cut off.
        barPlot.Axes.YAxis = plot.Axes.Right;
        barPlot.LegendText = "threats the bot met (right axis)";
        plot.Axes.Right.Label.Text = "threats per level";
        plot.Axes.Right.Min = 0;
        // The factor leaves headroom above the tallest bar: 12 threats give a top of 16.2. The
        // floor of 5 keeps the axis from collapsing when no level has threats, giving 6.75.
        plot.Axes.Right.Max = Math.Max(5, ordered.Max(r => r.Threats)) * 1.35;

        double[] xs = ordered.Select(r => (double)r.Level).ToArray();
        if (human)
        {
            var band = plot.Add.FillY(xs, ordered.Select(r => r.HumanInterval.Low).ToArray(), ordered.Select(r => r.HumanInterval.High).ToArray());
            band.FillColor = Color.FromHex("#1F5FBF").WithAlpha(0.18);
            band.LineWidth = 0;
            band.LegendText = "90 % interval (Wilson)";
            var rate = plot.Add.Scatter(xs, ordered.Select(r => r.HumanRate).ToArray());
            rate.Color = Color.FromHex("#1F5FBF");
            rate.LineWidth = 2;
            rate.MarkerSize = 5;
            rate.LegendText = $"human win rate ({ordered.Max(r => r.HumanRuns)} runs a level)";
            // Levels without a target are left out, so the dashed line runs straight from one
            // level with a target to the next.
            var withTarget = ordered.Where(r => r.Target is not null).ToList();
            if (withTarget.Count > 0)
            {
                var target = plot.Add.Scatter(withTarget.Select(r => (double)r.Level).ToArray(), withTarget.Select(r => r.Target!.Value).ToArray());
                target.Color = Color.FromHex("#D0502A");
                target.LineWidth = 2;
                target.LinePattern = LinePattern.Dashed;
                target.MarkerSize = 0;
                target.LegendText = "target win rate";
            }
            plot.Axes.Left.Label.Text = "human win rate";
        }
        else
        {
            // Without human runs the left axis holds the bot's closest call: how near a threat came.
            var withClosest = ordered.Where(r => r.Closest >= 0).ToList();
            // Distance is turned into closeness so that higher means more dangerous: 1 unit gives
            // 0.75, and 4 units or more give 0.
            var closest = plot.Add.Scatter(withClosest.Select(r => (double)r.Level).ToArray(), withClosest.Select(r => Math.Clamp(1 - r.Closest / 4.0, 0, 1)).ToArray());
            closest.Color = Color.FromHex("#303030");
            closest.LineWidth = 1.5f;
            closest.MarkerSize = 4;
            closest.LegendText = "bot's closest call (1 = touching, 0 = 4 units or more)";
            plot.Axes.Left.Label.Text = "closeness of the closest call";
        }
        plot.Axes.Left.Min = 0;
        plot.Axes.Left.Max = 1.12;
        // The margin of 0.8 keeps the outermost bars, 0.4 to each side, and the band edges at 0.5
        // inside the plot.
        plot.Axes.Bottom.Min = first - 0.8;
        plot.Axes.Bottom.Max = last + 0.8;
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Title(human ? "Difficulty: human win rate against its target, and threats per level" : "Difficulty: threats per level and the bot's closest call");
        var percent = new ScottPlot.TickGenerators.NumericManual();
        // Both kinds of left axis data run from 0 to 1, so the same percent ticks serve either.
        // Dividing by 100.0 avoids integer division, and the ticks stop at 100 % although the axis
        // goes on to make room for the tier names.
        for (int p = 0; p <= 100; p += 20) percent.AddMajor(p / 100.0, $"{p} %");
        plot.Axes.Left.TickGenerator = percent;
        plot.ShowLegend(Edge.Bottom);
        // The width grows by 14 pixels a level within fixed limits: 50 levels would give 820 and
        // get 900, 100 levels get 1520, and from 120 levels on it stays at 1800.
        return plot.GetImageBytes(Math.Clamp(120 + 14 * ordered.Count, 900, 1800), 560, ImageFormat.Png);
    }
}

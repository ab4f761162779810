/*
 * Draws the report's four charts, each from one ReportTable, and saves each as a PNG at the path
 * the caller gives. The public methods follow one path: NewPlot makes a titled plot, AddBars adds
 * one series of bars at a time, a step sets the bottom axis, and Save sets the height, shows the
 * legend and writes the file. Save has to come last, because it measures the bars already on the
 * plot. Table columns are read as arrays and matched by index, so entry i of each array must
 * belong to the same row.
 */
using ScottPlot;

namespace Rux.Analytics;

/// <summary>The report's pictures, drawn by ScottPlot to PNG files.</summary>
public static class ReportCharts
{
    /// <summary>
    /// Pixel size of the saved pictures; Save uses it for all the charts.
    /// </summary>
    public const int Width = 1100;
    public const int Height = 460;

    /// <summary>
    /// Finished and Slow also colour the two series of Adverts, so a change made for the funnel or
    /// the times shows there too.
    /// </summary>
    private static readonly Color Started = Color.FromHex("#9CC3E6");
    private static readonly Color Finished = Color.FromHex("#2E6DA4");
    private static readonly Color Stall = Color.FromHex("#D1495B");
    private static readonly Color Slow = Color.FromHex("#F4A259");
    private static readonly Color Median = Color.FromHex("#5B8E7D");
    private static readonly Color Hint = Color.FromHex("#EDAE49");
    private static readonly Color Skip = Color.FromHex("#D1495B");
    private static readonly Color Replay = Color.FromHex("#6C757D");

    /// <summary>
    /// Started and finished per level; the levels where the most starters never finished are drawn red and say how many
    /// stopped there.
    /// </summary>
    public static void Funnel(ReportTable funnel, IReadOnlySet<long> stallLevels, string path)
    {
        var plot = NewPlot("Level funnel: players who started and who finished each level", "players");
        var levels = funnel.Numbers("level");
        var started = funnel.Numbers("started");
        var finished = funnel.Numbers("finished");
        var stalled = funnel.Numbers("stalled");
        // Bars are 0.4 wide and centred 0.2 either side of the level, so level 5 covers 4.6 to
        // 5.4, with started on the left and 0.2 free before level 6. The legend text is null
        // because the entries are added by hand below.
        AddBars(plot, levels, started, -0.2, Started, null);
        var done = AddBars(plot, levels, finished, 0.2, Finished, null);
        for (var i = 0; i < levels.Length; i++)
        {
            if (stallLevels.Contains((long)levels[i]))
            {
                // AddBars keeps the order of its positions, so bar i belongs to levels[i]. The red
                // goes on afterwards, since AddBars paints a whole series in one colour.
                done.Bars.ElementAt(i).FillColor = Stall;
                // The label stands on top of the finished bar, sharing its 0.2 offset: with 30
                // finished and 12 stalled at level 7, "−12" is placed at x 7.2, y 30.
                var label = plot.Add.Text($"−{stalled[i]:0}", levels[i] + 0.2, finished[i]);
                label.LabelFontColor = Stall;
                label.LabelBold = true;
                label.LabelFontSize = 13;
                label.LabelAlignment = Alignment.LowerCenter;
            }
        }

        // Written by hand because the finished series carries two colours, and one entry for the
        // series could not explain both.
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "started", FillColor = Started });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "finished", FillColor = Finished });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "finished, where the most never did (−N stopped there)", FillColor = Stall });
        // Players are whole, so a tick such as 2.5 would mean nothing.
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        LevelAxis(plot, levels);
        Save(plot, path);
    }

    /// <summary>Seconds from start to finish per level: the median and the slow quartile.</summary>
    public static void Times(ReportTable times, string path)
    {
        var plot = NewPlot("Time to finish each level (seconds)", "seconds");
        var levels = times.Numbers("level");
        AddBars(plot, levels, times.Numbers("median_seconds"), -0.2, Median, "median");
        AddBars(plot, levels, times.Numbers("slow_quartile_seconds"), 0.2, Slow, "slow quartile (75th percentile)");
        LevelAxis(plot, levels);
        Save(plot, path);
    }

    /// <summary>Replays, hints and skips per 100 players who started each level.</summary>
    public static void Help(ReportTable help, string path)
    {
        var plot = NewPlot("Help bought per 100 players who started the level", "per 100 players");
        var levels = help.Numbers("level");
        var players = help.Numbers("players");
        // Divides by the starters in the same row: 3 hints among 40 players give 7.5. A level
        // nobody started gives 0 instead of a division by zero.
        double[] Per100(string column) => [.. help.Numbers(column).Select((v, i) => players[i] > 0 ? 100 * v / players[i] : 0)];
        // Three bars 0.27 wide, set 0.27 apart, touch without overlapping and reach 0.405 either
        // side of the level, so neighbouring levels stay apart.
        AddBars(plot, levels, Per100("hints"), -0.27, Hint, "hints", 0.27);
        AddBars(plot, levels, Per100("skips"), 0, Skip, "skips", 0.27);
        AddBars(plot, levels, Per100("restarts"), 0.27, Replay, "replays from the win box", 0.27);
        LevelAxis(plot, levels);
        Save(plot, path);
    }

    /// <summary>How many sittings showed 0, 1, 2… rewarded and interstitial adverts.</summary>
    public static void Adverts(ReportTable adverts, string path)
    {
        var plot = NewPlot("Adverts shown per session", "sessions");
        var shown = adverts.Numbers("adverts");
        AddBars(plot, shown, adverts.Numbers("sessions_rewarded"), -0.2, Finished, "rewarded videos");
        AddBars(plot, shown, adverts.Numbers("sessions_interstitial"), 0.2, Slow, "interstitials");
        plot.XLabel("adverts shown in the session");
        // The positions here are advert counts, not levels, so this chart sets its own
        // whole-number axis instead of calling LevelAxis.
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        Save(plot, path);
    }

    // The drawing library reads no system font list here: register a plain sans face from its file where there is one.
    private static readonly Lazy<string?> SansFont = new(() =>
    {
        // Runs once, when the first plot asks for the font; the Lazy keeps the result, so later
        // charts don't register the files again.
        const string family = "DejaVu Sans";
        var folder = "/usr/share/fonts/truetype/dejavu";
        var regular = Path.Combine(folder, "DejaVuSans.ttf");
        if (!File.Exists(regular))
        {
            // Null makes NewPlot leave the plot's default font in place.
            return null;
        }

        Fonts.AddFontFile(family, regular, bold: false, italic: false);
        var bold = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        // Without a bold file the regular face is registered as bold too, so bold labels still
        // find a face in this family.
        Fonts.AddFontFile(family, File.Exists(bold) ? bold : regular, bold: true, italic: false);
        return family;
    });

    private static Plot NewPlot(string title, string yLabel)
    {
        var plot = new Plot();
        if (SansFont.Value is { } font)
        {
            plot.Font.Set(font);
        }

        plot.Title(title);
        plot.YLabel(yLabel);
        plot.Axes.Title.Label.FontSize = 18;
        plot.Grid.XAxisStyle.IsVisible = false;
        return plot;
    }

    /// <summary>
    /// Values are looked up by the index of their position, so the array needs an entry for each
    /// position. NaN becomes a bar of height 0, which also keeps the maximum taken in Save a real
    /// number.
    /// </summary>
    private static ScottPlot.Plottables.BarPlot AddBars(Plot plot, double[] positions, double[] values, double offset, Color color, string? legend, double size = 0.4)
    {
        var bars = positions.Select((p, i) => new Bar
        {
            Position = p + offset,
            Value = double.IsNaN(values[i]) ? 0 : values[i],
            Size = size,
            FillColor = color,
            LineWidth = 0,
        }).ToList();
        var plottable = plot.Add.Bars(bars);
        plottable.LegendText = legend ?? string.Empty;
        plottable.Color = color;
        return plottable;
    }

    private static void LevelAxis(Plot plot, double[] levels)
    {
        plot.XLabel("level");
        // Above 40 levels only multiples of 5 get a tick, or the numbers would crowd: 50 levels
        // show 5, 10 up to 50, while 40 levels show each number.
        var step = levels.Length > 40 ? 5 : 1;
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        foreach (var level in levels.Where(l => (long)l % step == 0 || step == 1))
        {
            ticks.AddMajor(level, level.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        }

        plot.Axes.Bottom.TickGenerator = ticks;
    }

    private static void Save(Plot plot, string path)
    {
        // Room above the tallest bar for the legend and the labels.
        var top = plot.GetPlottables<ScottPlot.Plottables.BarPlot>().SelectMany(b => b.Bars).Select(b => b.Value).DefaultIfEmpty(0).Max();
        // The axis ends 30% above the tallest bar: a top of 200 gives 260. A chart with no bars,
        // or only zeros, still gets a range of 0 to 1.3 rather than an empty one.
        plot.Axes.SetLimitsY(0, Math.Max(1, top) * 1.3);
        plot.ShowLegend(Alignment.UpperRight);
        plot.SavePng(path, Width, Height);
    }
}

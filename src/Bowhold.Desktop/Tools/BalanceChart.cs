using System.Globalization;
using ScottPlot;

namespace Bowhold.Desktop.Tools;

/// <summary>
/// The balance report as a picture: for every level, one bar per upgrade profile. Above, the win
/// rate; below, the waves reached: a faint bar from the least to the most of its runs, a strong one
/// from the lower to the upper quartile, and a mark at the median. Levels stand left to right in the order they were played, so the difficulty curve
/// of the game reads at a glance.
/// </summary>
internal static class BalanceChart
{
    public const int Width = 1200;
    public const int Height = 900;

    private const int LegendWidth = 260;

    /// <summary>Draws the chart into a PNG; a place that cannot be written gives one line.</summary>
    public static bool Save(IReadOnlyList<BalanceGroup> groups, OutputTarget target, TextWriter error)
    {
        byte[] png;
        using (var image = Draw(groups).Render(Width, Height)) png = image.GetImageBytes(ImageFormat.Png, 100);
        return OutputTargets.Write(target, stream => stream.Write(png), error);
    }

    private static Multiplot Draw(IReadOnlyList<BalanceGroup> groups)
    {
        var levels = groups.Select(g => g.Scene).Distinct().ToList();
        var profiles = groups.Select(g => g.Profile).Distinct().ToList();
        var chart = new Multiplot();
        chart.AddPlots(2);
        var winRates = chart.GetPlot(0);
        var waves = chart.GetPlot(1);
        var palette = new ScottPlot.Palettes.Category10();

        // Bars of one level sit side by side around the level's place on the axis.
        var barWidth = 0.8 / profiles.Count;
        double Place(BalanceGroup g) => levels.IndexOf(g.Scene) - 0.4 + barWidth * (profiles.IndexOf(g.Profile) + 0.5);

        for (var p = 0; p < profiles.Count; p++)
        {
            var color = palette.GetColor(p);
            var mine = groups.Where(g => g.Profile == profiles[p]).ToList();
            var rateBars = winRates.Add.Bars(mine.Select(g => new Bar
            {
                Position = Place(g),
                Value = g.WinRate * 100,
                Size = barWidth * 0.9,
                FillColor = color,
                Label = BalanceSummary.Percent(g.WinRate),
            }).ToList());
            rateBars.LegendText = ProfileText(profiles[p]);
            rateBars.ValueLabelStyle.FontSize = 16;
            rateBars.ValueLabelStyle.FontName = SansFont;

            // Least to most, faint, and over it the middle half of the runs, labelled with the median.
            waves.Add.Bars(mine.Select(g => new Bar
            {
                Position = Place(g),
                ValueBase = g.WavesMin - 0.5,
                Value = g.WavesMax + 0.5,
                Size = barWidth * 0.9,
                FillColor = color.WithAlpha(0.18),
                LineColor = color.WithAlpha(0.5),
            }).ToList());
            var middleBars = waves.Add.Bars(mine.Select(g => new Bar
            {
                Position = Place(g),
                ValueBase = g.WavesLowerQuartile - 0.5,
                Value = g.WavesUpperQuartile + 0.5,
                Size = barWidth * 0.9,
                FillColor = color.WithAlpha(0.7),
                LineColor = color,
                Label = BalanceSummary.Waves(g.WavesMedian),
            }).ToList());
            middleBars.ValueLabelStyle.FontSize = 16;
            middleBars.ValueLabelStyle.FontName = SansFont;
            foreach (var g in mine)
            {
                var median = waves.Add.Line(Place(g) - barWidth * 0.45, g.WavesMedian, Place(g) + barWidth * 0.45, g.WavesMedian);
                median.LineColor = Colors.Black;
                median.LineWidth = 3;
            }
        }

        var ticks = levels.Select((name, i) => new Tick(i, name)).ToArray();
        foreach (var plot in new[] { winRates, waves })
        {
            plot.Font.Set(SansFont);
            // The same margins in both panels, so that a level's bars stand one above the other.
            // The legend stands in the right margin of the upper one.
            plot.Layout.Fixed(new PixelPadding(90, LegendWidth, 50, 50));
            plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
            plot.Axes.Bottom.TickLabelStyle.FontSize = 18;
            plot.Axes.Left.TickLabelStyle.FontSize = 16;
            plot.Axes.Left.Label.FontSize = 18;
            plot.Axes.Title.Label.FontSize = 22;
            plot.Axes.SetLimitsX(-0.6, levels.Count - 0.4);
            plot.Grid.XAxisStyle.MajorLineStyle.Width = 0;
        }

        var runs = groups.Sum(g => g.Runs);
        winRates.Title(string.Create(CultureInfo.InvariantCulture, $"Win rate by level and upgrade profile ({runs} runs)"));
        winRates.YLabel("levels won");
        winRates.Axes.SetLimitsY(0, 112);
        winRates.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            new[] { 0, 25, 50, 75, 100 }.Select(v => new Tick(v, v.ToString(CultureInfo.InvariantCulture) + "%")).ToArray());
        winRates.ShowLegend(Edge.Right);
        winRates.Legend.FontSize = 16;

        waves.Title("Waves reached: the middle half of the runs, median marked (faint: all runs)");
        waves.YLabel("wave");
        waves.Axes.SetLimitsY(0, Math.Max(1, groups.Max(g => g.WavesMax)) * 1.15 + 1);
        return chart;
    }

    /// <summary>A plain sans-serif face where the machine has one; the library's own choice otherwise.</summary>
    private static string SansFont =>
        SkiaSharp.SKFontManager.Default.FontFamilies.Contains("DejaVu Sans") ? "DejaVu Sans" : Fonts.Sans;

    private static string ProfileText(string profile) =>
        profile == UpgradeProfile.NoneName || profile.StartsWith(UpgradeProfile.NoneName + " [", StringComparison.Ordinal)
            ? "no upgrades" + profile[UpgradeProfile.NoneName.Length..]
            : "upgrades: " + profile;
}

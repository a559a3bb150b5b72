using System.Globalization;
using System.Net;
using System.Text;
using OxyPlot;
using OxyPlot.Axes;
using OxyPlot.Series;

namespace Knockdoll.Content.Balance;

/// <summary>One level's runs summed up: the console table's row and the plots' points.</summary>
public sealed record LevelSummary(int Level, string Name, int Runs, int Wins, int Losses, int Failures, double WinRate,
    double MeanTimeToWin, double HitsPerKnockout, double MeanDamageTaken, double MeanHitsTaken, double MeanSetupSeconds, double MeanPlaySeconds, double MeanFrames)
{
    public static IReadOnlyList<LevelSummary> Of(IReadOnlyList<BalanceResult> results) =>
        results.GroupBy(r => r.Level).OrderBy(g => g.Key).Select(g =>
        {
            var rs = g.ToArray();
            var wins = rs.Where(r => r.Result == "win").ToArray();
            int knockouts = rs.Sum(r => r.Knockouts);
            return new LevelSummary(g.Key, rs.Select(r => r.LevelName).FirstOrDefault(n => n.Length > 0) ?? "", rs.Length, wins.Length,
                rs.Count(r => r.Result == "loss"), rs.Count(r => r.Failed), wins.Length / (double)rs.Length,
                wins.Length == 0 ? double.NaN : wins.Average(r => r.Duration),
                knockouts == 0 ? double.NaN : rs.Sum(r => r.HitsDealt) / (double)knockouts,
                rs.Average(r => r.DamageTaken), rs.Average(r => r.HitsTaken),
                rs.Average(r => r.SetupSeconds), rs.Average(r => r.WallSeconds - r.SetupSeconds), rs.Average(r => r.Frames));
        }).ToArray();
}

/// <summary>
/// Writes a balance run: <c>balance.csv</c> (one row per level x seed), <c>report.html</c> with its plots as SVG
/// (drawn by OxyPlot), and the console table.
/// </summary>
public static class BalanceReport
{
    public const string CSV_FILE = "balance.csv";
    public const string HTML_FILE = "report.html";

    public static IReadOnlyList<string> CsvColumns { get; } =
    [
        "level", "level_name", "seed", "result", "duration_s", "frames", "rounds_won", "rounds_lost", "hits_dealt", "hits_taken",
        "damage_taken", "knockouts", "knockouts_by_limb", "unpins", "strongest_blow", "poses", "setup_s", "wall_s", "failure", "replay",
    ];


    private static string F(double v, string format = "0.###") => double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "";

    public static string Csv(IReadOnlyList<BalanceResult> results)
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Join(',', CsvColumns));
        foreach (var r in results)
        {
            string limbs = string.Join(' ', r.KnockoutsByLimb.Select(k => $"{k.Key}:{k.Value}"));
            string[] cells =
            [
                r.Level.ToString(CultureInfo.InvariantCulture), r.LevelName, r.Seed.ToString(CultureInfo.InvariantCulture), r.Result,
                F(r.Duration, "0.00"), r.Frames.ToString(CultureInfo.InvariantCulture), r.RoundsWon.ToString(CultureInfo.InvariantCulture),
                r.RoundsLost.ToString(CultureInfo.InvariantCulture), r.HitsDealt.ToString(CultureInfo.InvariantCulture),
                r.HitsTaken.ToString(CultureInfo.InvariantCulture), F(r.DamageTaken, "0.00"), r.Knockouts.ToString(CultureInfo.InvariantCulture),
                limbs, r.Unpins.ToString(CultureInfo.InvariantCulture), F(r.StrongestBlow, "0.00"), r.Poses.ToString("x16", CultureInfo.InvariantCulture), F(r.SetupSeconds, "0.000"), F(r.WallSeconds, "0.000"),
                r.Failure ?? "", r.ReplayPath ?? "",
            ];
            sb.AppendLine(string.Join(',', cells.Select(Quote)));
        }
        return sb.ToString();
    }

    // RFC 4180: a cell with a comma, quote or line break is quoted, its quotes doubled.
    private static string Quote(string cell) =>
        cell.IndexOfAny([',', '"', '\n', '\r']) < 0 ? cell : "\"" + cell.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    public static string Table(IReadOnlyList<LevelSummary> levels)
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"{"level",-5} {"name",-28} {"runs",4} {"win",4} {"loss",4} {"fail",4} {"win %",6} {"win s",6} {"hits/KO",7} {"taken",6} {"setup s",7} {"play s",7}"));
        foreach (var l in levels)
        {
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{l.Level,-5} {Cut(l.Name, 28),-28} {l.Runs,4} {l.Wins,4} {l.Losses,4} {l.Failures,4} {100 * l.WinRate,6:0} {F(l.MeanTimeToWin, "0.0"),6} {F(l.HitsPerKnockout, "0.0"),7} {F(l.MeanHitsTaken, "0.0"),6} {l.MeanSetupSeconds,7:0.000} {l.MeanPlaySeconds,7:0.000}"));
        }
        return sb.ToString();
    }

    private static string Cut(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "~";

    // --- plots ------------------------------------------------------------------------------------

    public static IReadOnlyList<(string Title, PlotModel Model)> Plots(IReadOnlyList<BalanceResult> results, IReadOnlyList<LevelSummary> levels)
    {
        return
        [
            ("Win rate per level", Bars("Win rate per level", "wins / runs (%)", levels, l => 100 * l.WinRate, 100)),
            ("Time to win", TimeToWin(results, levels)),
            ("Hits per knockout", Bars("Hits per knockout", "strikes judged / knockouts", levels, l => l.HitsPerKnockout, null)),
            ("Damage taken", Bars("Damage taken per run", "impulse of blows received (N s)", levels, l => l.MeanDamageTaken, null)),
        ];
    }

    private static PlotModel Base(string title)
    {
        return new PlotModel
        {
            Title = title,
            Background = OxyColors.White,
            DefaultFont = "DejaVu Sans, Arial, sans-serif",
            TitleFontSize = 15,
            PlotAreaBorderColor = OxyColor.FromRgb(180, 180, 180),
        };
    }

    private static CategoryAxis LevelAxis(IReadOnlyList<LevelSummary> levels, AxisPosition position)
    {
        var axis = new CategoryAxis { Position = position, Title = "level", GapWidth = 0.4, AxisTitleDistance = 8 };
        foreach (var l in levels) axis.Labels.Add(l.Level.ToString(CultureInfo.InvariantCulture));
        return axis;
    }

    private static PlotModel Bars(string title, string valueTitle, IReadOnlyList<LevelSummary> levels, Func<LevelSummary, double> value, double? max)
    {
        var model = Base(title);
        // Bars run along the value axis: the levels go down the left side.
        model.Axes.Add(LevelAxis(levels, AxisPosition.Left));
        var valueAxis = new LinearAxis { Position = AxisPosition.Bottom, Title = valueTitle, Minimum = 0, AxisTitleDistance = 6, MajorGridlineStyle = LineStyle.Dot, MajorGridlineColor = OxyColor.FromRgb(220, 220, 220) };
        if (max is double m) valueAxis.Maximum = m;
        model.Axes.Add(valueAxis);
        var series = new BarSeries { FillColor = OxyColor.FromRgb(214, 84, 56), LabelFormatString = "{0:0.#}", LabelPlacement = LabelPlacement.Inside, TextColor = OxyColors.White };
        foreach (var l in levels)
        {
            double v = value(l);
            series.Items.Add(new BarItem(double.IsFinite(v) ? v : 0));
        }
        model.Series.Add(series);
        return model;
    }

    private static PlotModel TimeToWin(IReadOnlyList<BalanceResult> results, IReadOnlyList<LevelSummary> levels)
    {
        var model = Base("Time to win (each seed, and the mean)");
        model.Axes.Add(new LinearAxis { Position = AxisPosition.Bottom, Title = "level", AxisTitleDistance = 6, Minimum = levels.Min(l => l.Level) - 0.5, Maximum = levels.Max(l => l.Level) + 0.5, MajorStep = 1, MinorStep = 1 });
        model.Axes.Add(new LinearAxis { Position = AxisPosition.Left, Title = "fight time to the win (game s)", Minimum = 0, AxisTitleDistance = 16, MajorGridlineStyle = LineStyle.Dot, MajorGridlineColor = OxyColor.FromRgb(220, 220, 220) });
        var seeds = new ScatterSeries { Title = "a seed", MarkerType = MarkerType.Circle, MarkerSize = 3, MarkerFill = OxyColor.FromAColor(140, OxyColor.FromRgb(56, 110, 214)) };
        foreach (var r in results.Where(r => r.Result == "win")) seeds.Points.Add(new ScatterPoint(r.Level, r.Duration));
        var mean = new LineSeries { Title = "mean", Color = OxyColor.FromRgb(214, 84, 56), MarkerType = MarkerType.Diamond, MarkerSize = 4, MarkerFill = OxyColor.FromRgb(214, 84, 56) };
        foreach (var l in levels.Where(l => double.IsFinite(l.MeanTimeToWin))) mean.Points.Add(new DataPoint(l.Level, l.MeanTimeToWin));
        model.Series.Add(seeds);
        model.Series.Add(mean);
        return model;
    }

    public static string Svg(PlotModel model, int width = 640, int height = 400) =>
        SvgExporter.ExportToString(model, width, height, isDocument: false, useVerticalTextAlignmentWorkaround: true);

    // --- files ----------------------------------------------------------------------------------

    /// <summary>Writes the CSV, each plot as an SVG file and the HTML page; answers the page's path.</summary>
    public static string Write(string folder, IReadOnlyList<BalanceResult> results, string title, IEnumerable<string> notes)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, CSV_FILE), Csv(results));
        var levels = LevelSummary.Of(results);
        var html = new StringBuilder();
        html.AppendLine("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>").Append(WebUtility.HtmlEncode(title)).AppendLine("</title>");
        html.AppendLine("<style>body{font-family:DejaVu Sans,Arial,sans-serif;margin:24px;color:#222}table{border-collapse:collapse;font-size:13px}"
            + "td,th{border:1px solid #ccc;padding:3px 8px;text-align:right}th{background:#f3f3f3}td.t{text-align:left}.plots{display:flex;flex-wrap:wrap;gap:12px}"
            + ".fail{color:#b00}</style></head><body>");
        html.Append("<h1>").Append(WebUtility.HtmlEncode(title)).AppendLine("</h1>");
        foreach (var n in notes) html.Append("<p>").Append(WebUtility.HtmlEncode(n)).AppendLine("</p>");
        html.AppendLine("<div class=\"plots\">");
        int i = 0;
        foreach (var (plotTitle, model) in Plots(results, levels))
        {
            string svg = Svg(model);
            string name = $"plot-{++i}-{string.Join('-', plotTitle.ToLowerInvariant().Split(' '))}.svg";
            File.WriteAllText(Path.Combine(folder, name), SvgExporter.ExportToString(model, 640, 400, isDocument: true, useVerticalTextAlignmentWorkaround: true));
            html.Append("<div>").Append(svg).AppendLine("</div>");
        }
        html.AppendLine("</div><h2>Per level</h2><table><tr><th>level</th><th>name</th><th>runs</th><th>wins</th><th>losses</th><th>failed</th>"
            + "<th>win rate</th><th>mean time to win (s)</th><th>hits per knockout</th><th>hits taken</th><th>damage taken</th><th>set-up (s)</th><th>play (s)</th></tr>");
        foreach (var l in levels)
        {
            html.Append(string.Create(CultureInfo.InvariantCulture,
                $"<tr><td>{l.Level}</td><td class=\"t\">{WebUtility.HtmlEncode(l.Name)}</td><td>{l.Runs}</td><td>{l.Wins}</td><td>{l.Losses}</td><td>{l.Failures}</td><td>{100 * l.WinRate:0}%</td>"
                + $"<td>{F(l.MeanTimeToWin, "0.0")}</td><td>{F(l.HitsPerKnockout, "0.0")}</td><td>{F(l.MeanHitsTaken, "0.0")}</td><td>{F(l.MeanDamageTaken, "0.00")}</td><td>{l.MeanSetupSeconds:0.000}</td><td>{l.MeanPlaySeconds:0.000}</td></tr>"));
            html.AppendLine();
        }
        html.AppendLine("</table>");
        var failed = results.Where(r => r.Failed).ToArray();
        html.Append("<h2>Failures</h2>");
        if (failed.Length == 0) html.AppendLine("<p>None.</p>");
        foreach (var f in failed)
        {
            html.Append(string.Create(CultureInfo.InvariantCulture, $"<p class=\"fail\">level {f.Level} seed {f.Seed}: {WebUtility.HtmlEncode(f.Failure)}"))
                .Append(f.ReplayPath is null ? "" : $" (replay: {WebUtility.HtmlEncode(f.ReplayPath)})").AppendLine("</p>");
        }
        html.AppendLine($"<p>Every run: <a href=\"{CSV_FILE}\">{CSV_FILE}</a>.</p></body></html>");
        string page = Path.Combine(folder, HTML_FILE);
        File.WriteAllText(page, html.ToString());
        return page;
    }
}

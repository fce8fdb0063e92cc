using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using ParcelDrop.Engine;

namespace ParcelDrop.Bench;

/// The New Year economy as the bot lives it: autoplay runs inside the event's window, trees
/// knocked over per run (by level) and how many runs a delivery takes.
public static class TreesBench
{
    /// Trees earned so far: those held plus those spent on deliveries.
    static int Earned(int price)
        => Prefs.GetInt("moneynew_year", 0) + price * (Prefs.GetInt("new_year_current_index", -1) + 1);

    sealed class PerRun : TextWriter
    {
        readonly StringBuilder _line = new();
        readonly int _price;
        int _last;
        public readonly List<(int level, int trees)> runs = new();
        /// Each run's line with its trees, when PD_TREES_RUNS is set.
        public readonly bool verbose = Environment.GetEnvironmentVariable("PD_TREES_RUNS") != null;
        public readonly List<string> lines = new();
        public PerRun(int price) => _price = price;
        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            if (value != '\n') { _line.Append(value); return; }
            var line = _line.ToString();
            var m = Regex.Match(line, @"^run \d+: level (\d+),");
            _line.Clear();
            if (!m.Success) return;
            int now = Earned(_price);
            // Only runs the event counted: after its last stage it stops, and so do the trees.
            bool active = Prefs.GetInt("is_event_active_new_year", 0) == 1;
            if (active) runs.Add((int.Parse(m.Groups[1].Value), now - _last));
            if (verbose) lines.Add($"  {now - _last} trees{(active ? "" : " (event over)")}: {line}");
            _last = now;
        }
    }

    /// runs bot runs from a fresh save, or from level (with every upgrade at upgrades) when given.
    public static int Run(int runs, int seed, int level = -1, int upgrades = 1)
    {
        const int price = 10;
        var dir = Path.Combine(Path.GetTempPath(), "parceldrop-trees-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        if (level >= 0)
        {
            Prefs.Store = new PreferenceStore(dir);
            Prefs.SetInt("is_gdpr_accepted", 1);
            Prefs.SetInt(ParcelDrop.Save.SaveManager.LEVEL_INDEX, level);
            for (int l = 0; l <= level; l++) Prefs.SetInt("level_unlocked_" + l, 1);
            for (int u = 0; u < 3; u++) Prefs.SetInt(ParcelDrop.Save.SaveManager.UPGRADE_LEVEL_ + u, upgrades);
            Prefs.Flush();
        }
        var lines = new PerRun(price);
        var oldOut = Console.Out;
        Console.SetOut(lines);
        var sw = Stopwatch.StartNew();
        try
        {
            ParcelDrop.Desktop.Program.Run(new[] { "--headless", "--autoplay", runs.ToString(), "--seed", seed.ToString(),
                "--now", "2026-12-24T10:00", "--data-dir", dir }, HeadlessGame.StateIn(dir));
        }
        finally { Console.SetOut(oldOut); }
        int deliveries = Prefs.GetInt("new_year_current_index", -1) + 1;
        int total = lines.runs.Sum(r => r.trees);
        double perRun = lines.runs.Count > 0 ? total / (double)lines.runs.Count : 0;
        Console.WriteLine($"trees: {lines.runs.Count} runs counted in the New Year window (seed {seed}, {sw.Elapsed.TotalSeconds:0} s): {total} trees, {perRun:0.00} a run "
            + $"(goal 2.5 to 5), {deliveries} deliveries of {price}, a delivery every {(deliveries > 0 ? (lines.runs.Count / (double)deliveries).ToString("0.0") : "-")} runs (goal 2 to 4)");
        foreach (var g in lines.runs.GroupBy(r => r.level).OrderBy(g => g.Key))
            Console.WriteLine($"  level {g.Key}: {g.Count()} runs, {g.Average(r => r.trees):0.00} trees a run, none in {g.Count(r => r.trees == 0)}, most {g.Max(r => r.trees)}");
        foreach (var l in lines.lines) Console.WriteLine(l);
        try { Directory.Delete(dir, true); } catch { }
        return 0;
    }
}

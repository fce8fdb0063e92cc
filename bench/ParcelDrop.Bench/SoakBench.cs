/*
 * Plays the game headless with the autoplay bot and judges it by its run lines, which RunLines
 * picks out of standard output while it stands in for Console.Out. Soak plays one long session in
 * this process and reports completed runs, endings, managed memory and logged errors. Repeat plays
 * each seed in two child processes, whose Session prints just the run lines, and compares the two
 * lists. Console.Out is shared by the whole process, so it is put back before any result is
 * printed.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using ParcelDrop.Engine;

namespace ParcelDrop.Bench;

/// Long sessions of the real game with the autoplay bot: does every run end, does memory stay
/// flat, and does a seed give the same session in every process.
public static class SoakBench
{
    /// Reads the bot's run lines as they are printed, so the game needs no hook for the bench.
    sealed class RunLines : TextWriter
    {
        readonly StringBuilder _line = new();
        public readonly List<string> lines = new();
        public readonly Dictionary<string, int> endings = new();
        public readonly Dictionary<int, long> memoryAt = new();
        public readonly HashSet<int> sampleAt = new() { 1, 10, 100, 500, 1000 };
        public double longestRun;
        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// TextWriter's other Write and WriteLine overloads end up here one character at a time, so
        /// this override sees all text; a line is judged only once its newline arrives.
        /// </summary>
        public override void Write(char value)
        {
            if (value != '\n') { _line.Append(value); return; }
            var line = _line.ToString();
            _line.Clear();
            // Only a run that reached its end matches; other output, such as the bot's "no level
            // arrived" line, is dropped and so lowers the completed count.
            var m = Regex.Match(line, @"^run (\d+): .*?, ([\d.]+) s, Completed by ([a-z ]+) \(");
            if (!m.Success) return;
            lines.Add(line);
            int n = int.Parse(m.Groups[1].Value);
            longestRun = Math.Max(longestRun, double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
            var end = m.Groups[3].Value;
            endings[end] = endings.GetValueOrDefault(end) + 1;
            if (sampleAt.Contains(n))
            {
                // The second collection frees objects whose finalizers the first had queued, so
                // the figure is what is still held. This happens inside the bot's print, so the
                // pause counts towards the session's time.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                memoryAt[n] = GC.GetTotalMemory(true);
            }
        }
    }

    /// runs autoplay runs in one process on one data folder.
    public static int Soak(int runs)
    {
        var dir = Path.Combine(Path.GetTempPath(), "parceldrop-soak-" + Environment.ProcessId);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        int errors = 0;
        var firstErrors = new List<string>();
        using var sink = Log.AddSink((level, line) =>
        {
            if (level != LogLevel.Error) return;
            // Log lines may come from more than one thread, hence the atomic count and the lock;
            // only the first five texts are kept.
            Interlocked.Increment(ref errors);
            lock (firstErrors) if (firstErrors.Count < 5) firstErrors.Add(line);
        });
        var lines = new RunLines();
        var oldOut = Console.Out;
        Console.SetOut(lines);
        var sw = Stopwatch.StartNew();
        int code;
        try { code = ParcelDrop.Desktop.Program.Run(new[] { "--headless", "--autoplay", runs.ToString(), "--seed", "1", "--data-dir", dir }, HeadlessGame.StateIn(dir)); }
        finally { Console.SetOut(oldOut); }
        sw.Stop();
        Console.WriteLine($"soak: {lines.lines.Count} of {runs} runs completed in {sw.Elapsed.TotalSeconds:0} s (exit code {code}), longest run {lines.longestRun:0.0} s");
        Console.WriteLine("  ended by: " + string.Join(", ", lines.endings.OrderByDescending(e => e.Value).Select(e => $"{e.Key} {e.Value}")));
        Console.WriteLine("  managed memory after run: " + string.Join(", ", lines.memoryAt.OrderBy(e => e.Key).Select(e => $"{e.Key}: {e.Value / 1048576.0:0.0} MB")));
        Console.WriteLine($"  error lines in the log: {errors}");
        foreach (var e in firstErrors) Console.WriteLine("    " + e);
        try { Directory.Delete(dir, true); } catch { }
        // Only the number of completed runs decides the result; logged errors, memory and the exit
        // code are just printed.
        return lines.lines.Count == runs ? 0 : 1;
    }

    /// One session in this process, its run lines on standard output: the child of Repeat.
    public static int Session(int seed, int runs, string dir)
    {
        var lines = new RunLines();
        var oldOut = Console.Out;
        Console.SetOut(lines);
        try { ParcelDrop.Desktop.Program.Run(new[] { "--headless", "--autoplay", runs.ToString(), "--seed", seed.ToString(), "--data-dir", dir }, HeadlessGame.StateIn(dir)); }
        finally { Console.SetOut(oldOut); }
        foreach (var l in lines.lines) Console.WriteLine(l);
        return 0;
    }

    /// sessions seeds, each played twice in fresh processes from a fresh save; counts the seeds whose run lines differ.
    public static int Repeat(int sessions, int runs)
    {
        int differ = 0;
        var sw = Stopwatch.StartNew();
        for (int s = 1; s <= sessions; s++)
        {
            int seed = s * 7919;
            var a = Child(seed, runs);
            var b = Child(seed, runs);
            // Equal lists are not enough: two sessions that both stop after 7 of 10 runs match,
            // yet count as differing.
            if (a.SequenceEqual(b) && a.Length == runs) continue;
            differ++;
            // Stops at the shorter list's end if no line differs before it: with 5 and 3 runs and
            // the first 3 equal, i is 3, run 4 is named and only the longer list's line is
            // printed.
            int i = 0;
            while (i < Math.Min(a.Length, b.Length) && a[i] == b[i]) i++;
            Console.WriteLine($"seed {seed}: {a.Length} and {b.Length} runs, first difference at run {i + 1}");
            if (i < a.Length) Console.WriteLine("  " + a[i]);
            if (i < b.Length) Console.WriteLine("  " + b[i]);
        }
        Console.WriteLine($"repeat: {sessions} sessions of {runs} runs, each twice: {differ} differ (goal 0), {sw.Elapsed.TotalSeconds:0} s");
        return differ == 0 ? 0 : 1;
    }

    static string[] Child(int seed, int runs)
    {
        // Both plays of a seed share the process id and seed, so the GUID is what gives each its
        // own empty save.
        var dir = Path.Combine(Path.GetTempPath(), $"parceldrop-repeat-{Environment.ProcessId}-{seed}-{Guid.NewGuid():N}");
        var (output, _) = HeadlessGame.Child(typeof(SoakBench).Assembly, new[] { "session", seed.ToString(), runs.ToString(), dir });
        try { Directory.Delete(dir, true); } catch { }
        return HeadlessGame.RunLinesIn(output);
    }
}

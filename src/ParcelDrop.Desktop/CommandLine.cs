/*
 * Turns the program's arguments into one object with a field per option, working from a single
 * table that also feeds the help text. Parse looks each argument up in Flags, takes the following
 * argument when the row names a value, and hands it to the row's Read delegate, which checks it
 * and stores it in the object. The delegates are built from small helpers that share one
 * convention: null means accepted, a string is the rest of an error sentence. The first problem
 * ends parsing and the half-filled object is dropped, so helpers may write a field before they
 * refuse its value.
 */
using System.Globalization;
using ParcelDrop.Ads;

namespace ParcelDrop.Desktop;

/// Every option is declared once here: name, value, default, help, and how its value is read and
/// checked. --help prints this table; a value that fails its check is refused with one line.
public sealed class CommandLine
{
    /// Read returns an error (without the program's prefix) or null when the value was taken.
    public sealed record Flag(string Name, string? Value, string Default, string Help, Func<CommandLine, string, string?> Read)
    {
        /// The heading --help lists it under.
        public string Group { get; init; } = "";
    }

    /// <summary>
    /// Stamps the heading on a copy of each row through the record's with expression. HelpText
    /// selects rows by this text, so a row placed outside an In call would keep the empty group.
    /// </summary>
    static Flag[] In(string group, params Flag[] flags) => Array.ConvertAll(flags, f => f with { Group = group });

    /// <summary>
    /// Upper limit for each side in ReadWindow, which also quotes it in its error text.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// The player's options first, then the window's, then the ones for testing and for trying the advertisements.
    public static readonly Flag[] Flags =
    [
        .. In("Play",
            new("--data-dir", "DIR", "$XDG_DATA_HOME/parceldrop", "folder of the save file; the preferences and the cache then go in DIR/config and DIR/cache", (c, s) => Text(s, out c.DataDir)),
            new("--level", "I", "saved level", "play level I", (c, s) => Int(s, 0, 999, out var v) ?? Set(() => c.Level = v)),
            new("--vehicle", "ID", "saved vehicle", "drive the garage vehicle ID (van, pickup, truck, courier, aero, icecream, mailtruck, rocket, monster, limo), kept as the current one", (c, s) => Text(s, out c.Vehicle)),
            new("--help", null, "", "print this help", (c, _) => Set(() => c.Help = true)),
            new("--version", null, "", "print the version, the commit it was built from and the runtime, then exit", (c, _) => Set(() => c.Version = true))),
        .. In("Display",
            new("--window", "WxH", "1280x720", "window size (clamped to the screen)", ReadWindow),
            Switch("--fullscreen", "start in fullscreen (F11 toggles)", c => c.Fullscreen = true)),
        .. In("Testing and developer",
            Switch("--headless", "run without a window on a virtual clock, as fast as possible", c => c.Headless = true),
            new("--frames", "N", "0 (no limit)", "stop after N frames", (c, s) => Int(s, 0, int.MaxValue, out c.Frames)),
            new("--seed", "N", "time-based", "seed of the random generator, for repeatable runs",
                (c, s) => Int(s, int.MinValue, int.MaxValue, out var v) ?? Set(() => c.Seed = v)),
            new("--autoplay", "RUNS", "0", "play RUNS runs with a bot and print one line per run", (c, s) => Int(s, 1, 1_000_000, out c.Autoplay)),
            new("--screenshot", "FILE", "none", "write a PNG of the window after --frames frames (or at --at), then exit",
                (c, s) => s.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? Text(s, out c.Screenshot) : $"needs a file name ending in .png, got '{s}'"),
            new("--at", "SECONDS", "none", "stop at this game time instead of a frame count, so a screenshot lands on the same moment however fast the window draws",
                (c, s) => Real(s, 0.001, 1e7, out var v) ?? Set(() => c.At = v)),
            new("--now", "TIME", "the system clock", "run the game's calendar from this local time, e.g. 2026-10-31T10:00 (timers, waits and events read it)",
                (c, s) => DateTime.TryParseExact(s, NowFormats, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var t)
                    ? Set(() => c.Now = t) : $"needs a local time such as 2026-10-31T10:00, got '{s}'"),
            Switch("--stats", "log frame, step and allocation figures once a second", c => c.Stats = true),
            Switch("--showcase", "open the engine showcase scene instead of the game", c => c.Showcase = true),
            Switch("--dev", "show the developer pane (F1 or the DEV button in the top-right corner toggles it)", c => c.Dev = true),
            Switch("--pedestrians", "put walking pedestrians in the levels (off by default; the developer pane switches them too)", c => c.Pedestrians = true),
            Switch("--plane-button", "show the HUD button that sends the plane across the sky", c => c.PlaneButton = true),
            new("--events", "FILE", "none", "read the timed-event windows from this JSON file (a TIMED_EVENTS document); they win over the remote ones",
                (c, s) => File.Exists(s) ? Text(s, out c.EventsFile) : $"needs an existing JSON file, got '{s}'"),
            new("--remote-config", "SOURCE", "remote.json in the config folder, else none", "read the remote configuration from this URL (http, https) or JSON file (file: or a plain path)", (c, s) => Text(s, out c.RemoteConfig)),
            Switch("--signin-fail", "make the social-network sign-in fail, to try that path", c => c.SignInFail = true),
            new("--press", "PATH", "none", "press the button at this object path once the level is up (repeatable, one a second), e.g. Canvas/HUD/Preparing/Menu/Settings",
                (c, s) => Text(s, out var p) ?? Set(() => c.Press.Add(p!))),
            new("--set", "NAME=VALUE", "none", "set a game setting, checked against its bounds (repeatable); --settings lists them",
                (c, s) => s.IndexOf('=') > 0 ? Set(() => c.Sets.Add(s)) : $"needs NAME=VALUE, got '{s}'"),
            Switch("--settings", "list every game setting with its value, default and help, then exit", c => c.ListSettings = true),
            new("--replay", "FILE", "none", "play a recorded run (the data folder's replays/ keeps the last and each level's best); headless, print its run line",
                (c, s) => Text(s, out c.Replay)),
            new("--dump-sounds", "DIR", "none", "write every sound's variations as WAV files (FAMILY_N.wav) and a short mixed crash (crash_scene.wav) into DIR, then exit",
                (c, s) => Text(s, out c.DumpSounds)),
            new("--record-audio", "FILE", "none", "record the game's mixed sound into a WAV file as it plays (headless too)", (c, s) => Text(s, out c.RecordAudio))),
        .. In("Advertisement simulation",
            new("--ads-fill", "RATE", "ads.json or 1", "share of advertisement loads the local ad network fills, 0 to 1",
                (c, s) => Real(s, 0, 1, out var v) ?? Set(() => c.AdsFill = (float)v)),
            new("--ads-fail", "MODE", "ads.json or none", "make the local ad network fail: " + string.Join(", ", LocalAdSettings.FailureNames),
                (c, s) => LocalAdSettings.TryParseFailure(s, out var f) ? Set(() => c.AdsFail = f) : $"needs one of {string.Join(", ", LocalAdSettings.FailureNames)}, got '{s}'"),
            new("--ads-auto", null, "on with --headless or --autoplay", "close advertisements by themselves once watched", (c, _) => Set(() => c.AdsAuto = true)),
            new("--ad-now", "KIND", "none", "ask for an advertisement (interstitial or rewarded) as soon as the level is up, to try the ad screens",
                (c, s) => s is "interstitial" or "rewarded" ? Set(() => c.AdNow = s) : $"needs interstitial or rewarded, got '{s}'"),
            Switch("--audio-ads", "act as if the remote configuration switched audio advertisements on", c => c.AudioAds = true),
            Switch("--ad-test-buttons", "show the developer buttons that try a rewarded video and switch the ad ids", c => c.AdTestButtons = true)),
    ];

    /// <summary>
    /// Declared after Flags, so it is still null while that table is being built. This works
    /// because the --now delegate reads it only when an argument is parsed. The last format has no
    /// time part and gives midnight of that day.
    /// </summary>
    static readonly string[] NowFormats = { "yyyy-MM-dd'T'HH:mm", "yyyy-MM-dd'T'HH:mm:ss", "yyyy-MM-dd" };

    /// <summary>
    /// These options are plain fields because several rows pass a field straight to a helper as an
    /// out argument, which C# does not allow for a property.
    /// </summary>
    public bool Headless, Fullscreen, Stats, Help, Version, Showcase, PlaneButton, AdsAuto, AudioAds, AdTestButtons, Dev, Pedestrians;
    public bool SignInFail;
    /// <summary>
    /// Null means the option was not given, which keeps an explicit 0 distinct from no choice at
    /// all.
    /// </summary>
    public float? AdsFill;
    public string? AdNow;
    /// <summary>
    /// The two repeatable options add to these lists, so values stay in command-line order and
    /// repeated entries are kept.
    /// </summary>
    public readonly List<string> Press = new(), Sets = new();
    public bool ListSettings;
    public LocalAdSettings.Failure? AdsFail;
    /// <summary>
    /// Zero is both the starting value and an accepted argument, so --frames 0 equals leaving the
    /// option out.
    /// </summary>
    public int Frames;
    public double? At;
    public DateTime? Now;
    public string? DataDir, Screenshot, RemoteConfig, EventsFile, Replay;
    public string? DumpSounds, RecordAudio;
    /// <summary>
    /// Nullable because 0 is a valid seed and a valid level; a plain int could not show whether the
    /// option was given.
    /// </summary>
    public int? Seed, Level;
    public string? Vehicle;
    /// <summary>
    /// Zero can only mean the option was not given, since its row accepts 1 to 1,000,000.
    /// </summary>
    public int Autoplay;
    public int Width = 1280, Height = 720;
    /// --window was given: it wins over the size kept from the last start.
    public bool WindowGiven;

    /// Parses args; returns null and sets error ("--frames needs ...") when they are wrong.
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        // Holds the names already met, after -h has been turned into --help, so "-h --help" counts
        // as the same option twice.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i] == "-h" ? "--help" : args[i];
            // The whole argument must equal a declared name, case included. A joined form such as
            // --level=3 is therefore unknown; the value has to be the next argument.
            var flag = Array.Find(Flags, f => f.Name == a);
            if (flag == null) { error = $"unknown option '{args[i]}' (see --help)"; return null; }
            // Add runs first and returns false for a name already present; only --press and --set
            // may then go on.
            if (!seen.Add(a) && a is not ("--press" or "--set")) { error = $"{a} is given twice"; return null; }
            string value = "";
            if (flag.Value != null)
            {
                if (i + 1 >= args.Length) { error = $"{a} needs a value ({flag.Value})"; return null; }
                // Moves the loop past the value, so it is not looked up as an option. It is taken
                // whatever it looks like, which lets --seed -5 work; refusing a forgotten value,
                // as in --data-dir --headless, is left to the row's own check.
                value = args[++i];
            }
            var problem = flag.Read(c, value);
            // Read returns only the end of the sentence, and the option name is put in front here:
            // --level 1000 gives "--level needs a whole number from 0 to 999, got '1000'".
            if (problem != null) { error = $"{a} {problem}"; return null; }
        }
        return c;
    }

    /// Columns --help wraps to: the terminal's width, or 80 when the output is not a terminal.
    public static int HelpWidth()
    {
        // Asked first because reading the window width can throw when no console is attached; the
        // catch below covers the cases this test does not.
        if (Console.IsOutputRedirected) return 80;
        try { return Console.WindowWidth > 0 ? Console.WindowWidth : 80; }
        catch (IOException) { return 80; }
    }

    /// Grouped options, each one's default on a line of its own, then the exit codes; wrapped to width.
    public static string HelpText(int width = 80)
    {
        // With the 24-column indent, the minimum of 40 leaves at least 16 columns for the help
        // text, so the width passed to Wrap stays positive.
        width = Math.Max(width, 40);
        const int indent = 24;
        var lines = new List<string> { "Usage: parceldrop [options]", "" };
        foreach (var group in Flags.Select(f => f.Group).Distinct())
        {
            lines.Add(group + ":");
            foreach (var f in Flags.Where(f => f.Group == group))
            {
                var left = "  " + (f.Value == null ? f.Name : $"{f.Name} {f.Value}");
                var help = Wrap(f.Help, width - indent);
                // Two columns are kept free between option and help. "  --window WxH" is 14
                // characters and shares its line; "  --remote-config SOURCE" is 24, over the limit
                // of 22, so its help starts on the next line.
                if (left.Length <= indent - 2) lines.Add(left.PadRight(indent) + help[0]);
                else { lines.Add(left); lines.Add(new string(' ', indent) + help[0]); }
                foreach (var more in help.Skip(1)) lines.Add(new string(' ', indent) + more);
                // Rows with an empty default, such as --help and --version, get no default line.
                if (f.Default.Length > 0)
                    foreach (var d in Wrap("default: " + f.Default, width - indent)) lines.Add(new string(' ', indent) + d);
            }
            lines.Add("");
        }
        lines.Add("Exit codes:");
        // Six is the width of the prefix: two spaces and the code padded to four. Continuation
        // lines use six spaces to stay aligned.
        foreach (var (code, meaning) in ExitCodes.Table)
            foreach (var (l, i) in Wrap(meaning, width - 6).Select((l, i) => (l, i)))
                lines.Add((i == 0 ? $"  {code,-4}" : "      ") + l);
        return string.Join(Environment.NewLine, lines);
    }

    /// Splits text into lines of at most width characters at spaces; a longer word gets a line of its own.
    static List<string> Wrap(string text, int width)
    {
        var result = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length == 0) line = word;
            else if (line.Length + 1 + word.Length <= width) line += " " + word;
            else { result.Add(line); line = word; }
        }
        // Added even when empty, so the result has at least one line and HelpText can read help[0]
        // for an empty text.
        result.Add(line);
        return result;
    }

    /// <summary>
    /// The null value name is what stops Parse from consuming the next argument.
    /// </summary>
    static Flag Switch(string name, string help, Action<CommandLine> on) => new(name, null, "off", help, (c, _) => { on(c); return null; });

    /// <summary>
    /// Makes an assignment usable as an expression that reports success. In "Int(...) ?? Set(...)"
    /// the right side runs only when Int returned null, so a refused number never reaches the
    /// nullable field.
    /// </summary>
    static string? Set(Action apply) { apply(); return null; }

    static string? Text(string s, out string? v)
    {
        v = s;
        // A leading double dash is refused because it usually means the value was left out and the
        // next option was taken for it. A single dash is accepted.
        return s.Length == 0 || s.StartsWith("--", StringComparison.Ordinal) ? $"needs a value, got '{s}'" : null;
    }

    static string? Int(string s, int min, int max, out int v)
    {
        // Only digits and a leading sign are accepted, without spaces or separators, whatever the
        // system's culture. An out-of-range number still ends up in v, so callers must look at the
        // result first.
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v) && v >= min && v <= max) return null;
        // A minimum of int.MinValue marks an option without a useful range, as with --seed, and
        // the message then leaves the limits out.
        return min == int.MinValue ? $"needs a whole number, got '{s}'" : $"needs a whole number from {min} to {max}, got '{s}'";
    }

    /// Only finite numbers within [min, max]: NaN and infinity are refused, not taken as a limit.
    static string? Real(string s, double min, double max, out double v)
    {
        // The invariant culture makes the decimal mark a point everywhere: 0.5 and 1e3 parse, 0,5
        // does not.
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v) && v >= min && v <= max) return null;
        return $"needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got '{s}'";
    }

    static string? ReadWindow(CommandLine c, string s)
    {
        var parts = s.Split('x', 'X');
        // Exactly two parts are required, so 1280x720x2 is refused. For 800x10 Width is already
        // 800 when the height fails, but WindowGiven is set only after both sides pass.
        if (parts.Length == 2 && Int(parts[0], 64, MaxWindowSide, out c.Width) == null && Int(parts[1], 64, MaxWindowSide, out c.Height) == null) { c.WindowGiven = true; return null; }
        return $"needs a size such as 1280x720 (each side from 64 to {MaxWindowSide}), got '{s}'";
    }
}

using System.Globalization;

namespace ParcelDrop.Desktop;

/// Every flag is declared once here, with its default and help; --help prints this table.
public sealed class CommandLine
{
    public sealed record Flag(string Name, string? Value, string Default, string Help);

    public static readonly Flag[] Flags =
    {
        new("--headless", null, "off", "run without a window on a virtual clock, as fast as possible"),
        new("--frames", "N", "0 (no limit)", "stop after N frames"),
        new("--data-dir", "DIR", "$XDG_DATA_HOME/parceldrop", "folder of the save file"),
        new("--seed", "N", "time-based", "seed of the random generator, for repeatable runs"),
        new("--level", "I", "saved level", "play level I"),
        new("--vehicle", "ID", "saved vehicle", "drive the garage vehicle ID (van, pickup, truck, courier, aero), kept as the current one"),
        new("--autoplay", "RUNS", "0", "play RUNS runs with a bot and print one line per run"),
        new("--screenshot", "FILE", "none", "write a PNG of the window after --frames frames (or at --at), then exit"),
        new("--at", "SECONDS", "none", "stop at this game time instead of a frame count, so a screenshot lands on the same moment however fast the window draws"),
        new("--window", "WxH", "1280x720", "window size"),
        new("--fullscreen", null, "off", "start in fullscreen (F11 toggles)"),
        new("--stats", null, "off", "log frame, step and allocation figures once a second"),
        new("--showcase", null, "off", "open the engine showcase scene instead of the game"),
        new("--plane-button", null, "off", "show the HUD button that sends the plane across the sky"),
        new("--ads-fill", "RATE", "ads.json or 1", "share of advertisement loads the local ad network fills, 0 to 1"),
        new("--ads-fail", "MODE", "ads.json or none", "make the local ad network fail: none, no-fill, show-fail, close-early, late-reward, duplicate-reward"),
        new("--ads-auto", null, "on with --headless or --autoplay", "close advertisements by themselves once watched"),
        new("--ad-test-buttons", null, "off", "show the developer buttons that try a rewarded video and switch the ad ids"),
        new("--audio-ads", null, "off", "act as if the remote configuration switched audio advertisements on"),
        new("--press", "PATH", "none", "press the button at this object path once the level is up (repeatable, one a second), e.g. Canvas/HUD/Preparing/Menu/Settings"),
        new("--ad-now", "KIND", "none", "ask for an advertisement (interstitial or rewarded) as soon as the level is up, to try the ad screens"),
        new("--help", null, "", "print this help"),
    };

    public bool Headless, Fullscreen, Stats, Help, Showcase, PlaneButton, AdsAuto, AudioAds, AdTestButtons;
    public float? AdsFill;
    public string? AdNow;
    public readonly List<string> Press = new();
    public ParcelDrop.Ads.LocalAdSettings.Failure? AdsFail;
    public int Frames;
    public double? At;
    public string? DataDir, Screenshot;
    public int? Seed, Level;
    public string? Vehicle;
    public int Autoplay;
    public int Width = 1280, Height = 720;

    /// Parses args; returns null and sets error when they are wrong.
    public static CommandLine? Parse(string[] args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            bool Int(out int v, int min = 0)
            {
                var s = Next();
                if (s != null && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) && v >= min) return true;
                v = 0;
                return false;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--stats": c.Stats = true; break;
                case "--showcase": c.Showcase = true; break;
                case "--plane-button": c.PlaneButton = true; break;
                case "--ads-auto": c.AdsAuto = true; break;
                case "--audio-ads": c.AudioAds = true; break;
                case "--ad-test-buttons": c.AdTestButtons = true; break;
                case "--press":
                {
                    var path = Next();
                    if (string.IsNullOrEmpty(path)) { error = "--press needs an object path"; return null; }
                    c.Press.Add(path);
                    break;
                }
                case "--ad-now":
                    c.AdNow = Next();
                    if (c.AdNow is not ("interstitial" or "rewarded")) { error = "--ad-now needs interstitial or rewarded"; return null; }
                    break;
                case "--ads-fill":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fill) || fill is < 0 or > 1) { error = "--ads-fill needs a share from 0 to 1"; return null; }
                    c.AdsFill = fill; break;
                case "--ads-fail":
                    if (!ParcelDrop.Ads.LocalAdSettings.TryParseFailure(Next() ?? "", out var fail)) { error = "--ads-fail needs one of none, no-fill, show-fail, close-early, late-reward, duplicate-reward"; return null; }
                    c.AdsFail = fail; break;
                case "--help" or "-h": c.Help = true; break;
                case "--frames": if (!Int(out c.Frames)) { error = "--frames needs a number of frames"; return null; } break;
                case "--autoplay": if (!Int(out c.Autoplay, 1)) { error = "--autoplay needs a number of runs"; return null; } break;
                case "--level": if (!Int(out int lv)) { error = "--level needs a level number"; return null; } c.Level = lv; break;
                case "--seed":
                {
                    var s = Next();
                    if (s == null || !int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = "--seed needs a whole number"; return null; }
                    c.Seed = seed;
                    break;
                }
                case "--vehicle": c.Vehicle = Next(); if (string.IsNullOrEmpty(c.Vehicle)) { error = "--vehicle needs a vehicle id"; return null; } break;
                case "--data-dir": c.DataDir = Next(); if (string.IsNullOrEmpty(c.DataDir)) { error = "--data-dir needs a folder"; return null; } break;
                case "--at":
                    if (!double.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var at) || at <= 0) { error = "--at needs a positive number of seconds"; return null; }
                    c.At = at; break;
                case "--screenshot": c.Screenshot = Next(); if (string.IsNullOrEmpty(c.Screenshot)) { error = "--screenshot needs a file name"; return null; } break;
                case "--window":
                {
                    var s = Next();
                    var parts = s?.Split('x', 'X');
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out c.Width) || !int.TryParse(parts[1], out c.Height) || c.Width < 64 || c.Height < 64)
                    { error = "--window needs a size such as 1280x720 (at least 64x64)"; return null; }
                    break;
                }
                default: error = $"unknown option '{a}' (see --help)"; return null;
            }
        }
        return c;
    }

    public static string HelpText()
    {
        var lines = new List<string> { "ParcelDrop [options]", "" };
        foreach (var f in Flags)
        {
            var left = f.Value == null ? f.Name : $"{f.Name} {f.Value}";
            var def = f.Default.Length > 0 ? $" (default: {f.Default})" : "";
            lines.Add($"  {left,-20} {f.Help}{def}");
        }
        return string.Join(Environment.NewLine, lines);
    }
}

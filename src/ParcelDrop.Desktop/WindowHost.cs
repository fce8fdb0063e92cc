using ParcelDrop.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Desktop;

/// Runs the game in a resizable raylib window at the target frame rate.
public static class WindowHost
{
    public const string Title = "ParcelDrop";
    static readonly Raylib_cs.Color Sky = new(142, 202, 240, 255);

    /// raylib aborts the process when it cannot reach a display, so look before opening a window.
    public static bool HasDisplay(Func<string, string?> env)
        => !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));

    public static int Run(Runtime runtime, CommandLine cl, ShutdownSignals? signals = null, string? configDir = null)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened small and hidden, then sized to fit the screen: a window larger than the screen
        // can fail deep inside the display server.
        // The window's place is a preference, kept in the config folder.
        var display = new DisplayHost(cl, configDir);
        SetConfigFlags(display.StartFlags());
        InitWindow(Math.Min(display.State.width, 640), Math.Min(display.State.height, 360), Title);
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("ParcelDrop: the window could not be opened.");
            return 3;
        }
        SetIcon();
        int monitor = GetCurrentMonitor();
        var (w, h) = FitToScreen(display.State.width, display.State.height, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        if (w != display.State.width || h != display.State.height) Log.Warning($"--window {display.State.width}x{display.State.height} is larger than the screen; using {w}x{h}");
        SetWindowSize(w, h);
        display.Place(monitor, w, h);
        ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape is the game's back button, not a way out.
        SetExitKey(KeyboardKey.Null);
        // The frame-rate cap is the display settings', set by the display host's first frame.

        var stats = cl.Stats ? new FrameStats() : null;
        Screen.SetSize(GetScreenWidth(), GetScreenHeight());
        var renderer = new RaylibRenderer();
        renderer.InstallTextMetrics();
        var pointer = new RaylibPointerSource();
        var events = EventSystem.Of(runtime);
        events.source = pointer;
        // PARCELDROP_PAD_KEYS=1 plays a gamepad from I J K L, U, O, Y, H where none is plugged in.
        var buttons = new RaylibButtonSource { keysAsPad = Environment.GetEnvironmentVariable("PARCELDROP_PAD_KEYS") == "1" };
        events.buttons = buttons;
        Audio.VibrationManager.haptics = new GamepadHaptics(pointer);
        var audio = RaylibAudio.TryStart();
        if (audio != null) AudioListener.Backend = audio;
        // Copies reach the desktop's clipboard only while the window is open to answer for it.
        Clipboard.UseBackend(SetClipboardText, GetClipboardText_);
        bool focused = true;
        int frame = 0;
        try
        {
            while (!WindowShouldClose() && !runtime.QuitRequested)
            {
                if (IsKeyPressed(KeyboardKey.F11)) DisplayHost.ToggleFullscreenSetting();
                display.Frame(runtime, renderer);
                if (IsKeyPressed(KeyboardKey.F1)) ParcelDrop.Interface.DevPane.Toggle();
                Screen.SetSize(GetScreenWidth(), GetScreenHeight());
                bool nowFocused = IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    // A button held while the window lost focus would otherwise stay down for good.
                    if (!focused) { events.ReleaseAll(); pointer.Reset(); buttons.Reset(); }
                    runtime.SetPaused(!focused);
                }

                runtime.Frame(frame == 0 ? 0 : GetFrameTime());
                audio?.Update();
                frame++;

                bool last = cl.Frames > 0 && frame >= cl.Frames || cl.At is double at && runtime.Clock.time >= at;
                long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
                BeginDrawing();
                ClearBackground(Sky);
                renderer.Render(runtime);
                // Read back before the buffer swap; afterwards the back buffer is undefined.
                if (last && cl.Screenshot != null) SaveScreenshot(cl.Screenshot);
                // Up to the swap: EndDrawing also waits out the frame for the target rate.
                runtime.Timings.Add(FramePhase.Draw, System.Diagnostics.Stopwatch.GetTimestamp() - drawStart);
                EndDrawing();
                stats?.Sample(runtime);
                signals?.Poll(runtime);
                if (last) break;
            }
        }
        finally
        {
            stats?.Summary(runtime);
            display.Save();
            pointer.Dispose();
            renderer.Dispose();
            audio?.Shutdown();
            AudioListener.Backend = new SilentAudio();
            Clipboard.UseBackend(null, null);
            CloseWindow();
        }
        return runtime.ExitCode;
    }

    /// The game's icon on the window (the task bar and the window switcher show it); the desktop
    /// entry names the same drawing. The window's class is its title, which the entry matches.
    static void SetIcon()
    {
        string path;
        try { path = Assets.Resolve("ui/icon.png"); }
        catch (ArgumentException) { return; }
        if (!File.Exists(path)) { Log.Warning($"the window icon {path} is missing"); return; }
        var image = LoadImage(path);
        if (image.Width == 0) { Log.Warning($"the window icon {path} cannot be read"); return; }
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        SetWindowIcon(image);
        UnloadImage(image);
    }

    /// The asked size, shrunk to the screen keeping its shape; a screen that reports no size takes it as asked.
    public static (int w, int h) FitToScreen(int w, int h, int screenW, int screenH)
    {
        if (screenW <= 0 || screenH <= 0 || w <= screenW && h <= screenH) return (w, h);
        double k = Math.Min((double)screenW / w, (double)screenH / h);
        return (Math.Max(64, (int)(w * k)), Math.Max(64, (int)(h * k)));
    }

    /// TakeScreenshot ignores folders, so read the screen back and export to an absolute path.
    static void SaveScreenshot(string file)
    {
        var path = Path.GetFullPath(file);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = LoadImageFromScreen();
        bool ok = ExportImage(image, path);
        UnloadImage(image);
        if (ok) Log.Info($"screenshot written to {path}");
        else Log.Error($"screenshot could not be written to {path}");
    }
}

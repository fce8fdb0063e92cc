using ParcelDrop.Engine;
using ParcelDrop.Interface;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Desktop;

/// Puts the display settings into effect in the window: what must be known before the window
/// opens (anti-aliasing, vsync), the window's kept place, and every frame the render scale, the
/// frame-rate cap, vsync, fullscreen and muting while the window is hidden.
public sealed class DisplayHost
{
    int _cap = -1;
    bool _vsync, _mutedByUs;
    readonly string? _dataDir;
    readonly WindowState _state;
    // A readable window file was found: its place is used, else the window is centred.
    readonly bool _placeKnown;

    public DisplayHost(CommandLine cl, string? dataDir)
    {
        _dataDir = dataDir;
        DisplaySettings.LoadSaved();
        var saved = dataDir != null ? WindowState.Load(dataDir) : null;
        _placeKnown = saved != null;
        _state = WindowState.Choose(saved, cl);
        DisplaySettings.fullscreen.Value = _state.fullscreen;
        // raylib's window offers a 4-sample hint only; 2 asks for that too.
        DisplaySettings.msaaAtStart = DisplaySettings.msaa;
    }

    public WindowState State => _state;

    public ConfigFlags StartFlags()
    {
        var f = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (DisplaySettings.msaa > 0) f |= ConfigFlags.Msaa4xHint;
        if (DisplaySettings.vsync) f |= ConfigFlags.VSyncHint;
        _vsync = DisplaySettings.vsync;
        return f;
    }

    /// Opens where the window was last, on the monitor it was on, when that still fits.
    public void Place(int monitor, int w, int h)
    {
        int monitors = GetMonitorCount();
        if (_state.monitor < monitors && _state.monitor != monitor) SetWindowMonitor(_state.monitor);
        var pos = _state.monitor < monitors ? GetMonitorPosition(_state.monitor) : System.Numerics.Vector2.Zero;
        int mw = GetMonitorWidth(Math.Min(_state.monitor, Math.Max(0, monitors - 1)));
        int mh = GetMonitorHeight(Math.Min(_state.monitor, Math.Max(0, monitors - 1)));
        int x = _placeKnown ? _state.x : (int)pos.X + Math.Max(0, (mw - w) / 2);
        int y = _placeKnown ? _state.y : (int)pos.Y + Math.Max(0, (mh - h) / 2);
        SetWindowPosition(x, y);
    }

    public void Frame(Runtime runtime, RaylibRenderer renderer)
    {
        renderer.renderScale = DisplaySettings.renderScale / 100f;
        int cap = DisplaySettings.frameRateCap > 0 ? DisplaySettings.frameRateCap : 0;
        if (cap != _cap) { _cap = cap; SetTargetFPS(cap); }
        if (DisplaySettings.vsync != _vsync)
        {
            _vsync = DisplaySettings.vsync;
            if (_vsync) SetWindowState(ConfigFlags.VSyncHint); else ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (DisplaySettings.fullscreen != IsWindowFullscreen()) ToggleFullscreen();
        bool hidden = IsWindowHidden() || IsWindowMinimized();
        if (hidden && DisplaySettings.muteWhenHidden && !_mutedByUs && !AudioListener.pause) { _mutedByUs = true; AudioListener.pause = true; }
        else if ((!hidden || !DisplaySettings.muteWhenHidden) && _mutedByUs) { _mutedByUs = false; AudioListener.pause = false; }
        if (!IsWindowFullscreen() && !hidden) Remember();
    }

    /// F11 flips the setting; the next frame makes the window follow it.
    public static void ToggleFullscreenSetting() => DisplaySettings.fullscreen.Value = !DisplaySettings.fullscreen;

    void Remember()
    {
        var p = GetWindowPosition();
        _state.x = (int)p.X;
        _state.y = (int)p.Y;
        _state.width = GetScreenWidth();
        _state.height = GetScreenHeight();
        _state.monitor = GetCurrentMonitor();
    }

    public void Save()
    {
        _state.fullscreen = IsWindowFullscreen();
        if (_dataDir != null) _state.Save(_dataDir);
    }
}

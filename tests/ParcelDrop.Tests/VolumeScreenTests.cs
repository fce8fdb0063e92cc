/*
 * Plays a volume change through the shipped scene with scripted pointer and key input, then
 * compares the save, the mixer bus and the text on the row. The constructor hands the scripted
 * input to the scene's event system and installs a fresh mixer as the static audio backend. Each
 * test calls StartGame first, and Open then walks from the settings to the popup.
 */
using ParcelDrop.Audio;
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Tests;

/// The volume popup in the shipped scene: reached from the settings, a press moves its bus a tenth,
/// the mixer hears it at once and the save keeps it.
public class VolumeScreenTests : ShippedSceneTest
{
    readonly ScriptedPointer pointer = new();
    readonly ScriptedButtons keys = new();
    /// <summary>
    /// Field initialisers run before the constructor bodies, so this holds the backend from before
    /// the swap, which Dispose puts back for later tests.
    /// </summary>
    readonly IAudioBackend _oldBackend = AudioListener.Backend;
    readonly AudioMixer mixer = new();

    public VolumeScreenTests()
    {
        var events = EventSystem.Of(rt);
        events.source = pointer;
        events.buttons = keys;
        AudioListener.Backend = mixer;
    }

    public override void Dispose()
    {
        AudioListener.Backend = _oldBackend;
        base.Dispose();
    }

    VolumeScreen Open()
    {
        var settings = EngineObject.FindObjectOfType<SettingsScreen>(true)!;
        settings.Show();
        Frames(30);
        // Single throws unless the settings hold exactly one VolumeButton, inactive ones included.
        var open = settings.GetComponentsInChildren<VolumeButton>(true).Single().GetComponent<Button>();
        PressOn(pointer, open);
        var volume = EngineObject.FindObjectOfType<VolumeScreen>(true)!;
        Until(() => volume.popupScreen!.isShown, 60, "the volume popup never opened");
        Frames(30);
        return volume;
    }

    [Theory]
    [InlineData("effects", 0.5f, true, 0.6f)]
    [InlineData("engine", 0.3f, false, 0.2f)]
    [InlineData("ambience", 1f, true, 1f)]     // already full: stays
    [InlineData("interface", 0f, false, 0f)]   // already silent: stays
    [InlineData("ads", 0.34f, true, 0.4f)]     // off the grid: snaps to the nearest tenth, then steps
    public void A_press_moves_its_bus_a_tenth_in_the_save_and_the_mixer(string bus, float stored, bool plus, float expected)
    {
        var game = StartGame();
        game.Save.SetSettingVolume(bus, stored);
        // The line above writes only the save; this brings the mixer to the same starting level
        // before the press.
        game.sound!.ApplyVolumes();
        var volume = Open();
        // One index serves buses, both button arrays and valueTexts, so their orders must match.
        int row = Array.IndexOf(volume.buses, bus);
        Assert.True(row >= 0, $"no row for {bus}");
        PressOn(pointer, plus ? volume.plusButtons[row] : volume.minusButtons[row]);
        Frames(5);
        Assert.Equal(expected, game.Save.GetSettingVolume(bus), 3);
        Assert.Equal(expected, mixer.Bus(bus).volume, 3);
        Assert.Equal($"{MathF.Round(expected * 100):0} %", volume.valueTexts[row].text);
        // Only one bus was stored, so the others must still read exactly 1.
        Assert.All(AudioManager.BusNames.Where(b => b != bus), b => Assert.Equal(1f, game.Save.GetSettingVolume(b)));
        // The stored value outlives the store being closed and read again.
        Prefs.Flush();
        Reopen();
        // The fallback of -1 matches no expected value, so a missing key fails here.
        Assert.Equal(expected, Prefs.GetFloat(ParcelDrop.Save.SaveManager.SETTING_VOLUME_ + bus, -1f), 3);
    }

    [Fact]
    public void Every_bus_has_a_row_and_the_plus_buttons_are_reached_by_keys()
    {
        StartGame();
        var volume = Open();
        Assert.Equal(AudioManager.BusNames, volume.buses);
        var events = EventSystem.Of(rt);
        keys.Tap(InputCode.Key(KeyNames.Enter)); Frames(2); // shows the focus
        var reached = new HashSet<Selectable>();
        // Twenty Tab steps must be enough to visit every button checked below; the set ignores
        // repeat visits.
        for (int i = 0; i < 20; i++)
        {
            if (events.focused != null) reached.Add(events.focused);
            keys.Tap(InputCode.Key(KeyNames.Tab)); Frames(2);
        }
        Assert.All(volume.plusButtons.Concat(volume.minusButtons), b => Assert.Contains((Selectable)b, reached));
    }
}

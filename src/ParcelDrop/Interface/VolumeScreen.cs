using System.Globalization;
using ParcelDrop.Audio;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The volume popup, opened from the settings: one row per mixer bus with − and + in tenths.
/// A press is heard at once and kept with the save.
public sealed class VolumeScreen : Component
{
    public const int Steps = 10;

    public PopupScreen? popupScreen;
    public Button? closeButton;
    /// One entry per bus, in the order of buses.
    public string[] buses = Array.Empty<string>();
    public Button[] minusButtons = Array.Empty<Button>(), plusButtons = Array.Empty<Button>();
    public Text[] valueTexts = Array.Empty<Text>();

    protected override void Awake()
    {
        closeButton?.onClick.Add(() => popupScreen?.Close());
        for (int i = 0; i < buses.Length; i++)
        {
            int row = i;
            if (row < minusButtons.Length) minusButtons[row].onClick.Add(() => Step(row, -1));
            if (row < plusButtons.Length) plusButtons[row].onClick.Add(() => Step(row, +1));
        }
    }

    public void Show()
    {
        popupScreen?.Show();
        Refresh();
    }

    /// Moves a bus one tenth up or down, stores it and hands it to the mixer.
    public void Step(int row, int delta)
    {
        var game = Flow.Game.current;
        if (game == null || row < 0 || row >= buses.Length) return;
        int tenths = Math.Clamp(StepOf(game.Save.GetSettingVolume(buses[row])) + delta, 0, Steps);
        game.Save.SetSettingVolume(buses[row], tenths / (float)Steps);
        game.sound?.ApplyVolumes();
        Refresh();
    }

    // A stored value off the grid (an older save, a hand edit) snaps to the nearest tenth.
    static int StepOf(float volume) => (int)MathF.Round(volume * Steps);

    void Refresh()
    {
        var game = Flow.Game.current;
        if (game == null) return;
        for (int i = 0; i < buses.Length && i < valueTexts.Length; i++)
            valueTexts[i].text = (StepOf(game.Save.GetSettingVolume(buses[i])) * 100 / Steps).ToString(CultureInfo.InvariantCulture) + " %";
    }
}

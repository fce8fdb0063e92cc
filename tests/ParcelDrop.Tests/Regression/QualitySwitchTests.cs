using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Tests.Regression;

/// The settings' high-quality switch used to show off for a player who never chose a quality,
/// although the game draws that as high.
public class QualitySwitchTests : GameTest
{
    [Theory]
    [InlineData(-1, true)] // never chosen
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_high_quality_switch_shows_on_when_no_quality_was_ever_chosen(int stored, bool on)
    {
        if (stored >= 0) Prefs.SetInt(QualitySettings.QUALITY_KEY, stored);
        var quality = new GameObject("Quality").AddComponent<QualitySettings>();
        var toggle = new GameObject("HighQuality").AddComponent<ToggleButton>();
        new GameObject("Settings").AddComponent<SettingsUI>().QualityTypeButton = toggle;
        Frames(1);
        Assert.Equal(on, toggle.isToggleEnabled);
        Assert.Equal(on ? 1f : 0.45f, quality.cameraClipMod); // the switch shows what is drawn
    }
}

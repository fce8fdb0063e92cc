/*
 * Covers settings set from text, from code and by name through the Settings registry. Text that
 * does not parse or is out of bounds is refused and leaves the value alone, while a value assigned
 * in code is clamped.
 */
namespace ParcelDrop.Engine.Tests;

/// Settings declared once: read like their value, set by name from text, kept within bounds.
public class SettingTests
{
    /// <summary>
    /// Registered names must be unique, and a repeat throws, so each test case makes a fresh one.
    /// </summary>
    static string Name() => "test." + Guid.NewGuid().ToString("N");

    [Theory]
    [InlineData("on", true, true)]
    [InlineData("false", true, false)]
    [InlineData("0", true, false)]
    [InlineData("maybe", false, true)]
    [InlineData("", false, true)]
    public void A_switch_takes_only_what_reads_as_on_or_off(string text, bool ok, bool value)
    {
        // Starts as true, so the refused rows expect true: the old value stays.
        var s = new Setting<bool>(Name(), true, "a switch");
        Assert.Equal(ok, s.TrySet(text, out var error));
        // An error text is given exactly when the set is refused.
        Assert.Equal(ok, error == null);
        Assert.Equal(value, (bool)s);
    }

    [Theory]
    [InlineData("45", true, 45f)]
    [InlineData("NaN", false, 60f)]
    [InlineData("Infinity", false, 60f)]
    [InlineData("500", false, 60f)]
    [InlineData("-1", false, 60f)]
    public void A_number_is_refused_outside_its_bounds_or_when_not_finite(string text, bool ok, float value)
    {
        // The refused rows expect the default of 60, not the nearest bound: 500 does not become
        // 180.
        var s = new Setting<float>(Name(), 60f, 0f, 180f, "degrees");
        Assert.Equal(ok, s.TrySet(text, out _));
        Assert.Equal(value, s.Value);
    }

    [Fact]
    public void Set_in_code_it_is_clamped_and_a_reset_brings_the_default_back()
    {
        var s = new Setting<int>(Name(), 3, 1, 10, "count");
        s.Value = 99;
        Assert.Equal(10, s.Value);
        Assert.False(s.IsDefault);
        s.Reset();
        Assert.True(s.IsDefault);
    }

    [Fact]
    public void Settings_are_found_and_set_by_name_and_unknown_names_are_refused()
    {
        var name = Name();
        var s = new Setting<bool>(name, false, "a switch");
        // Upper case still finds the setting, so lookup ignores case.
        Assert.True(Settings.TryApply($"{name.ToUpperInvariant()}=true", out _));
        Assert.True(s.Value);
        Assert.False(Settings.TryApply("no.such.setting=1", out var error));
        Assert.Contains("no setting", error);
        // A name without "=value" is refused even though the setting exists.
        Assert.False(Settings.TryApply(name, out _));
        Assert.Throws<InvalidOperationException>(() => new Setting<bool>(name, true, "again"));
    }
}

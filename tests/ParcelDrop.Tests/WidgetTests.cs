/*
 * Runs popup, countdown and bounce components on bare objects built in each test, stepping frames
 * by hand, and checks callback order, call counts and final state. The countdown texts need no
 * object: they call the static Format directly, with or without a translated pattern.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Tests;

/// Popups, countdowns and the bounce of small interface widgets.
public class WidgetTests : GameTest
{
    [Fact]
    public void A_popup_runs_its_close_callback_then_its_show_callback_once_the_panel_is_gone()
    {
        var go = new GameObject("Popup");
        go.AddComponent<RectTransform>();
        var panel = new GameObject("Panel");
        panel.transform.SetParent(go.transform, false);
        var popup = go.AddComponent<PopupScreen>();
        popup.popup = panel.AddComponent<RectTransform>();
        var order = new List<string>();
        popup.Show(() => order.Add("show"));
        Frames(30);
        popup.Close(() => order.Add("close"));
        // Still empty after 30 frames on screen and right after Close: the callback given to Show
        // waits for the closing too.
        Assert.Empty(order);
        Frames(30);
        Assert.Equal(new[] { "close", "show" }, order);
        Assert.False(go.activeSelf);
    }

    /// <summary>
    /// With -1, hours run up to 99:59:59 and days start at 360000 seconds, which is 100 hours or 4
    /// days 4 hours. With 0, 90000 seconds already reads as days. Minutes left over are dropped:
    /// 5645487 is 65 days, 8 hours and some minutes.
    /// </summary>
    [Theory]
    [InlineData(90000, 0, "01d 01h")]
    [InlineData(90000, -1, "25:00:00")]
    [InlineData(3725, 0, "01:02:05")]
    [InlineData(-5, -1, "00:00:00")]
    [InlineData(359999, -1, "99:59:59")]
    [InlineData(360000, -1, "04d 04h")]
    [InlineData(5645487, -1, "65d 08h")]
    public void Countdown_texts(double seconds, int daysFormat, string text)
        => Assert.Equal(text, CountdownTimer.Format(seconds, daysFormat));

    [Theory]
    [InlineData("de", "65T 08h")]
    [InlineData("ru", "65д 08ч")]
    [InlineData("zh", "65天08时")]
    public void A_long_wait_reads_in_days_and_hours_in_the_players_words(string lang, string text)
    {
        var table = LocalizationScriptableObject.Load(lang)!.localeData.First(r => r.Key == CountdownTimer.DaysHours).Translation;
        Assert.Equal(text, CountdownTimer.Format(5645487, -1, table));
    }

    [Fact]
    public void A_countdown_made_already_expired_calls_back_once()
    {
        var t = new GameObject("T").AddComponent<CountdownTimer>();
        int calls = 0;
        t.SetEndDate(WallClock.Now.AddSeconds(-1), () => calls++);
        // Several frames, so a callback repeated on each update would be counted.
        Frames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_second_bounce_start_changes_nothing_and_stop_restores_the_scale()
    {
        var go = new GameObject("B");
        // A scale other than one shows that stopping restores the object's own size.
        go.transform.localScale = new Vector3(2f);
        var b = go.AddComponent<ScaleBounce>();
        b.autoStart = false;
        b.StartScale();
        Frames(10);
        // Starts again mid-bounce: taking the current scale as the new base could make StopScale
        // restore a wrong size.
        b.StartScale();
        Frames(10);
        b.StopScale();
        Assert.Equal(new Vector3(2f), go.transform.localScale);
    }
}

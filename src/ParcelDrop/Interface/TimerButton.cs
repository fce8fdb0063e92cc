/*
 * Shows its object and hands the end time and callback to the timer; Hide only deactivates the
 * object and leaves the timer's values alone.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A button with a countdown on it.
public sealed class TimerButton : Component
{
    public CountdownTimer? timer;
    public Button? button;

    public void SetEndTime(DateTime endTime, Action? callback = null)
    {
        gameObject.SetActive(true);
        timer?.SetEndDate(endTime, callback);
    }

    public void Hide() => gameObject.SetActive(false);
}

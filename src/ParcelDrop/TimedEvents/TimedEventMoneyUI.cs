using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.TimedEvents;

/// The New Year trees on the HUD. The label is rewritten only when the count changes.
public sealed class TimedEventMoneyUI : Component
{
    public int moneyValue;
    public Text? textField;
    public string format = "";
    int _shown = int.MinValue;

    protected override void Start()
    {
        var ny = Game.current?.timedEvents?.newYear;
        moneyValue = ny?.GetTrees() ?? 0;
        Refresh();
        if (ny == null || !ny.IsActive() || (Game.current?.IsFirst() ?? false)) gameObject.SetActive(false);
    }

    void Refresh()
    {
        if (textField == null || moneyValue == _shown) return;
        _shown = moneyValue;
        // The label fills its own authored "{0}" and reuses its buffer: no garbage per change.
        textField.SetValue(moneyValue);
    }

    public void SetCurrentValue()
    {
        moneyValue = Game.current?.timedEvents?.newYear?.GetTrees() ?? 0;
        Refresh();
    }

    /// Counts the display up to the new value; the stored count is not touched.
    public void AddValue(int val, float duration)
    {
        int to = moneyValue + val;
        Tween.KillTweensOf(this);
        Tween.To(() => moneyValue, v => { moneyValue = v; Refresh(); }, to, duration)
            .OnComplete(() => { moneyValue = to; Refresh(); }).SetTarget(this);
    }
}

/*
 * Shows the money in a text field and counts towards new amounts: both public methods go through
 * one tween, which rewrites moneyValue and the text at each step.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// The money counter. Its text's authored content is the format, which the text keeps.
public sealed class MoneyUI : Component
{
    public int moneyValue;
    public Text? textField;
    Tween? _tween;

    protected override void Start()
    {
        moneyValue = Game.current?.GetMoney() ?? 0;
        ShowValue();
    }

    void ShowValue() => textField?.SetValue(moneyValue);

    public void SetCurrentValue() => CountTo(Game.current?.GetMoney() ?? moneyValue, 0.5f);

    public void AddValue(int val, float duration) => CountTo(moneyValue + val, duration);

    void CountTo(int target, float duration)
    {
        // An earlier count would otherwise keep writing moneyValue too; the new one starts from
        // the number now showing.
        _tween?.Kill();
        _tween = Tween.To(() => moneyValue, v => { moneyValue = v; ShowValue(); }, target, duration).SetTarget(this);
    }
}

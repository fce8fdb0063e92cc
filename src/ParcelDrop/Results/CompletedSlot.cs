using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Results;

/// The compact end-of-run banner, used instead of the results screen when its switch is on.
/// It shows the run's money and pays nothing; a press starts the next run.
public sealed class CompletedSlot : Component
{
    public ScaleBounce? header;
    public Text? reward;
    public int shownRewardValue;

    protected override void Start() => GetComponent<Button>()?.onClick.Add(() => Game.current?.ReloadScene(false));

    public void Show()
    {
        gameObject.SetActive(true);
        transform.localScale = Vector3.Zero;
        transform.TweenScale(1f, 0.5f).SetEase(Ease.OutSine);
        int earned = Game.current?.tricks?.earnedMoney ?? 0;
        Tween.To(() => shownRewardValue, v => { shownRewardValue = v; reward?.SetValue(v); }, earned, 3f).SetTarget(this);
        if (header == null) return;
        var h = header;
        h.transform.localScale = Vector3.Zero;
        h.transform.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).SetDelay(1f).OnComplete(h.StartScale);
    }
}

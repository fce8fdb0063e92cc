using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Results;

/// One ticket mark on the distance bar; lights up once when the count passes it.
public sealed class ResultTicket : Component
{
    public GameObject? obtained;
    /// The mark's own distance, so a count that stops just short of it reads as short.
    public Text? distanceText;
    [NotSerialized] public RectTransform? rectTransform;
    public int distance;
    [NotSerialized] public float fraction;
    public bool active;
    public string obtainSfx = "ticket";

    protected override void Awake() => rectTransform = GetComponent<RectTransform>();

    public void UpdateDistance(int meterDistance)
    {
        if (active || distance > meterDistance) return;
        active = true;
        obtained?.SetActive(true);
        Game.current?.sound?.PlayEffect(obtainSfx);
        transform.TweenScale(1.15f, 1f).SetEase(Ease.OutElastic);
    }
}

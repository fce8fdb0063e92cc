/*
 * Shows how many repairs a crash still needs and counts them down. Show gets the crash card right
 * after a pick, or null when the popup reopens on an unfinished repair; the number itself lives in
 * the save, so it outlasts this panel. Repair takes one off per rewarded advertisement and returns
 * the screen to its delivery view when none are left.
 */
using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.TimedEvents;

/// The crash panel: deliveries wait until enough rewarded advertisements repair the vehicle,
/// or the player gives the stage progress up.
public sealed class NewYearCrash : Component
{
    public Button? repairButton;
    public Text? repairText;
    public RectTransform? cardContainer, mainContainer;
    [NotSerialized] public GameObject? openedCard;
    public Button? loseProgressButton;
    bool _wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        repairButton?.onClick.Add(Repair);
        loseProgressButton?.onClick.Add(() => GetComponentInParent<NewYearScreen>(true)?.HandleLoseProgress());
    }

    public void Show(NewYearCard? card)
    {
        Wire();
        gameObject.SetActive(true);
        if (openedCard != null) { Destroy(openedCard); openedCard = null; }
        if (card != null && cardContainer != null && mainContainer != null)
        {
            var copy = Instantiate(card.gameObject, transform);
            openedCard = copy;
            var crt = copy.GetComponent<RectTransform>()!;
            crt.anchoredPosition = card.rt.anchoredPosition;
            copy.transform.localScale = System.Numerics.Vector3.One;
            // The copy is a picture only: a tap on it must not play the card game.
            var c = copy.GetComponent<NewYearCard>();
            if (c != null) c.enabled = false;
            // The main panel stays hidden while the copy flies to cardContainer; the delayed call
            // below lasts as long as the tween, then removes the copy and reveals the panel.
            mainContainer.gameObject.SetActive(false);
            crt.TweenAnchoredPosition(cardContainer.anchoredPosition, card.moveDuration).SetTarget(this);
            Tween.DelayedCall(card.moveDuration, () =>
            {
                if (openedCard != null) { Destroy(openedCard); openedCard = null; }
                mainContainer.gameObject.SetActive(true);
            }).SetTarget(this);
        }
        else mainContainer?.gameObject.SetActive(true);
        RefreshText();
        if (repairButton != null) repairButton.interactable = true;
    }

    public void Hide()
    {
        // This can also cancel the call that reveals mainContainer, so Show has to bring the
        // container back on both of its paths.
        Tween.KillTweensOf(this);
        if (openedCard != null) { Destroy(openedCard); openedCard = null; }
        gameObject.SetActive(false);
    }

    void RefreshText()
    {
        if (repairText == null) return;
        repairText.text = string.Format(CultureInfo.InvariantCulture, Interface.StringExtension.Translate(repairText.format), Game.current?.Save.GetNewYearRepairsRequired() ?? 0);
    }

    public void Repair()
    {
        var ads = Ads.AdvertisingUtil.Instance;
        if (ads == null || repairButton == null || !repairButton.interactable) return;
        // Blocks a second request while the advertisement is up; the callback enables the button
        // again whether or not it succeeded.
        repairButton.interactable = false;
        ads.ShowRewardedAd("NewYearCrashRepair" + NewYearScreen.rewardedPostfix, ok =>
        {
            repairButton.interactable = true;
            var save = Game.current?.Save;
            if (!ok || save == null) return;
            Services.FirebaseHelper.InvokeCustomEvent("ny_rewarded_repair");
            // From 3 left, 2 is stored and the text updated; from 1, 0 is stored and the delivery
            // view returns. A stored 0 would give -1, which is clamped to 0.
            int left = save.GetNewYearRepairsRequired() - 1;
            save.SetNewYearRepairsRequired(Math.Max(0, left));
            if (left <= 0) GetComponentInParent<NewYearScreen>(true)?.ShowDefault();
            else RefreshText();
        });
    }
}

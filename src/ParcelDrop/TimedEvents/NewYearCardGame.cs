/*
 * Runs one hand of cards as a chain of delayed calls: Show deals the prizes face up, closes the
 * cards, stacks them, spreads them out, and only then lets SelectCard accept a tap. The tapped
 * place does not decide the prize; it is drawn by weight from the cards CollectCandidates allows.
 * The result leads either to ShowResult, where OneMore buys another pick and Collect ends the
 * hand, or to Crash, which hands over to the crash panel. The delayed calls are targeted at this
 * component, so Show and Hide can cancel the chain.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.TimedEvents;

/// The card game after a delivery to a stage without a vehicle: deal face up, turn, gather,
/// lay out, then a tap reveals a prize drawn by pick weight, moved under the finger.
public sealed class NewYearCardGame : Component
{
    public NewYearCard[] cards = Array.Empty<NewYearCard>();
    public RectTransform[] appearPositions = Array.Empty<RectTransform>();
    public GameObject? selectHint;
    public Button? oneMoreButton, collectButton;
    public bool inited;
    /// <summary>
    /// Both position arrays are captured on the first deal, because later deals find the cards
    /// wherever the last hand left them.
    /// </summary>
    public Vector2[] appearAnchorPositions = Array.Empty<Vector2>();
    public Vector2[] selectAnchorPositions = Array.Empty<Vector2>();
    /// <summary>
    /// Each wait starts when the step before it has run, so the defaults add up to 1.2 + 0.5 + 0.5
    /// + 0.4 = 2.6 before a tap counts.
    /// </summary>
    public float shuffleDelay = 1.2f, stackDelay = 0.5f, placeDelay = 0.5f, selectDelay = 0.4f, resultDelay = 0.8f;
    public bool selectAvailable;
    /// Extra picks for advertisements (remote "NY_MORETRIES").
    public static int additionalTries => Services.FirebaseHelper.nyAdditionalTries.Value;
    public int opened;
    public string openCardSfx = "", flipCardsSfx = "", moveCardsSfx = "";

    bool _wired;
    /// <summary>
    /// Parallel lists refilled for each pick: _weights[i] belongs to _candidates[i], so both must
    /// grow together.
    /// </summary>
    readonly List<float> _weights = new();
    readonly List<NewYearCard> _candidates = new();

    protected override void Awake() => Wire();

    void Wire()
    {
        // Awake and Show both call this, and a second pass would add the handlers twice.
        if (_wired) return;
        _wired = true;
        oneMoreButton?.onClick.Add(OneMore);
        collectButton?.onClick.Add(Collect);
    }

    NewYearScreen? Screen => GetComponentInParent<NewYearScreen>(true) ?? Game.current?.ui?.newYear;

    /// Deals the stage's prizes. A stage with no prize at all has nothing to play for: the popup
    /// goes back to its delivery view.
    public void Show()
    {
        Wire();
        var ny = Game.current?.timedEvents?.newYear;
        var prizes = ny?.GetRandomPrizes() ?? new List<NewYearEventManager.PrizeItem>();
        if (prizes.Count == 0 || cards.Length == 0)
        {
            Log.Warning("[NewYear] no prizes to deal for this stage");
            Hide();
            Screen?.ShowDefault();
            return;
        }
        if (appearAnchorPositions.Length != appearPositions.Length) appearAnchorPositions = new Vector2[appearPositions.Length];
        // Must be worked out before the resize below, which would hide a changed card count.
        bool first = !inited || selectAnchorPositions.Length != cards.Length;
        if (selectAnchorPositions.Length != cards.Length) selectAnchorPositions = new Vector2[cards.Length];
        for (int j = 0; j < cards.Length; j++)
        {
            if (first)
            {
                if (j < appearPositions.Length && appearPositions[j] != null) appearAnchorPositions[j] = appearPositions[j].anchoredPosition;
                selectAnchorPositions[j] = cards[j].rt.anchoredPosition;
            }
            // A card beyond the end of appearPositions starts at its select position. With fewer
            // prizes than cards the last prize repeats: 4 cards and 3 prizes give cards 2 and 3
            // both prizes[2].
            var at = j < appearAnchorPositions.Length ? appearAnchorPositions[j] : selectAnchorPositions[j];
            cards[j].Appear(at, prizes[Math.Min(j, prizes.Count - 1)]);
        }
        opened = 0;
        inited = true;
        Play(flipCardsSfx);
        selectAvailable = false;
        selectHint?.SetActive(false);
        collectButton?.gameObject.SetActive(false);
        oneMoreButton?.gameObject.SetActive(false);
        gameObject.SetActive(true);
        // Drops steps still pending from an earlier hand, which could otherwise close or move the
        // cards in the middle of this deal.
        Tween.KillTweensOf(this);
        Tween.DelayedCall(shuffleDelay, () =>
        {
            foreach (var c in cards) c.Close();
            Play(flipCardsSfx);
            Tween.DelayedCall(stackDelay, () =>
            {
                foreach (var c in cards) c.MoveTo(Vector2.Zero);
                Play(moveCardsSfx);
                Tween.DelayedCall(placeDelay, () =>
                {
                    for (int i = 0; i < cards.Length; i++) cards[i].MoveTo(selectAnchorPositions[i]);
                    Play(moveCardsSfx);
                    Tween.DelayedCall(selectDelay, () =>
                    {
                        selectAvailable = true;
                        selectHint?.SetActive(true);
                    }).SetTarget(this);
                }).SetTarget(this);
            }).SetTarget(this);
        }).SetTarget(this);
    }

    public void Hide()
    {
        Tween.KillTweensOf(this);
        selectAvailable = false;
        gameObject.SetActive(false);
    }

    static void Play(string sfx)
    {
        if (sfx.Length > 0) Game.current?.sound?.PlayEffect(sfx);
    }

    /// The cards a pick may reveal. A crash only on the first pick; picks paid by an
    /// advertisement reveal only cards that give something.
    void CollectCandidates()
    {
        _candidates.Clear();
        _weights.Clear();
        bool immune = (Game.current?.Save.GetNewYearCrashImmune() ?? 0) > 0;
        foreach (var c in cards)
        {
            if (c.IsOpened()) continue;
            // A crash never pays, so this also keeps it off every pick after the first.
            if (opened > 0 && !c.Pays) continue;
            _candidates.Add(c);
            // Immunity sets the crash weight to 0 but keeps the card in the list. If all weights
            // are 0 the draw returns index 0, so a hand of nothing but crash cards still reveals
            // one.
            _weights.Add(c.IsCrash && immune ? 0f : c.prizeItem.selectWeight);
        }
    }

    public void SelectCard(NewYearCard card)
    {
        if (!selectAvailable || card.IsOpened()) return;
        CollectCandidates();
        if (_candidates.Count == 0) return;
        Play(openCardSfx);
        // With weights 1, 3 and 6 and a random value of 0.35, GetRandomByWeight starts at 3.5,
        // drops to 2.5 and then to -0.5, so index 1 is drawn. Cards sharing a key are
        // interchangeable, so the first unopened one is taken.
        var key = _candidates[NewYearEventManager.GetRandomByWeight(_weights)].prizeItem.key;
        var chosen = card;
        foreach (var c in cards)
            if (!c.IsOpened() && c.prizeItem.key == key) { chosen = c; break; }
        chosen.Swap(card);
        selectHint?.SetActive(false);
        selectAvailable = false;
        // Counted after the draw, because CollectCandidates takes 0 to mean the first pick, the
        // one that may crash.
        opened++;
        chosen.Open();
        Tween.DelayedCall(resultDelay, () =>
        {
            if (chosen.IsCrash) Crash();
            else ShowResult();
        }).SetTarget(this);
    }

    bool HasPayingCandidate()
    {
        foreach (var c in cards)
            if (!c.IsOpened() && c.Pays) return true;
        return false;
    }

    void ShowResult()
    {
        // The count already includes the pick just made: with additionalTries at 1 the button
        // shows after the first card (1 >= 1) but not after the second.
        bool more = additionalTries >= opened && HasPayingCandidate();
        if (oneMoreButton != null)
        {
            oneMoreButton.interactable = true;
            oneMoreButton.gameObject.SetActive(more);
        }
        collectButton?.gameObject.SetActive(true);
    }

    public void OneMore()
    {
        if (oneMoreButton == null || !oneMoreButton.interactable || !HasPayingCandidate()) return;
        // Blocks a second request while the advertisement is up. A failed one enables the button
        // again; after success it stays disabled until ShowResult.
        oneMoreButton.interactable = false;
        var ads = Ads.AdvertisingUtil.Instance;
        if (ads == null) { oneMoreButton.interactable = true; return; }
        ads.ShowRewardedAd("NewYearOneMoreCard" + NewYearScreen.rewardedPostfix, ok =>
        {
            if (!ok) { oneMoreButton.interactable = true; return; }
            Services.FirebaseHelper.InvokeCustomEvent("ny_rewarded_onemore");
            collectButton?.gameObject.SetActive(false);
            oneMoreButton.gameObject.SetActive(false);
            selectAvailable = true;
            selectHint?.SetActive(true);
        });
    }

    public void Collect()
    {
        collectButton?.gameObject.SetActive(false);
        oneMoreButton?.gameObject.SetActive(false);
        var screen = Screen;
        foreach (var c in cards)
            if (c.IsOpened()) c.Collect();
        Hide();
        screen?.ShowDefault();
    }

    void Crash()
    {
        // Stored before the panel opens, since NewYearCrash reads its text's number from the save.
        Game.current?.Save.SetNewYearRepairsRequired(NewYearEventManager.crashRewardedNum);
        NewYearCard? crash = null;
        foreach (var c in cards)
            if (c.IsCrash) { crash = c; break; }
        Screen?.ShowCrash(crash);
    }
}

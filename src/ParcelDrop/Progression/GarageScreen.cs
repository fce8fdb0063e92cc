using System.Collections;
using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// The garage: pages of vehicles, a turning preview of the selected one, and the ways to win
/// more. While prize tickets are held it is a prize game: only the draw button, no way out
/// until every ticket is spent.
public sealed class GarageScreen : Component, IMenuScreen, IStartupScreen
{
    public const string RewardedPlacement = "rewared_ab_test_1";

    public Button? closeButton, prizeGameButton, rewardedButton, previousButton, nextButton;
    public PagedScroller? scrollSnap;
    public PreviewUI? preview;
    /// Shown in the preview instead of a locked lootbox vehicle.
    public Template? mysteryModel;
    /// The preview's paint for a locked vehicle.
    public Color lockedPreviewColor = new(0.12f, 0.14f, 0.18f, 1f);
    public PopupScreen? popupScreen;
    public GaragePage[] commonPages = Array.Empty<GaragePage>();
    public GaragePage? lootboxPage;
    /// "Win every vehicle of the previous page first".
    public GameObject? lockedCommon;
    public int rewardedRequiredNum = 3;
    public Text? rewardedText;
    public string rewardedFormat = "{0}/{1}";
    /// The selected vehicle's name, and the tickets left on the prize button.
    public Text? nameText, ticketsText;
    public string ticketsFormat = "x{0}";
    public string mysteryName = "Mystery vehicle";

    [NotSerialized] public CustomizationItem? selected;
    [NotSerialized] public bool isTicketUsed;
    /// The slots the last draw lit, in order, and the waits after each (for the draw's look and tests).
    [NotSerialized] public readonly List<GarageItemUI> lastDrawSteps = new();
    [NotSerialized] public readonly List<float> lastDrawWaits = new();

    Action? _after;
    bool _wired, _drawing;
    Routine? _draw;

    public bool isShown => popupScreen != null && popupScreen.isShown;
    public bool isDrawing => _drawing;

    static CustomizationManager? Customization => Game.current?.customization;
    static Save.SaveManager? Store => Game.current?.Save;

    /// The lootbox vehicles, as the vehicle collection knows them.
    public CustomizationCollection? hiddenCollection => Customization?.hiddenCollection;

    public bool IsHidden(CustomizationItem item) => Customization?.IsHidden(item) ?? false;

    public bool IsRewarded(CustomizationItem item) => Customization?.IsRewardedItem(item.id) ?? false;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        closeButton?.onClick.Add(Close);
        prizeGameButton?.onClick.Add(Draw);
        rewardedButton?.onClick.Add(WatchForSelected);
        previousButton?.onClick.Add(() => scrollSnap?.Previous());
        nextButton?.onClick.Add(() => scrollSnap?.Next());
        scrollSnap?.onPageChanged.Add(_ => { RefreshLockedNotice(); RefreshArrows(); });
        if (rewardedText != null && rewardedText.text.Length > 0) rewardedFormat = rewardedText.text.Translate();
        if (ticketsText != null && ticketsText.text.Length > 0) ticketsFormat = ticketsText.text;
    }

    public void Show() => Show(null, null);

    void IStartupScreen.Show(Action callback) => Show(callback, null);

    public void Show(Action? callback, GaragePage? page = null)
    {
        Wire();
        _after = callback;
        isTicketUsed = false;
        CapTickets();
        popupScreen?.Show(AfterClosed);
        foreach (var p in AllPages()) p.SetUp(this);
        selected = Customization?.GetCurrent();
        var target = page ?? FirstPageWith(selected);
        if (scrollSnap != null)
        {
            // Pages are a viewport wide, so the viewport needs its size before paging.
            GetComponentInParent<Canvas>(true)?.Layout();
            scrollSnap.GoToPage(Math.Max(0, PanelOf(target)), animate: false);
        }
        UpdateSelected();
        UpdateButtonsAndHeader();
    }

    /// Renders the slot pictures one a frame after the level has loaded, so opening the garage
    /// finds them ready instead of building every vehicle in one frame.
    public IEnumerator PreparePictures()
    {
        foreach (var p in AllPages())
            foreach (var c in p.collections)
                foreach (var item in c.items)
                {
                    if (VehiclePictures.Has(item.id)) continue;
                    VehiclePictures.Get(item);
                    yield return null;
                }
    }

    /// Tickets beyond what the draw can still give are worth nothing (an old save may hold many).
    static void CapTickets()
    {
        var game = Game.current;
        if (game == null) return;
        int tickets = game.Save.GetPrizeGameTickets();
        int available = game.GetPrizeGameAvailableCount();
        if (tickets > available) game.Save.SetPrizeGameTickets(available);
    }

    GaragePage? FirstPageWith(CustomizationItem? item)
    {
        foreach (var p in commonPages) if (p.Contains(item)) return p;
        if (lootboxPage != null && lootboxPage.Contains(item)) return lootboxPage;
        Log.Warning("Item not found on page: " + (item?.id ?? ""));
        return commonPages.Length > 0 ? commonPages[0] : null;
    }

    IEnumerable<GaragePage> AllPages()
    {
        foreach (var p in commonPages) if (p != null) yield return p;
        if (lootboxPage != null) yield return lootboxPage;
    }

    /// The page's place among the pager's shown panels; -1 when it is none of them.
    int PanelOf(GaragePage? page)
    {
        var content = scrollSnap?.content;
        if (page == null || content == null) return -1;
        int k = 0;
        for (int i = 0; i < content.transform.childCount; i++)
        {
            var child = content.transform.GetChild(i);
            if (!child.gameObject.activeSelf) continue;
            if (child == page.transform) return k;
            k++;
        }
        return -1;
    }

    public void Close()
    {
        if (_drawing || HasTickets()) return;
        Game.current?.vehicle?.BuildVehicle();
        popupScreen?.Close();
    }

    void AfterClosed()
    {
        preview?.Clear();
        var next = _after;
        _after = null;
        // The first prize vehicle is the moment to ask for a rating, once.
        var dialog = isTicketUsed && ReviewDialog.promptsEnabled ? ReviewDialog.Find() : null;
        if (dialog != null) dialog.AskOnce(ReviewDialog.PrizeKey, next ?? (() => { }));
        else next?.Invoke();
    }

    static bool HasTickets() => (Store?.GetPrizeGameTickets() ?? 0) > 0;

    public void HandleSelect(CustomizationItem item)
    {
        if (_drawing) return;
        selected = item;
        if (item.IsUnlocked()) Customization?.SetCurrent(item);
        UpdateSelected();
    }

    public void UpdateSelected()
    {
        var current = Customization?.GetCurrent();
        foreach (var p in AllPages())
            foreach (var s in p.items) s.Refresh(current, selected, rewardedRequiredNum);
        bool locked = selected != null && !selected.IsUnlocked();
        SetPreview(selected, locked);
        if (nameText != null)
            nameText.text = selected == null ? "" : (locked && IsHidden(selected) ? mysteryName : selected.DisplayName).Translate();
        if (rewardedButton != null)
        {
            bool show = !HasTickets() && selected != null && IsRewarded(selected) && !selected.IsUnlocked();
            rewardedButton.gameObject.SetActive(show);
            if (show && rewardedText != null)
                rewardedText.text = string.Format(CultureInfo.InvariantCulture, rewardedFormat, Store?.GetCustomizationItemRewardedNum(selected!.id) ?? 0, rewardedRequiredNum);
        }
    }

    void SetPreview(CustomizationItem? item, bool locked)
    {
        if (preview == null) return;
        preview.Clear();
        if (item == null) return;
        if (locked && IsHidden(item)) { preview.Create(mysteryModel); return; }
        preview.Create(item.model);
        if (locked) preview.SetMaterial(lockedPreviewColor);
    }

    /// The first common page that still has a vehicle to draw, else the last common page.
    public GaragePage? PrizeGamePage()
    {
        foreach (var p in commonPages) if (p.HasLocked()) return p;
        return commonPages.Length > 0 ? commonPages[^1] : null;
    }

    public void UpdateButtonsAndHeader()
    {
        int tickets = Store?.GetPrizeGameTickets() ?? 0;
        bool prize = tickets > 0;
        if (prizeGameButton != null)
        {
            prizeGameButton.gameObject.SetActive(prize);
            if (prize)
            {
                prizeGameButton.interactable = true;
                prizeGameButton.transform.localScale = System.Numerics.Vector3.One;
            }
        }
        if (ticketsText != null) ticketsText.text = string.Format(CultureInfo.InvariantCulture, ticketsFormat, tickets);
        closeButton?.gameObject.SetActive(!prize);
        scrollSnap?.dotsContainer?.gameObject.SetActive(!prize);
        if (scrollSnap != null)
        {
            scrollSnap.swipeEnabled = !prize;
            if (prize) scrollSnap.GoToPage(Math.Max(0, PanelOf(PrizeGamePage())), animate: false);
        }
        RefreshArrows();
        RefreshLockedNotice();
    }

    void RefreshArrows()
    {
        if (scrollSnap == null) return;
        bool prize = HasTickets() || _drawing;
        int page = scrollSnap.currentPage, last = scrollSnap.pageCount - 1;
        previousButton?.gameObject.SetActive(!prize && page > 0);
        nextButton?.gameObject.SetActive(!prize && page < last);
    }

    void RefreshLockedNotice()
    {
        if (lockedCommon == null || scrollSnap == null) return;
        int p = scrollSnap.currentPage;
        lockedCommon.SetActive(p > 0 && p < commonPages.Length && commonPages[p - 1].HasLocked());
    }

    /// The prize draw: spends a ticket and lands on a random drawable vehicle of the prize page.
    /// The ticket is spent in the same save as the vehicle is won, when the highlight ends: a game
    /// that stops during the draw keeps its ticket and draws again at the next start.
    public void Draw()
    {
        if (_drawing || !HasTickets()) return;
        isTicketUsed = true;
        if (prizeGameButton != null)
        {
            prizeGameButton.interactable = false;
            prizeGameButton.transform.TweenScale(0f, 0.2f);
        }
        var candidates = new List<GarageItemUI>();
        var page = PrizeGamePage();
        if (page != null)
            foreach (var s in page.items) if (s.isDrawable) candidates.Add(s);
        lastDrawSteps.Clear();
        lastDrawWaits.Clear();
        if (candidates.Count == 0)
        {
            SpendTicket();
            UpdateSelected();
            UpdateButtonsAndHeader();
            return;
        }
        if (candidates.Count == 1)
        {
            Haptic(Audio.HapticFeedbackType.Success);
            Unlock(candidates[0]);
            return;
        }
        _drawing = true;
        _draw = StartRoutine(Highlight(candidates));
    }

    IEnumerator Highlight(List<GarageItemUI> candidates)
    {
        _drawing = true;
        RefreshArrows();
        foreach (var p in AllPages()) foreach (var s in p.items) s.SetOutline(false);
        int previous = -1;
        GarageItemUI? lit = null;
        for (int i = 0; i <= candidates.Count; i++)
        {
            int index;
            do index = Rng.Range(0, candidates.Count); while (index == previous);
            previous = index;
            lit?.SetOutline(false);
            lit = candidates[index];
            lit.SetOutline(true);
            Haptic(Audio.HapticFeedbackType.ImpactLight);
            var ui = Audio.UISounds.instance;
            if (ui != null) Game.current?.sound?.PlayEffect(ui.prizeGameTickSfx);
            float wait = 0.1f + 0.025f * i;
            lastDrawSteps.Add(lit);
            lastDrawWaits.Add(wait);
            yield return new WaitForSeconds(wait);
        }
        _drawing = false;
        Haptic(Audio.HapticFeedbackType.Success);
        Unlock(lit!);
    }

    static void Haptic(Audio.HapticFeedbackType type) => Game.current?.vibro?.Vibrate(type);

    static void SpendTicket() => Store!.SetPrizeGameTickets(Store.GetPrizeGameTickets() - 1);

    /// The draw's outcome: the ticket, the first-win attempt and the vehicle reach the disk in one save.
    void Unlock(GarageItemUI slot)
    {
        var item = slot.data!;
        slot.transform.localScale = new System.Numerics.Vector3(1.25f);
        slot.transform.TweenScale(1f, 0.65f);
        var store = Store!;
        using (Save.SaveManager.BeginBatch())
        {
            SpendTicket();
            if (store.GetFirstItemUnlockOnAttempt() <= 0) store.SetFirstItemUnlockOnAttempt(Math.Max(1, store.GetAttempt()));
            store.UnlockCustomizationItem(item.id);
        }
        selected = item;
        ShowDecide(item);
    }

    /// Asks for a rewarded advertisement for the selected vehicle; enough of them win it.
    public void WatchForSelected()
    {
        var item = selected;
        var ads = Ads.AdvertisingUtil.Instance;
        if (item == null || ads == null || item.IsUnlocked()) return;
        ads.ShowRewardedAd(RewardedPlacement, ok =>
        {
            if (!ok) return;
            var store = Store;
            if (store == null) return;
            int watched = store.GetCustomizationItemRewardedNum(item.id) + 1;
            store.SetCustomizationItemRewardedNum(item.id, watched);
            UpdateSelected();
            if (watched >= rewardedRequiredNum)
            {
                store.UnlockCustomizationItem(item.id);
                ShowDecide(item);
            }
        });
    }

    /// The reveal popup; back in the garage, a ticket left brings the draw button back.
    public void ShowDecide(CustomizationItem item)
    {
        var reveal = Game.current?.ui?.vehicleUnlock;
        void Back() { UpdateSelected(); UpdateButtonsAndHeader(); }
        if (reveal == null) { Back(); return; }
        preview?.Clear();
        reveal.Show(item, Back);
    }

    /// A random locked vehicle of the common pages; none when every one is won.
    public CustomizationItem? GetRandomLockedCommon()
    {
        var locked = new List<CustomizationItem>();
        foreach (var p in commonPages)
            foreach (var c in p.collections)
                foreach (var item in c.items)
                    if (!item.IsUnlocked()) locked.Add(item);
        return locked.Count == 0 ? null : locked[Rng.Range(0, locked.Count)];
    }

    /// Opens a lootbox: a random locked lootbox vehicle is won and revealed.
    public void UnlockLootbox()
    {
        var hidden = hiddenCollection;
        if (hidden == null) return;
        var locked = new List<CustomizationItem>();
        foreach (var item in hidden.items) if (!item.IsUnlocked()) locked.Add(item);
        if (locked.Count == 0) return;
        var won = locked[Rng.Range(0, locked.Count)];
        Store!.UnlockCustomizationItem(won.id);
        ShowDecide(won);
    }
}

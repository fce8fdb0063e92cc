using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// One slot of a garage page: the vehicle's picture, dark while locked, a mystery for a locked
/// lootbox vehicle, the outline of the selection, the check of the current vehicle and the
/// badge of a vehicle won by watching advertisements.
public sealed class GarageItemUI : Component
{
    public Button? button;
    /// The rendered picture of the vehicle.
    public RawImage? preview;
    /// The slot's backing tile.
    public Image? maskPreview;
    /// Shown instead of the picture for a locked lootbox vehicle.
    public GameObject? secretPreview;
    public GameObject? selectedOutline, currentCheck, rewarded;
    public Text? rewardedText;
    public string rewardedFormat = "{0}";
    public Color lockedPreviewColor = new(0.08f, 0.1f, 0.13f, 1f);
    public GameObject[] unlockedViews = Array.Empty<GameObject>(), lockedViews = Array.Empty<GameObject>();

    [NotSerialized] public CustomizationItem? data;
    [NotSerialized] public GarageScreen? screen;

    bool _wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        button?.onClick.Add(() => { if (data != null) screen?.HandleSelect(data); });
        if (rewardedText != null && rewardedText.text.Length > 0) rewardedFormat = rewardedText.text.Translate();
    }

    public void SetData(GarageScreen owner, CustomizationItem? item)
    {
        Wire();
        screen = owner;
        data = item;
        gameObject.SetActive(item != null);
        if (item != null && preview != null) preview.texture = VehiclePictures.Get(item);
    }

    public bool isUnlocked => data != null && data.IsUnlocked();

    /// Locked and winnable by a prize draw: neither rewarded nor a lootbox vehicle.
    public bool isDrawable => data != null && !isUnlocked && screen != null && !screen.IsHidden(data) && !screen.IsRewarded(data);

    public void Refresh(CustomizationItem? current, CustomizationItem? selected, int rewardedRequired)
    {
        if (data == null) { gameObject.SetActive(false); return; }
        gameObject.SetActive(true);
        bool unlocked = isUnlocked;
        bool secret = !unlocked && screen != null && screen.IsHidden(data);
        currentCheck?.SetActive(current != null && current.id == data.id);
        selectedOutline?.SetActive(selected != null && selected.id == data.id);
        if (preview != null)
        {
            preview.gameObject.SetActive(!secret);
            preview.color = unlocked ? Color.white : lockedPreviewColor;
        }
        secretPreview?.SetActive(secret);
        foreach (var v in lockedViews) v?.SetActive(!unlocked);
        foreach (var v in unlockedViews) v?.SetActive(unlocked);
        bool isRewarded = !unlocked && screen != null && screen.IsRewarded(data);
        rewarded?.SetActive(isRewarded);
        if (isRewarded && rewardedText != null)
        {
            int left = rewardedRequired - (Game.current?.Save.GetCustomizationItemRewardedNum(data.id) ?? 0);
            rewardedText.text = string.Format(CultureInfo.InvariantCulture, rewardedFormat, Math.Max(0, left));
        }
    }

    /// Moves the highlight here (the prize draw's steps).
    public void SetOutline(bool on) => selectedOutline?.SetActive(on);
}

using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;
using ParcelDrop.Save;
using ParcelDrop.Services;

namespace ParcelDrop.Interface;

/// Offers a vehicle for sharing the invite link three times. Only a share the sheet reports as
/// done counts; the third gives the vehicle once, and the count goes on after it.
public sealed class ShareScreen : Component, IMenuScreen
{
    public const int SHARE_TO_REWARD = 3;

    /// What every share button hands out.
    public static readonly Setting<string> inviteLink = new("ShareScreen.inviteLink", "https://parceldrop.example/invite", "the invite link the share buttons hand out");

    public PopupScreen? popupScreen;
    public Button? closeButton, shareButton;
    /// The reward vehicle, turning.
    public PreviewUI? vehiclePreview;
    /// The reward vehicle.
    public CustomizationItem? item;
    /// Authored as a format whose one placeholder is the shares still needed.
    public Text? popupText;

    string _baseText = "{0}";

    public bool isShown => popupScreen != null && popupScreen.isShown;

    protected override void Awake()
    {
        closeButton?.onClick.Add(Close);
        shareButton?.onClick.Add(OnShareClicked);
        if (popupText != null) _baseText = popupText.text.Translate();
    }

    public void Show()
    {
        UpdateText();
        popupScreen?.Show();
        if (vehiclePreview != null && vehiclePreview.container?.childCount is null or 0) vehiclePreview.Create(item?.model);
    }

    public void Close() => popupScreen?.Close();

    /// The shares still needed; below zero once the player shares past the reward.
    public static int SharesLeft() => SHARE_TO_REWARD - SaveManager.GetShareCount();

    public void UpdateText()
    {
        if (popupText == null) return;
        popupText.text = string.Format(CultureInfo.InvariantCulture, _baseText, SharesLeft());
    }

    public void OnShareClicked()
    {
        Log.Info("Share click");
        // While the sheet is up, Escape belongs to it, not to this screen's close button.
        if (closeButton != null) closeButton.interactable = false;
        ShareSheet.Share(inviteLink, OnShareComplete);
    }

    void OnShareComplete(ShareResult result, string target)
    {
        if (closeButton != null) closeButton.interactable = true;
        HandleShareResult(result);
    }

    public void HandleShareResult(ShareResult result)
    {
        if (result != ShareResult.Shared) return;
        using (SaveManager.BeginBatch())
        {
            int n = CountShare(Collect);
            FirebaseHelper.InvokeCustomEvent("share_complete_" + n.ToString(CultureInfo.InvariantCulture));
            SaveManager.SetShareCount(n);
            // The count alone would wait for the next save.
            SaveManager.Flush();
        }
        UpdateText();
    }

    void Collect()
    {
        Close();
        // The share reward stands in for the social sign-in's, so that one counts as taken.
        SaveManager.SetFbLogInStatus(true);
        FacebookLoginScreen.OnFbLoggedIn.Invoke();
        RevealReward(item);
    }

    /// One more completed share: the one that reaches SHARE_TO_REWARD marks the reward collected
    /// and runs collect, once per save. Returns the new count, for the caller to store.
    internal static int CountShare(Action collect)
    {
        int n = SaveManager.GetShareCount() + 1;
        if (n >= SHARE_TO_REWARD && !SaveManager.GetShareReward())
        {
            SaveManager.SetShareReward(true);
            collect();
        }
        return n;
    }

    /// Unlocks reward and shows the reveal, unless the player has it already.
    internal static void RevealReward(CustomizationItem? reward)
    {
        if (reward == null)
        {
            Log.Warning("[Share] the reward was earned but no vehicle is set for it");
            return;
        }
        var game = Game.current;
        if (game == null || reward.IsUnlocked()) return;
        game.Save.UnlockCustomizationItem(reward.id);
        game.ui?.vehicleUnlock?.Show(reward, null);
    }
}

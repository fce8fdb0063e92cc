using ParcelDrop.Engine;
using ParcelDrop.Progression;
using ParcelDrop.Save;

namespace ParcelDrop.Interface;

/// A share button of its own, outside the share screen: it hands the invite link to the share
/// sheet and counts completed shares toward the same reward, without reporting them anywhere.
public sealed class ShareButton : Component
{
    public const int SHARE_TO_REWARD = ShareScreen.SHARE_TO_REWARD;

    /// The reward vehicle.
    public CustomizationItem? item;

    protected override void Awake() => GetComponent<Button>()?.onClick.Add(Share);

    public void Share() => ShareSheet.Share(ShareScreen.inviteLink, OnShareComplete);

    public void OnShareComplete(ShareResult result, string target)
    {
        Log.Info("[SHARE RESULT] " + result);
        if (result != ShareResult.Shared) return;
        using (SaveManager.BeginBatch())
        {
            int n = ShareScreen.CountShare(() => ShareScreen.RevealReward(item));
            SaveManager.SetShareCount(n);
            SaveManager.Flush();
        }
    }
}

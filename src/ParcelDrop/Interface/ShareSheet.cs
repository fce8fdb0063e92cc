namespace ParcelDrop.Interface;

/// How a share ended: handed on, given up, or handed to something that does not say.
public enum ShareResult { Shared, NotShared, Undetermined }

/// A share sheet: offers a text to the places it can go and reports once, when the sheet is
/// gone, how it ended and where the text went ("" when it went nowhere).
public interface IShareSheet
{
    void Share(string text, Action<ShareResult, string> onComplete);
}

/// Where the share buttons find the sheet. The scene's own sheet puts itself here; tests put a
/// scripted one.
public static class ShareSheet
{
    public static IShareSheet? current;

    /// Hands text to the current sheet; with no sheet in the scene the share ends as not shared.
    public static void Share(string text, Action<ShareResult, string> onComplete)
    {
        var sheet = current;
        if (sheet == null)
        {
            ParcelDrop.Engine.Log.Warning("[Share] there is no share sheet in the scene");
            onComplete(ShareResult.NotShared, "");
            return;
        }
        sheet.Share(text, onComplete);
    }
}

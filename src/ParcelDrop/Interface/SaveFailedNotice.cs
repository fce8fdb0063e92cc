using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Tells the player, above everything, that progress is not reaching the disk: which file, and
/// what to do about it. The progress stays in memory and is saved again at the next change and
/// at exit; the notice goes once a save works again.
public sealed class SaveFailedNotice : Component
{
    public GameObject? panel;
    public Text? titleText, detailText;
    public string title = "Progress not saved";
    public string diskFull = "The disk is full: {0} could not be written.\nFree some space; your progress is kept and saved at the next change.";
    public string permission = "The game may not write {0}.\nFix the folder's permissions; your progress is kept and saved at the next change.";
    public string other = "{0} could not be written: {1}\nCheck the folder; your progress is kept and saved at the next change.";
    int _shownVersion = -1;

    protected override void Start() => panel?.SetActive(false);

    protected override void Update()
    {
        if (!Prefs.IsOpen) return;
        var store = Prefs.Store;
        // Only a change of state costs anything.
        if (store.ErrorVersion == _shownVersion) return;
        _shownVersion = store.ErrorVersion;
        bool failing = store.LastError != null;
        panel?.SetActive(failing);
        if (!failing) return;
        if (titleText != null) titleText.text = title.Translate();
        if (detailText != null) detailText.text = Describe(store);
    }

    /// The advice for the store's last failure, translated.
    public string Describe(PreferenceStore store)
    {
        var format = store.LastProblem switch
        {
            SaveProblem.DiskFull => diskFull,
            SaveProblem.Permission => permission,
            _ => other,
        };
        return string.Format(CultureInfo.InvariantCulture, format.Translate(), store.FilePath, store.LastError);
    }

    public bool isShown => panel != null && panel.activeSelf;
}

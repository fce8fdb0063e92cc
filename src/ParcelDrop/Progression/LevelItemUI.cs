using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// One tile of the level select: the level's picture, and either its play button or a lock.
public sealed class LevelItemUI : Component
{
    public GameObject? available, locked;
    public Button? selectButton;
    public LevelPreview? levelPreview;
    /// "Level {0}" under the name; optional.
    public Text? numberText;
    /// On a locked tile, what opens it: {0} the metres to reach on the level before, {1} its name.
    public Text? lockedText;
    public string unlockFormat = "Reach {0} m on {1}";
    /// Raised before a level is chosen, while this scene still stands.
    public readonly EventList onBeforeReload = new();
    public int levelIndex = -1;

    string _numberFormat = "";
    bool _wired;

    public bool isUnlocked { get; private set; }

    protected override void Awake() => Wire();

    // Tiles are refreshed before their popup is first active, so before their Awake.
    void Wire()
    {
        if (_wired) return;
        _wired = true;
        selectButton?.onClick.Add(Select);
        if (numberText != null) _numberFormat = numberText.text.Translate();
    }

    public void SetLevel(int index)
    {
        Wire();
        levelIndex = index;
        // Level 0 is open to everyone, also on a save made before unlocks were stored.
        isUnlocked = index == 0 || (Game.current?.Save.GetLevelUnlocked(index) ?? false);
        available?.SetActive(isUnlocked);
        locked?.SetActive(!isUnlocked);
        if (selectButton != null) selectButton.interactable = isUnlocked;
        levelPreview?.SetLevel(index);
        if (numberText != null) numberText.text = string.Format(CultureInfo.InvariantCulture, _numberFormat, index + 1);
        if (lockedText != null && !isUnlocked && levelPreview?.looks?.At(index - 1) is { goal: > 0 } before)
            lockedText.text = string.Format(CultureInfo.InvariantCulture, unlockFormat.Translate(), before.goal, before.name.Translate());
    }

    public void Select()
    {
        var game = Game.current;
        if (!isUnlocked || game == null) return;
        onBeforeReload.Invoke();
        if (levelIndex != game.currentLevelIndex || game.IsEventLevel()) game.SelectLevel(levelIndex);
        else GetComponentInParent<LevelsScreen>(true)?.Close();
    }
}

/*
 * Turns interface events into effect keys for the current game's AudioManager, which decides
 * whether they sound; callers reach the component through the static instance.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Audio;

/// The interface's sounds: clicks, popups and the prize game.
public sealed class UISounds : Component
{
    public string buttonSfx = "click", prizeGameTickSfx = "tick", fanfareSfx = "success", popupShowSfx = "popup", popupHideSfx = "whoosh";
    public static UISounds? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // A newer component may already have taken the slot in Awake, so only its own reference is
        // cleared.
        if (instance == this) instance = null;
    }

    public void PlayButtonEffect(string? overrideDefaultSfx = null) => Play(overrideDefaultSfx, buttonSfx);
    public void PlayPopupShowEffect(string? overrideDefaultSfx = null) => Play(overrideDefaultSfx, popupShowSfx);
    public void PlayPopupHideEffect(string? overrideDefaultSfx = null) => Play(overrideDefaultSfx, popupHideSfx);

    /// <summary>
    /// A null or empty override gives the default, so "" on a button plays "click".
    /// </summary>
    static void Play(string? overrideKey, string defaultKey)
        => Game.current?.sound?.PlayEffect(string.IsNullOrEmpty(overrideKey) ? defaultKey : overrideKey);
}

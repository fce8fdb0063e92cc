/*
 * Keeps an on/off state, flips it on a click of the Button on the same object, and shows it
 * through sprite, colour and label.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// An on/off button that swaps its picture.
public sealed class ToggleButton : Component
{
    public Sprite? enabledSprite, disabledSprite;
    public Color enabledColor = Color.FromHex("#43a047"), disabledColor = Color.FromHex("#757575");
    public readonly EventList<bool> onToggled = new();
    public bool isToggleEnabled;
    public Image? image;
    public Text? stateText;
    public string onText = "On", offText = "Off";

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        GetComponent<Button>()?.onClick.Add(Toggle);
    }

    void Toggle()
    {
        SetActive(!isToggleEnabled);
        // Raised after the state and picture have changed, so listeners get the new value.
        onToggled.Invoke(isToggleEnabled);
    }

    /// <summary>
    /// Does not raise onToggled, so a screen can load a saved value without its own listener
    /// storing it again.
    /// </summary>
    public void SetActive(bool value)
    {
        isToggleEnabled = value;
        if (image != null)
        {
            var s = value ? enabledSprite : disabledSprite;
            if (s != null) image.sprite = s;
            image.color = value ? enabledColor : disabledColor;
        }
        if (stateText != null) stateText.text = value ? onText.Translate() : offText.Translate();
    }
}

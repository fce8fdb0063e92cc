using ParcelDrop.Engine;

namespace ParcelDrop.Audio;

/// Clicks of the button on this object make the interface's click sound.
public sealed class ButtonSFX : Component
{
    public string overrideDefaultSfx = "";

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Warning("ButtonSFX has no button! " + gameObject.name);
            return;
        }
        button.onClick.Add(() => UISounds.instance?.PlayButtonEffect(overrideDefaultSfx));
    }
}

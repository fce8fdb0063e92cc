using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The settings' button that opens the volume popup.
public sealed class VolumeButton : Component
{
    public Button? button;

    protected override void Awake() => (button ?? GetComponent<Button>())?.onClick.Add(Open);

    static void Open() => FindObjectOfType<VolumeScreen>(true)?.Show();
}

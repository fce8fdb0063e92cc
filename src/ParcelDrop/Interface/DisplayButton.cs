using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The settings' button that opens the Display popup.
public sealed class DisplayButton : Component
{
    public Button? button;

    protected override void Awake() => (button ?? GetComponent<Button>())?.onClick.Add(Open);

    static void Open() => FindObjectOfType<DisplayScreen>(true)?.Show();
}

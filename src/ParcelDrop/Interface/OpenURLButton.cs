using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A button that opens its address in the browser.
public sealed class OpenURLButton : Component
{
    public string url = "";

    protected override void Awake() => GetComponent<Button>()?.onClick.Add(Open);

    public void Open() => UrlOpener.open(url);
}

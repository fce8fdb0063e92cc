using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Flips its target on and off.
public sealed class SwitchButton : Component
{
    public GameObject? target;
    protected override void Awake() => GetComponent<Button>()?.onClick.Add(() => target?.SetActive(!target.activeSelf));
}

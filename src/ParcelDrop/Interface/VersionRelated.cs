using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Objects of one edition only; this is the global edition.
public sealed class VersionRelated : Component
{
    public bool activeInGlobal = true, activeInChinese;
    protected override void Awake() { if (!activeInGlobal) gameObject.SetActive(false); }
}

/*
 * On Awake turns on the objects listed in activeInGlobal and then turns off those in
 * activeInChinese, skipping null entries.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

public sealed class VersionRelatedSwitcher : Component
{
    public GameObject[] activeInGlobal = Array.Empty<GameObject>(), activeInChinese = Array.Empty<GameObject>();

    protected override void Awake()
    {
        foreach (var o in activeInGlobal) o?.SetActive(true);
        foreach (var o in activeInChinese) o?.SetActive(false);
    }
}

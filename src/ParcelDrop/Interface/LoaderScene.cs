using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// The in-game loader panel: covers the scene while its level loads and fills its bar with the
/// level manager's progress. The level-loaded step hides it.
public sealed class LoaderScene : Component
{
    public Image? progressBar;
    ILevelManager? _levelManager;

    public void SetLoading(ILevelManager levelManager)
    {
        _levelManager = levelManager;
        Refresh();
    }

    public ILevelManager? levelManager => _levelManager;

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (progressBar != null && _levelManager != null) progressBar.fillAmount = Mathf.Clamp01(_levelManager.GetLoadingProcess());
    }
}

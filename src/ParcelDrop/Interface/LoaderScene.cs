using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// The in-game loader panel: covers the scene while its level loads and fills its bar with the
/// level manager's progress. The level-loaded step hides it.
public sealed class LoaderScene : Component
{
    public Image? progressBar;
    /// Shown instead of waiting for ever when the level cannot be loaded.
    public Text? errorText;
    public string failedText = "This level could not be loaded.";
    ILevelManager? _levelManager;
    string? _shownError;

    public void SetLoading(ILevelManager levelManager)
    {
        _levelManager = levelManager;
        Refresh();
    }

    public ILevelManager? levelManager => _levelManager;

    protected override void Update() => Refresh();

    void Refresh()
    {
        if (_levelManager == null) return;
        if (progressBar != null) progressBar.fillAmount = Mathf.Clamp01(_levelManager.GetLoadingProcess());
        var error = _levelManager.loadError;
        if (ReferenceEquals(error, _shownError)) return;
        _shownError = error;
        if (errorText == null) return;
        errorText.gameObject.SetActive(error != null);
        if (error != null) errorText.text = failedText.Translate() + "\n" + error;
    }
}

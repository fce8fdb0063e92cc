using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// The in-game loader panel shown until a level is ready.
public sealed class LoaderScene : Component
{
    ILevelManager? _levelManager;
    public void SetLoading(ILevelManager levelManager) => _levelManager = levelManager;
    public ILevelManager? levelManager => _levelManager;
}

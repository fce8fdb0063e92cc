using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// Reloads the game scene through the restart advertisement.
public sealed class RestartButton : Component
{
    protected override void Start() => GetComponent<Button>()?.onClick.Add(() => Game.current?.ReloadScene(true));
}

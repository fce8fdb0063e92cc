/*
 * Adds a click handler that looks up the current game's settings at each click.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// Opens the settings.
public sealed class ShowSettingsButton : Component
{
    protected override void Awake() => GetComponent<Button>()?.onClick.Add(() => Game.current?.ui?.settings?.Show());
}

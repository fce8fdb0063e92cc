namespace ParcelDrop.Interface;

/// Which panes a HUD phase shows and hides.
public sealed class PanesState
{
    public HUDPane[] showPanes = Array.Empty<HUDPane>();
    public HUDPane[] hidePanes = Array.Empty<HUDPane>();

    public void Apply()
    {
        foreach (var p in hidePanes) p?.HideOff();
        foreach (var p in showPanes) p?.ShowOn();
    }
}

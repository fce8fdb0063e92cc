using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Progression;

/// One vehicle body of the collection. The id is its key in the save store and must never change.
public sealed class CustomizationItem : DataAsset
{
    public string id = "";
    public Template? model;
    public Sprite? preview;

    public bool IsUnlocked() => Game.current?.Save.IsCustomizationItemUnlocked(id) ?? false;

    public override string ToString() => id;
}

using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Progression;

/// One vehicle body of the collection. The id is its key in the save store and must never change.
public sealed class CustomizationItem : DataAsset
{
    public string id = "";
    public Template? model;
    public Sprite? preview;
    /// The name the garage shows; the id with a capital when left empty.
    public string title = "";

    public string DisplayName => title.Length > 0 ? title : id.Length == 0 ? "" : char.ToUpperInvariant(id[0]) + id[1..];

    public bool IsUnlocked() => Game.current?.Save.IsCustomizationItemUnlocked(id) ?? false;

    public override string ToString() => id;
}

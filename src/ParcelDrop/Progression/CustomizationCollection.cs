using ParcelDrop.Engine;

namespace ParcelDrop.Progression;

/// A group of vehicles, in display order.
public sealed class CustomizationCollection : DataAsset
{
    public CustomizationItem[] items = Array.Empty<CustomizationItem>();
}

namespace ParcelDrop.Engine;

/// Plain data kept in its own content file (a vehicle entry, a list of them). A field of a
/// DataAsset type takes either an inline object or the file's path; every reference to one
/// path gets the same instance, so assets compare by identity as authored.
public abstract class DataAsset
{
    /// The content path it was loaded from; empty when written inline.
    [NotSerialized] public string assetPath = "";
}

namespace ParcelDrop.Services;

/// A back-end that feeds the remote-configuration registry.
public interface IConfigPlatform
{
    /// Starts fetching; when done, overwrites the registry's values and calls the manager's OnLoad.
    void Init();
}

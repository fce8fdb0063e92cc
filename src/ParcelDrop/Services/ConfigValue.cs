namespace ParcelDrop.Services;

/// The type a remote key was registered with; it never changes for the life of the entry.
public enum ConfigValueType { Int64, Int32, Float, Bool, String }

/// One registered remote value: its fixed type and its current value.
public sealed class ConfigValue
{
    readonly ConfigValueType _typeOfValue;
    object _obj;

    public ConfigValue(object? obj)
    {
        _typeOfValue = obj switch
        {
            long => ConfigValueType.Int64,
            int => ConfigValueType.Int32,
            float => ConfigValueType.Float,
            bool => ConfigValueType.Bool,
            string => ConfigValueType.String,
            _ => throw new ArgumentException("Unknown type in Config value: " + obj + " type: " + (obj?.GetType().Name ?? "null")),
        };
        _obj = obj!;
    }

    /// Replaces the value; the type stays what it was registered as.
    public void UpdateObject(object newObject) => _obj = newObject;
    public ConfigValueType GetRawType() => _typeOfValue;
    public object GetRawObject() => _obj;
}

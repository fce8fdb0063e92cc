/*
 * Forwards preference calls to one shared PreferenceStore held in a static field, so callers need
 * no reference of their own. Store has to be assigned before any read, write, delete or flush;
 * until then its getter throws InvalidOperationException. Code that may run earlier can test
 * IsOpen, which does not throw.
 */
namespace ParcelDrop.Engine;

/// The game's preference store, reachable from anywhere. The host opens it at start-up.
public static class Prefs
{
    static PreferenceStore? s_store;

    public static PreferenceStore Store
    {
        get => s_store ?? throw new InvalidOperationException("no preference store is open");
        // Swaps the reference only: the earlier store is not flushed here, so call Flush first if
        // its changes must be kept.
        set => s_store = value;
    }

    public static bool IsOpen => s_store != null;

    public static bool HasKey(string key) => Store.HasKey(key);
    public static PrefKind KindOf(string key) => Store.KindOf(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Flush() => Store.Flush();
}

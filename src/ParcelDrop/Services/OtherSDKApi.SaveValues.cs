/*
 * Keeps saved numbers and dates in memory, so that reading Value does not touch the preference
 * store. Init brings the stored value into the copy and has to run before the first read;
 * OtherSDKApi.LoadCounters does that for its counters and its first day. Setting Value changes the
 * copy and the store together.
 */
using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Save;

namespace ParcelDrop.Services;

public sealed partial class OtherSDKApi
{
    /// A whole number in the preference store with an in-memory copy.
    public sealed class SaveIntValue
    {
        readonly string _key;
        int _cachedValue;
        public readonly int defValue;

        public SaveIntValue(string key, int defValue = 0)
        {
            _key = key;
            this.defValue = defValue;
            // Value gives the default until Init runs, even when the store holds another number.
            _cachedValue = defValue;
        }

        public string key => _key;

        public void Init() => _cachedValue = SaveManager.ReadInt(_key, defValue);

        public int Value
        {
            get => _cachedValue;
            set
            {
                _cachedValue = value;
                Prefs.SetInt(_key, value);
                SaveManager.Flush();
            }
        }
    }

    /// A date-time in the preference store, as the decimal text of its 64-bit binary form, with an
    /// in-memory copy. A missing or unreadable value becomes now, stored.
    public sealed class SaveDateTimeValue
    {
        readonly string _key;
        DateTime _cachedValue;

        public SaveDateTimeValue(string key) => _key = key;

        public string key => _key;

        public void Init()
        {
            if (TryRead(_key, out var stored)) { _cachedValue = stored; return; }
            // Goes through the setter, so the next launch finds this same date instead of starting
            // again.
            Value = WallClock.Now;
        }

        public DateTime Value
        {
            get => _cachedValue;
            set
            {
                _cachedValue = value;
                SaveManager.SaveDateTime(_key, value);
            }
        }

        internal static bool TryRead(string key, out DateTime value)
        {
            value = default;
            var s = SaveManager.ReadString(key, "");
            // A missing key is normal on a new install, so it gives no warning.
            if (s.Length == 0) return false;
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long bin))
            {
                // FromBinary throws when the number is outside the range of dates; that ends in
                // the same warning as text like "abc".
                try { value = DateTime.FromBinary(bin); return true; }
                catch (ArgumentException) { }
            }
            Log.Warning($"[OSDKA] key '{key}' holds \"{s}\", not a date-time; starting it again from now");
            return false;
        }
    }
}

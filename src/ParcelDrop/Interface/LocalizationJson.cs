using System.Text.Json.Serialization;

namespace ParcelDrop.Interface;

/// The translation tables' reader, written at build time so a native build reads them without reflection.
[JsonSerializable(typeof(LocalizationScriptableObject))]
internal sealed partial class LocalizationJson : JsonSerializerContext { }

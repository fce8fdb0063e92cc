using System.Text.Json;
using System.Text.Json.Serialization;

namespace ParcelDrop.Ads;

/// ads.json's reader, written at build time so a native build reads it without reflection.
/// Forgiving as a hand-edited file needs: any case, comments, trailing commas.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LocalAdSettings))]
internal sealed partial class LocalAdSettingsJson : JsonSerializerContext { }

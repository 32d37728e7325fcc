using System.Text.Json;
using System.Text.Json.Serialization;

namespace Junction.Game.Config;

/// <summary>A language font as written in ArtInstaller.json.</summary>
internal sealed class FontJson
{
    public string? Name { get; set; }
    public List<string>? Files { get; set; }
    [JsonExtensionData] public Dictionary<string, JsonElement>? Unknown { get; set; }
}

/// <summary>A sky-gradient stop as written in ArtInstaller.json: position 0 to 1 and "#RRGGBB" or "#RRGGBBAA".</summary>
internal sealed class GradientStopJson
{
    public float? Time { get; set; }
    public string? Color { get; set; }
    [JsonExtensionData] public Dictionary<string, JsonElement>? Unknown { get; set; }
}

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(FontJson))]
[JsonSerializable(typeof(GradientStopJson))]
internal sealed partial class ConfigJsonContext : JsonSerializerContext;

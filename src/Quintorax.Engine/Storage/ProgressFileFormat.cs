using System.Text.Json.Serialization;

namespace Quintorax.Engine;

/// <summary>The on-disk shape of the progress file: a format version and the values grouped by type.</summary>
internal sealed class ProgressFileData
{
    public const int CurrentVersion = 1;

    [JsonRequired]
    public int Version { get; set; }

    public Dictionary<string, int>? Ints { get; set; }

    public Dictionary<string, float>? Floats { get; set; }
}

// Named float literals keep NaN and infinities writable; every finite float is written in its shortest
// round-trip form, so a value reads back bit for bit.
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    WriteIndented = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(ProgressFileData))]
internal sealed partial class ProgressFileContext : JsonSerializerContext;

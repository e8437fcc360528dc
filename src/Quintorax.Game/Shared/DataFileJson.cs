using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Quintorax.Game;

/// <summary>
/// Reads one of the designer's data files (Levels.json, Rules.json) with its source-generated type: a file that is
/// not JSON of that shape is an <see cref="InvalidDataException"/> naming the file and, through the caller's
/// <c>where</c>, the entry and field the reader stopped at.
/// </summary>
internal static class DataFileJson
{
    public static T Read<T>(string json, JsonTypeInfo<T> type, string source, Func<string?, string> where)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize(json, type);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{source}: {where(ex.Path)}{Simplify(ex.Message)}", ex);
        }

        return value ?? throw new InvalidDataException($"{source}: the file is empty (null).");
    }

    // The serializer's message ends with its own path and position; the entry and field are already named.
    private static string Simplify(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}

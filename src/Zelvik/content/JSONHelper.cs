using System.Text.Json;

namespace Zelvik.Content;

/// <summary>Carries a top-level JSON array as an object with the single key "Items".</summary>
public static class JSONHelper
{
    public sealed class Wrapper<T>
    {
        public T[] Items = Array.Empty<T>();
    }

    /// <summary>The "Items" array of <paramref name="json"/>; empty when the text holds none.</summary>
    public static T[] FromJson<T>(string json)
    {
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>(json, RecordJson.Options);
        return wrapper?.Items ?? Array.Empty<T>();
    }

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? RecordJson.IndentedOptions : RecordJson.Options);
}

/*
 * Converts content records to and from JSON text under one shared set of rules. Read and Write go
 * through System.Text.Json with Options or IndentedOptions, which differ only in indentation;
 * JSONHelper uses the same two objects. The nested converters take over for Vector2, Vector3 and
 * Bounds, and share ReadFloats and WriteFloats for their number arrays. A malformed value makes a
 * converter throw JsonException, which Read turns into a null record with an error text.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zelvik.Platform;

namespace Zelvik.Content;

/// <summary>
/// The JSON form of content records: public fields by their own names, vectors as arrays, bounds as
/// { center, extents }, enumerations as names. The game and the content builder both go through here.
/// </summary>
public static class RecordJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions(indented: false);
    public static JsonSerializerOptions IndentedOptions { get; } = CreateOptions(indented: true);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        // IncludeFields is essential: the records keep their data in public fields, which the
        // serializer skips by default.
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = indented,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.Converters.Add(new BoundsConverter());
        // Names are written, but numbers are accepted too: for axes3d both "y" and 1 read as y.
        options.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: true));
        // Freezes the options because callers share them; the resolver must be filled in, since
        // options without one can't be made read-only.
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>Reads a record, or none (with the reason in <paramref name="error"/>) when the text is not one.</summary>
    public static T? Read<T>(string json, out string? error) where T : class
    {
        try
        {
            error = null;
            var record = JsonSerializer.Deserialize<T>(json, Options);
            // The JSON text null deserializes to null without throwing, so it needs a reason of
            // its own.
            if (record == null) error = "the record is null";
            return record;
        }
        catch (JsonException e)
        {
            // Only JsonException becomes an error text; other exceptions, such as the one for a
            // null string, reach the caller.
            error = e.Message;
            return null;
        }
    }

    public static T? Read<T>(string json) where T : class => Read<T>(json, out _);

    public static string Write<T>(T record, bool indented = true) =>
        JsonSerializer.Serialize(record, indented ? IndentedOptions : Options);

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, where
    /// System.Text.Json requires a converter to stop.
    /// </summary>
    private static float[] ReadFloats(ref Utf8JsonReader reader, int count)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"expected an array of {count} numbers");
        var values = new float[count];
        int i = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number) throw new JsonException("expected a number");
            // Surplus numbers are counted but not stored, so [1, 2, 3] read with count 2 fails
            // with "expected 2 numbers, found 3".
            if (i < count) values[i] = reader.GetSingle();
            i++;
        }
        if (i != count) throw new JsonException($"expected {count} numbers, found {i}");
        return values;
    }

    private static void WriteFloats(Utf8JsonWriter writer, params float[] values)
    {
        writer.WriteStartArray();
        foreach (float v in values) writer.WriteNumberValue(v);
        writer.WriteEndArray();
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader, 2);
            return new Vector2(f[0], f[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            WriteFloats(writer, value.X, value.Y);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader, 3);
            return new Vector3(f[0], f[1], f[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteFloats(writer, value.X, value.Y, value.Z);
    }

    private sealed class BoundsConverter : JsonConverter<Bounds>
    {
        public override Bounds Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("expected bounds { center, extents }");
            // An absent key leaves its vector at zero; a repeated key overwrites the earlier
            // value.
            Vector3 center = default, extents = default;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                // Each pass starts on a property name. The next Read moves to its value and
                // ReadFloats ends on the closing bracket, so the loop then meets another name or
                // the end of the object.
                string key = reader.GetString() ?? "";
                reader.Read();
                // Runs before the key is checked, so an unknown key is ignored only if it holds
                // three numbers.
                var f = ReadFloats(ref reader, 3);
                var v = new Vector3(f[0], f[1], f[2]);
                if (key.Equals("center", StringComparison.OrdinalIgnoreCase)) center = v;
                else if (key.Equals("extents", StringComparison.OrdinalIgnoreCase)) extents = v;
            }
            return new Bounds { center = center, extents = extents };
        }

        public override void Write(Utf8JsonWriter writer, Bounds value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("center");
            WriteFloats(writer, value.center.X, value.center.Y, value.center.Z);
            writer.WritePropertyName("extents");
            WriteFloats(writer, value.extents.X, value.extents.Y, value.extents.Z);
            writer.WriteEndObject();
        }
    }
}

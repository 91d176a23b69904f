using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine.Core;

namespace Engine.Services;

/// <summary>
/// JSON text of a record's public instance fields, in declaration order, without whitespace.
/// Properties are never written or read, so derived values (a mission's Done, a record's Text)
/// stay out of the text; statics and constants are ignored as well. Reading never throws.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions _options = CreateOptions();

    /// <summary>The compact JSON text of value's public fields.</summary>
    public static string Write<T>(T value) => JsonSerializer.Serialize(value, _options);

    /// <summary>
    /// Fills a new T from text. Members absent from the text keep the values the type's
    /// constructor gives them; unknown members are ignored. False, with the reader's message,
    /// when the text is empty, is not JSON, does not fit T, or is the literal null.
    /// </summary>
    public static bool TryRead<T>(string? text, out T? value, out string error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, _options);
            if (value is null)
            {
                error = "the text holds null";
                return false;
            }
            error = "";
            return true;
        }
        catch (Exception e)
        {
            // JsonException for bad text or types, NotSupportedException for types the reader cannot build.
            error = e.Message;
            return false;
        }
    }

    /// <summary>A new T read from text, or null when it cannot be read (the reason is logged as a warning).</summary>
    public static T? Read<T>(string? text) where T : class
    {
        if (TryRead<T>(text, out var value, out var error)) return value;
        Log.Warning(Log.Prefix + "unreadable JSON for " + typeof(T).Name + ": " + error);
        return null;
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepFieldsOnly);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    // The default contract mixes public properties with the fields; records here are their fields.
    // Fields are put in declaration order (base type first) rather than trusting reflection's order.
    private static void KeepFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var fields = new List<(int Depth, int Token, JsonPropertyInfo Member)>();
        foreach (var member in info.Properties)
        {
            if (member.AttributeProvider is FieldInfo field)
                fields.Add((Depth(field.DeclaringType), field.MetadataToken, member));
        }
        fields.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Token.CompareTo(b.Token));
        info.Properties.Clear();
        foreach (var f in fields) info.Properties.Add(f.Member);
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type; t is not null; t = t.BaseType) depth++;
        return depth;
    }
}

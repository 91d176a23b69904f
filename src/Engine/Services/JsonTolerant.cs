using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine.Services;

/// <summary>
/// Reads a record field by field, so that one damaged value costs that value and not the whole record: a member
/// whose value does not fit its field keeps the value a new record has, a number beyond an integer field's range
/// or with a fraction takes the nearest integer toward zero, and every such member is named in the repairs.
/// Members are matched by exact name; unknown ones are ignored.
/// </summary>
public static class JsonTolerant
{
    private const int QuoteLength = 40;

    /// <summary>
    /// Fills a new T from text. False, with the reason, only when the text is not JSON or not an object; otherwise
    /// true, with one entry per repaired member ("Coins (\"100\")", "Missions.Active[1].Target (1e12)").
    /// </summary>
    public static bool TryRead<T>(string? text, out T? value, List<string> repairs, out string error) where T : class, new()
    {
        value = null;
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the text holds " + doc.RootElement.ValueKind.ToString().ToLowerInvariant() + ", not an object";
                return false;
            }
            var record = new T();
            Fill(record, doc.RootElement, "", repairs);
            value = record;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static void Fill(object record, JsonElement obj, string path, List<string> repairs)
    {
        var fields = record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance);
        foreach (var member in obj.EnumerateObject())
        {
            var field = Array.Find(fields, f => f.Name == member.Name && !f.IsInitOnly);
            if (field == null) continue;
            var where = path.Length == 0 ? field.Name : path + "." + field.Name;
            if (TryConvert(member.Value, field.FieldType, where, repairs, out var v)) field.SetValue(record, v);
        }
    }

    // False (with the member named in repairs) when the value cannot stand for the type: the caller keeps its default.
    private static bool TryConvert(JsonElement e, Type type, string path, List<string> repairs, out object? value)
    {
        value = null;
        // null stands for "none" in a text, an array or a record: the field quietly keeps its default.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return false;
        var ok = false;
        var exact = true;
        if (type == typeof(int) || type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int))
        {
            ok = TryInteger(e, int.MinValue, int.MaxValue, out var n, out exact);
            value = type.IsEnum ? Enum.ToObject(type, (int)n) : (int)n;
        }
        else if (type == typeof(long))
        {
            ok = TryInteger(e, long.MinValue, long.MaxValue, out var n, out exact);
            value = n;
        }
        else if (type == typeof(bool))
        {
            ok = e.ValueKind is JsonValueKind.True or JsonValueKind.False;
            value = ok && e.GetBoolean();
        }
        else if (type == typeof(float) || type == typeof(double))
        {
            ok = e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d)
                 && (type == typeof(double) || float.IsFinite((float)d));
            value = !ok ? null : type == typeof(float) ? (object)(float)e.GetDouble() : e.GetDouble();
        }
        else if (type == typeof(string))
        {
            ok = e.ValueKind == JsonValueKind.String;
            value = ok ? e.GetString() : null;
        }
        else if (type.IsArray && type.GetArrayRank() == 1)
        {
            ok = e.ValueKind == JsonValueKind.Array;
            if (ok)
            {
                var elementType = type.GetElementType()!;
                var array = Array.CreateInstance(elementType, e.GetArrayLength());
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    // A null record element stays null for the record's own repair to handle.
                    if (TryConvert(item, elementType, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", repairs, out var v))
                        array.SetValue(v, i);
                    i++;
                }
                value = array;
            }
        }
        else if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null)
        {
            ok = e.ValueKind == JsonValueKind.Object;
            if (ok)
            {
                var record = Activator.CreateInstance(type)!;
                Fill(record, e, path, repairs);
                value = record;
            }
        }
        if (!ok || !exact) repairs.Add(path + " (" + Quote(e) + ")");
        return ok;
    }

    // Integers as written; any other finite number is brought to the nearest integer toward zero within the range.
    private static bool TryInteger(JsonElement e, long min, long max, out long n, out bool exact)
    {
        n = 0;
        exact = true;
        if (e.ValueKind != JsonValueKind.Number) return false;
        if (e.TryGetInt64(out n) && n >= min && n <= max) return true;
        exact = false;
        if (!double.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || double.IsNaN(d)) return false;
        d = Math.Truncate(d);
        n = d <= min ? min : d >= max ? max : (long)d;
        return true;
    }

    private static string Quote(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length <= QuoteLength ? raw : raw[..QuoteLength] + "…";
    }
}

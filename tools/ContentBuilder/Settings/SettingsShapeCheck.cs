using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Tintaloo.ContentBuilder.Settings;

/// <summary>
/// Checks a settings asset's JSON against the public fields and properties of its class, nested records and
/// lists included: every name in the file must be one the class has (names match without regard to case, as the
/// game reads them). Values are then checked by reading the file into the class the way the game does.
/// </summary>
public static class SettingsShapeCheck
{
    public static List<string> Check(JsonElement json, Type type)
    {
        var problems = new List<string>();
        CheckValue(json, type, "", problems);
        if (problems.Count == 0)
        {
            try { JsonSerializer.Deserialize(json.GetRawText(), type, Tintaloo.Engine.SettingsAssets.JsonOptions); }
            catch (JsonException e) { problems.Add($"a value does not fit {type.Name}: {e.Message}"); }
            catch (NotSupportedException e) { problems.Add($"{type.Name} cannot be read from JSON: {e.Message}"); }
        }
        return problems;
    }

    private static void CheckValue(JsonElement json, Type type, string where, List<string> problems)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (json.ValueKind == JsonValueKind.Array)
        {
            var element = ElementType(type);
            if (element == null) return; // a type mismatch; the read-back reports it
            var i = 0;
            foreach (var item in json.EnumerateArray()) CheckValue(item, element, $"{where}[{i++}]", problems);
            return;
        }
        if (json.ValueKind != JsonValueKind.Object || IsDictionary(type) || type == typeof(object)) return;
        if (type.IsPrimitive || type == typeof(string) || type.IsEnum) return;
        var members = Members(type);
        foreach (var prop in json.EnumerateObject())
        {
            var path = where.Length == 0 ? prop.Name : $"{where}.{prop.Name}";
            if (!members.TryGetValue(prop.Name, out var memberType))
            {
                problems.Add($"'{path}' is not a field of {type.Name}");
                continue;
            }
            CheckValue(prop.Value, memberType, path, problems);
        }
    }

    private static Dictionary<string, Type> Members(Type type)
    {
        var result = new Dictionary<string, Type>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance)) result.TryAdd(f.Name, f.FieldType);
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.GetIndexParameters().Length == 0) result.TryAdd(p.Name, p.PropertyType);
        return result;
    }

    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        var enumerable = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IEnumerable<>)
            ? type
            : type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>));
        return enumerable?.GetGenericArguments()[0];
    }

    private static bool IsDictionary(Type type) =>
        typeof(IDictionary).IsAssignableFrom(type) ||
        type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>));
}

/*
 * Converts the JSON field values of a template to the types their members declare and sets them on
 * a target object. FillMembers looks up each named member and hands its value to Read, which calls
 * itself for array items, list items and the members of nested objects. Read and its helpers throw
 * TemplateValueException for a value that does not fit; FillMembers catches it, logs it through
 * the tree reader and goes on with the next field. References, assets and externals are resolved
 * by that same tree reader.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tintaloo.Engine;

/// <summary>A value in a template that does not fit where it goes; the member is skipped.</summary>
internal sealed class TemplateValueException(string message) : Exception(message);

/// <summary>Turns JSON field values into .NET values of a member's declared type (see docs/content-formats.md).</summary>
internal sealed class FieldValueReader
{
    /// <summary>
    /// Depth starts at 0 for a field's own value and grows by one per array, list or object level,
    /// so a value at depth 64 is still read and one at 65 is refused.
    /// </summary>
    private const int MaxDepth = 64;
    private readonly ObjectTreeReader _tree;

    public FieldValueReader(ObjectTreeReader tree) => _tree = tree;

    /// <summary>Sets each member named in <paramref name="fields"/> on the target; errors are logged per member.</summary>
    public object FillMembers(object target, JsonElement fields, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            _tree.Error($"{where}: 'fields' must be an object");
            return target;
        }
        var type = target.GetType();
        foreach (var prop in fields.EnumerateObject())
        {
            // An unknown name costs only that field here, while inside a nested object it fails
            // the whole enclosing field (see the end of Read).
            var member = SerializedMembers.Find(type, prop.Name);
            if (member == null)
            {
                _tree.Error($"{where}: type '{type.FullName}' has no field '{prop.Name}'; it is skipped");
                continue;
            }
            try
            {
                // Read finishes before Set starts, so a value that does not fit leaves the member
                // as it was. Members the JSON does not name are not touched either.
                member.Set(target, Read(prop.Value, member.Type, 0));
            }
            catch (TemplateValueException e)
            {
                _tree.Error($"{where}: field '{prop.Name}' of '{type.FullName}': {e.Message}; it is skipped");
            }
            catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException or InvalidCastException
                                          or InvalidOperationException or FormatException)
            {
                // Reflection wraps what a constructor or setter throws; the inner exception
                // carries the message worth logging. Exception types outside this filter go on to
                // the caller.
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                _tree.Error($"{where}: field '{prop.Name}' of '{type.FullName}' could not be set: {inner.Message}");
            }
        }
        return target;
    }

    /// <summary>
    /// Returns the value boxed, or throws when it does not fit; it does not log the misfit itself,
    /// so a caller must catch. The order of the checks matters: null first, then the "$" markers,
    /// then the known types, and last a plain object filled member by member.
    /// </summary>
    public object? Read(JsonElement el, Type type, int depth)
    {
        if (depth > MaxDepth) throw new TemplateValueException("values are nested too deeply");
        var underlying = Nullable.GetUnderlyingType(type);
        // Null suits reference types and nullable values: it gives null for a string or an int?,
        // but is an error for an int.
        if (el.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying == null) throw new TemplateValueException($"null does not fit {type.Name}");
            return null;
        }
        // From here a nullable is read as its inner type, since a boxed int also fits an int?
        // member.
        if (underlying != null) type = underlying;

        if (el.ValueKind == JsonValueKind.Object)
        {
            // The markers are tested before the type, so they work for a member of whatever type,
            // and an object holding one is not read as plain members. With several markers, "$ref"
            // wins over "$asset", and "$asset" over "$external".
            if (el.TryGetProperty("$ref", out var id)) return _tree.ResolveReference(id, type);
            if (el.TryGetProperty("$asset", out var path)) return _tree.LoadAsset(path, type);
            if (el.TryGetProperty("$external", out var index)) return _tree.External(index, type);
        }

        if (type == typeof(string)) return el.ValueKind == JsonValueKind.String ? el.GetString() : throw Mismatch(el, type);
        if (type == typeof(bool))
            return el.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Mismatch(el, type) };
        if (type.IsEnum) return ReadEnum(el, type);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(el, type);
        if (type == typeof(Vector2)) { var v = Floats(el, 2, 2); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(el, 3, 3); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Floats(el, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        // The numbers stand in x, y, z, w order, so [0, 0, 0, 1] is the identity rotation.
        if (type == typeof(Quaternion)) { var v = Floats(el, 4, 4); return new Quaternion(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Color)) return ReadColor(el);
        // A range given as one value is that constant.
        if (type == typeof(MinMaxFloat) && el.ValueKind == JsonValueKind.Number) return new MinMaxFloat((float)ReadNumber(el, typeof(float)));
        // One colour, as text or as an array, is likewise a constant; a JSON object falls through
        // to the member-by-member reading below.
        if (type == typeof(MinMaxColor) && el.ValueKind is JsonValueKind.String or JsonValueKind.Array) return new MinMaxColor(ReadColor(el));

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            // Arrays of arrays work through the recursion; multidimensional ones are refused. One
            // bad item throws, which drops the whole field and not just the item.
            if (el.ValueKind != JsonValueKind.Array || type.GetArrayRank() != 1) throw Mismatch(el, type);
            var arr = Array.CreateInstance(elementType, el.GetArrayLength());
            var i = 0;
            foreach (var item in el.EnumerateArray()) arr.SetValue(Read(item, elementType, depth + 1), i++);
            return arr;
        }
        // Matches List<T> itself only; a class derived from it is not read from a JSON array.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (el.ValueKind != JsonValueKind.Array) throw Mismatch(el, type);
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in el.EnumerateArray()) list.Add(Read(item, elementType, depth + 1));
            return list;
        }
        // Null and the markers have already returned, so what arrives here is a literal value for
        // a type that must be referred to or cannot be constructed.
        if (typeof(EngineObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type) || type.IsInterface || type.IsAbstract || type == typeof(object))
            throw new TemplateValueException($"a {type.Name} is given by {{\"$ref\": id}} or {{\"$asset\": path}}");

        if (el.ValueKind != JsonValueKind.Object) throw Mismatch(el, type);
        // Held as object so that a struct is boxed once and each Set below gets the same box,
        // which is then returned.
        object target;
        try { target = Activator.CreateInstance(type)!; }
        catch (MissingMethodException) { throw new TemplateValueException($"type '{type.FullName}' cannot be made (no parameterless constructor)"); }
        foreach (var prop in el.EnumerateObject())
        {
            var member = SerializedMembers.Find(type, prop.Name) ?? throw new TemplateValueException($"type '{type.FullName}' has no field '{prop.Name}'");
            member.Set(target, Read(prop.Value, member.Type, depth + 1));
        }
        return target;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so it can stand in a throw expression. Text
    /// given for an int reads "a JSON string does not fit Int32".
    /// </summary>
    private static TemplateValueException Mismatch(JsonElement el, Type type) =>
        new($"a JSON {el.ValueKind.ToString().ToLowerInvariant()} does not fit {type.Name}");

    private static object ReadEnum(JsonElement el, Type type)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            var s = el.GetString()!;
            // TryParse also accepts numbers in text, so the first character after any minus is
            // checked: "3" and "-1" parse but are refused. It must run first, because it fails on
            // empty text, where taking the first character would throw.
            if (Enum.TryParse(type, s, ignoreCase: false, out var value) && !char.IsDigit(s.TrimStart('-')[0])) return value!;
            throw new TemplateValueException($"'{s}' is not a value of {type.Name}");
        }
        // The number need not be a named value, which lets combined flags through; a fraction such
        // as 2.5 is a mismatch.
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out var n)) return Enum.ToObject(type, n);
        throw Mismatch(el, type);
    }

    private static object ReadNumber(JsonElement el, Type type)
    {
        if (type == typeof(float) || type == typeof(double))
        {
            double d;
            if (el.ValueKind == JsonValueKind.Number)
            {
                if (!el.TryGetDouble(out d)) throw new TemplateValueException($"{el.GetRawText()} is out of range");
            }
            else if (el.ValueKind == JsonValueKind.String)
                d = el.GetString() switch
                {
                    "NaN" => double.NaN,
                    "Infinity" => double.PositiveInfinity,
                    "-Infinity" => double.NegativeInfinity,
                    var s => throw new TemplateValueException($"'{s}' is not a number"),
                };
            else throw Mismatch(el, type);
            // Parse floats from their own text so a written float reads back bit for bit.
            if (el.ValueKind != JsonValueKind.Number) return type == typeof(float) ? (object)(float)d : d;
            // Infinities are written as text; a number too large for its type is an error, not an infinity.
            if (type == typeof(float))
            {
                // Going through the double would round twice. 1e39 is a finite double but parses
                // to an infinite float, so it is reported as out of range.
                var f = float.Parse(el.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
                return float.IsFinite(f) ? f : throw new TemplateValueException($"{el.GetRawText()} is out of range for Single");
            }
            return double.IsFinite(d) ? d : throw new TemplateValueException($"{el.GetRawText()} is out of range for Double");
        }
        if (el.ValueKind != JsonValueKind.Number) throw Mismatch(el, type);
        if (type == typeof(decimal)) return el.TryGetDecimal(out var m) ? m : throw new TemplateValueException($"{el.GetRawText()} does not fit Decimal");
        if (type == typeof(char)) throw new TemplateValueException("char members are not supported");
        // Handled apart from the other integers because the upper half of its range does not fit
        // the Int64 used below.
        if (type == typeof(ulong)) return el.TryGetUInt64(out var u) ? u : throw new TemplateValueException($"{el.GetRawText()} does not fit UInt64");
        if (!el.TryGetInt64(out var l)) throw new TemplateValueException($"{el.GetRawText()} is not a whole number");
        // Narrows with a range check: 300 for a byte overflows and is reported, not wrapped to 44.
        try { return Convert.ChangeType(l, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new TemplateValueException($"{l} does not fit {type.Name}"); }
    }

    private static float[] Floats(JsonElement el, int min, int max)
    {
        if (el.ValueKind != JsonValueKind.Array) throw new TemplateValueException($"expected an array of {min} numbers");
        var n = el.GetArrayLength();
        if (n < min || n > max) throw new TemplateValueException($"expected {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, found {n}");
        // Sized to the maximum, so items left out stay 0 and the caller must check the JSON length
        // to tell them from a written 0.
        var result = new float[max];
        var i = 0;
        foreach (var item in el.EnumerateArray()) result[i++] = (float)ReadNumber(item, typeof(float));
        return result;
    }

    private static Color ReadColor(JsonElement el)
    {
        if (el.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(el.GetString(), out var c) ? c : throw new TemplateValueException($"'{el.GetString()}' is not a colour");
        var v = Floats(el, 3, 4);
        // A missing alpha means opaque: [1, 0, 0] gives alpha 1, where v[3] alone would give 0.
        return new Color(v[0], v[1], v[2], el.GetArrayLength() == 4 ? v[3] : 1f);
    }
}

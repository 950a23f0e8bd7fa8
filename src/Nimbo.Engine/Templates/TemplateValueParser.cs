/*
 * Converts JSON field values into TemplateValue trees, which build the actual objects later, once
 * per instance. ParseFields matches each property to a template field and passes its value to
 * Parse, which branches on the field's shape. Arrays and lists recurse into Parse, records go back
 * through ParseFields, and scalars and references end in their own readers. The path grows on the
 * way down, so an error names the exact place, and the first error ends the parse with a
 * TemplateException. The parser keeps only the file name and the reference scope, and neither
 * changes between calls.
 */
using System.Globalization;
using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>Reads field values of a document by the shape of the field they go to, with errors that name the place.</summary>
internal sealed class TemplateValueParser
{
    private readonly string _fileName;
    /// <summary>
    /// Resolves "ref" references within the document; null makes each such reference an error,
    /// while "asset" references still work.
    /// </summary>
    private readonly IReferenceScope? _scope;

    public TemplateValueParser(string fileName, IReferenceScope? scope)
    {
        _fileName = fileName;
        _scope = scope;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so call sites write "throw Fail(...)" and the
    /// compiler knows that the flow ends there.
    /// </summary>
    public TemplateException Fail(string path, string problem) => new(_fileName, path, problem);

    /// <summary>Reads an object of field values for <paramref name="ownerType"/>; <paramref name="path"/> is the owner's place.</summary>
    public FieldAssignment[] ParseFields(JsonElement element, Type ownerType, string path)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object of field values");
        TemplateFieldSet set = TemplateFieldSet.For(ownerType);
        var result = new List<FieldAssignment>();
        // JsonElement enumerates repeated property names one by one, so without this set a second
        // value would silently override the first. Names are case-sensitive, as in
        // TemplateFieldSet.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in element.EnumerateObject())
        {
            string fieldPath = $"{path}.{p.Name}";
            if (!seen.Add(p.Name)) throw Fail(fieldPath, "the field is given twice");
            if (!set.TryGet(p.Name, out TemplateField field)) throw Fail(fieldPath, $"unknown field '{p.Name}' of {ownerType.Name}");
            // Only fields present in the JSON get an assignment; in a record, the others keep what
            // CreateRecord gave them. For owner path "/Root.stats" and property "speed", errors
            // name "/Root.stats.speed".
            result.Add(new FieldAssignment(field, Parse(p.Value, field.Shape, fieldPath)));
        }
        return result.ToArray();
    }

    /// <summary>
    /// Each recursive call goes one level deeper into the JSON, so a record type that contains
    /// itself still ends where the document does.
    /// </summary>
    public TemplateValue Parse(JsonElement e, ValueShape shape, string path)
    {
        switch (shape.Kind)
        {
            case ValueKind.Scalar:
                // Among scalars only string accepts JSON null; the other types reject it in
                // ParseScalar.
                return TemplateValue.Constant(ParseScalar(e, shape.Type, path));
            case ValueKind.Reference:
                return ParseReference(e, shape.Type, path);
            case ValueKind.Curve:
                return e.ValueKind == JsonValueKind.Null ? TemplateValue.Constant(null) : new CurveValue(ParseKeys(e, path));
            case ValueKind.Array:
            case ValueKind.List:
            {
                // Null leaves the field null, whereas [] gives an empty array or list.
                if (e.ValueKind == JsonValueKind.Null) return TemplateValue.Constant(null);
                if (e.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected an array of {Describe(shape.Element!.Type)}");
                ValueShape element = shape.Element!;
                var items = new TemplateValue[e.GetArrayLength()];
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray()) { items[i] = Parse(item, element, $"{path}[{i}]"); i++; }
                if (shape.Kind == ValueKind.List) return new ListValue(shape.Type, items);
                Array? prebuilt = null;
                // Scalars need no build context, so the array is filled once here and
                // ArrayValue.Build only clones it. A shallow clone is enough because scalars are
                // immutable or value types. The cast holds because Parse returns a ConstantValue
                // for each scalar shape.
                if (element.Kind == ValueKind.Scalar)
                {
                    prebuilt = Array.CreateInstance(element.Type, items.Length);
                    for (int k = 0; k < items.Length; k++) prebuilt.SetValue(((ConstantValue)items[k]).Value, k);
                }
                return new ArrayValue(element.Type, items, prebuilt);
            }
            case ValueKind.Record:
                // A struct record cannot be null, so null falls through to the next check and is
                // rejected there.
                if (e.ValueKind == JsonValueKind.Null && !shape.Type.IsValueType) return TemplateValue.Constant(null);
                if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"expected an object of {shape.Type.Name} fields");
                return new RecordValue(shape.Type, ParseFields(e, shape.Type, path));
            default:
                throw new InvalidOperationException($"Unknown value kind {shape.Kind}.");
        }
    }

    /// <summary>
    /// Collects the keys first and judges their combination afterwards, so their order in the JSON
    /// does not matter. Each key must hold a string, so {"ref": null} is an error; an empty
    /// reference is written as plain null.
    /// </summary>
    private TemplateValue ParseReference(JsonElement e, Type fieldType, string path)
    {
        if (e.ValueKind == JsonValueKind.Null) return TemplateValue.Constant(null);
        string expected = "expected null, {\"ref\": \"path\"} or {\"asset\": \"file name\"}";
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, expected);
        string? refPath = null, component = null, asset = null;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw Fail(path, $"\"{p.Name}\" takes a string");
            switch (p.Name)
            {
                case "ref": refPath = p.Value.GetString(); break;
                case "component": component = p.Value.GetString(); break;
                case "asset": asset = p.Value.GetString(); break;
                default: throw Fail(path, $"unknown key '{p.Name}' in a reference; {expected}");
            }
        }
        // Tests for null, not for empty, so "asset": "" gets its own message instead of being
        // taken for a missing key.
        if (asset is not null)
        {
            if (refPath is not null || component is not null) throw Fail(path, "a reference is either \"ref\" or \"asset\", not both");
            if (asset.Length == 0) throw Fail(path, "the asset name is empty");
            // Scene objects and components are reachable only by "ref", so an asset name for such
            // a field is refused at parse time, before AssetReferenceValue would look it up.
            if (typeof(SceneObject).IsAssignableFrom(fieldType) || typeof(Component).IsAssignableFrom(fieldType))
                throw Fail(path, $"a {fieldType.Name} field refers to objects of the same tree, not to assets; use a Template field for templates");
            return new AssetReferenceValue(asset, fieldType, path);
        }
        // Reached by {} and by "component" alone, since a component only narrows down a "ref".
        if (refPath is null) throw Fail(path, expected);
        if (_scope is null) throw Fail(path, "in-tree references are allowed only in templates and scenes");
        return _scope.ResolveReference(refPath, component, fieldType, path);
    }

    private Keyframe[] ParseKeys(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(path, "expected an array of keys, each [time, value] or [time, value, inTangent, outTangent]");
        // An empty array is valid and gives a curve without keys.
        var keys = new Keyframe[e.GetArrayLength()];
        int i = 0;
        foreach (JsonElement key in e.EnumerateArray()) { keys[i] = ReadKeyframe(key, $"{path}[{i}]"); i++; }
        return keys;
    }

    private Keyframe ReadKeyframe(JsonElement e, string path)
    {
        // The -1 for anything but an array lets one test reject both wrong kinds and wrong
        // lengths; [0, 1, 2] fails because tangents come as a pair.
        int n = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : -1;
        if (n != 2 && n != 4) throw Fail(path, "expected an array of 2 or 4 numbers");
        float[] v = Floats(e, n, path, "expected an array of 2 or 4 numbers");
        return n == 2 ? new Keyframe(v[0], v[1]) : new Keyframe(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Picks the reader by exact type, and the boxed result must match that type because it is
    /// stored in the field as is. A type that ValueShape treats as scalar needs a branch here;
    /// without one it reaches the InvalidOperationException at the end, which signals a gap in the
    /// code, not a bad document.
    /// </summary>
    private object? ParseScalar(JsonElement e, Type t, string path)
    {
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) return e.GetString();
            if (e.ValueKind == JsonValueKind.Null) return null;
            throw Fail(path, "expected a string");
        }
        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) return e.GetBoolean();
            throw Fail(path, "expected true or false");
        }
        if (t == typeof(char))
        {
            // Length counts UTF-16 units, so a character outside the basic plane, such as an emoji
            // stored as a surrogate pair, is rejected.
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: 1 } s) return s[0];
            throw Fail(path, "expected a string of one character");
        }
        // Enums must be caught before the integer test, which compares exact types and would not
        // recognise them.
        if (t.IsEnum) return ParseEnum(e, t, path);
        if (t == typeof(float)) return ReadFloat(e, path, "expected a number");
        if (t == typeof(double)) return ReadDouble(e, path, "expected a number");
        if (t == typeof(decimal))
        {
            // Only JSON numbers pass; the strings "Infinity" and "NaN" are for float and double,
            // as decimal cannot hold them.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out decimal d)) return d;
            throw Fail(path, "expected a number");
        }
        if (IsIntegral(t)) return ReadIntegral(e, t, path);
        if (t == typeof(Vector2)) { float[] v = Floats(e, 2, path); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector3)) { float[] v = Floats(e, 3, path); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { float[] v = Floats(e, 4, path); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quaternion))
        {
            // Rotations are written as three angles, not four quaternion components: [0, 90, 0] is
            // a quarter turn about y.
            float[] v = Floats(e, 3, path, "expected an array of 3 numbers (Euler angles in degrees)");
            return Quaternion.Euler(v[0], v[1], v[2]);
        }
        if (t == typeof(Color)) { float[] v = Floats(e, 4, path); return new Color(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Rect)) { float[] v = Floats(e, 4, path); return new Rect(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Color32))
        {
            const string Expected = "expected an array of 4 integers 0..255";
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) throw Fail(path, Expected);
            var b = new byte[4];
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
            {
                // TryGetByte does the range check: 256, -1 and 1.5 all fail. Color, by contrast,
                // takes floats with no range limit.
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetByte(out b[i])) throw Fail(path, Expected);
                i++;
            }
            return new Color32(b[0], b[1], b[2], b[3]);
        }
        if (t == typeof(Keyframe)) return ReadKeyframe(e, path);
        throw new InvalidOperationException($"No reader for scalar type {t.Name}.");
    }

    private object ParseEnum(JsonElement e, Type t, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            // Enum.TryParse also accepts digits, so "3" is turned away here and a numeric value
            // has to be a JSON number. The length test protects name[0] when the string is empty.
            // Comma-separated names such as "A, B" do parse and are combined.
            bool numeric = name.Length > 0 && (char.IsAsciiDigit(name[0]) || name[0] == '-' || name[0] == '+');
            if (!numeric && Enum.TryParse(t, name, ignoreCase: false, out object? value)) return value!;
            throw Fail(path, $"unknown value '{name}' of {t.Name} (one of: {string.Join(", ", Enum.GetNames(t))})");
        }
        if (e.ValueKind == JsonValueKind.Number)
        {
            Type underlying = Enum.GetUnderlyingType(t);
            // The number is range-checked against the underlying type only, not against the
            // declared members, so combined flag values pass.
            return Enum.ToObject(t, ReadIntegral(e, underlying, path));
        }
        throw Fail(path, $"expected a name or number of {t.Name}");
    }

    private object ReadIntegral(JsonElement e, Type t, string path)
    {
        // Decimal holds the whole range of long and ulong exactly, where double would round above
        // 2^53. A whole number written as 3.0 passes and 3.5 fails.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDecimal(out decimal d) || d != decimal.Truncate(d))
            throw Fail(path, "expected an integer");
        // For a byte field, 300 passes the whole-number test, then ChangeType overflows and the
        // message says "300 is out of range for Byte".
        try { return Convert.ChangeType(d, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Fail(path, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range for {t.Name}"); }
    }

    /// <summary>
    /// Demands exactly count items. A bad item is reported with the path of the whole array and the
    /// same text as a wrong length, so the message describes the complete expected form.
    /// </summary>
    private float[] Floats(JsonElement e, int count, string path, string? expected = null)
    {
        expected ??= $"expected an array of {count} numbers";
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Fail(path, expected);
        var values = new float[count];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray()) values[i++] = ReadFloat(item, path, expected);
        return values;
    }

    /// <summary>A number, or one of the strings "Infinity", "-Infinity", "NaN" (JSON has no literal for them).</summary>
    private float ReadFloat(JsonElement e, string path, string expected)
    {
        double d = ReadDouble(e, path, expected);
        float f = (float)d;
        // Tells overflow from a requested infinity: 1e39 is finite as a double but infinite as a
        // float and fails, while the string "Infinity" is infinite in both and passes.
        if (float.IsInfinity(f) && !double.IsInfinity(d)) throw Fail(path, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range for Single");
        return f;
    }

    private double ReadDouble(JsonElement e, string path, string expected)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d)) return d;
        if (e.ValueKind == JsonValueKind.String)
        {
            // The match is exact, so "nan" or "1.5" in quotes falls through to the failure below.
            switch (e.GetString())
            {
                case "Infinity": return double.PositiveInfinity;
                case "-Infinity": return double.NegativeInfinity;
                case "NaN": return double.NaN;
            }
        }
        throw Fail(path, expected);
    }

    /// <summary>
    /// The types ReadIntegral is used for directly; enums reach it separately through their
    /// underlying type.
    /// </summary>
    private static bool IsIntegral(Type t)
        => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Words the element type for the "expected an array of" message. bool and char are primitives
    /// too, so they are excluded from "numbers" and read "Boolean values" and "Char values".
    /// </summary>
    private static string Describe(Type t)
    {
        if (t == typeof(string)) return "strings";
        if (t.IsPrimitive && t != typeof(bool) && t != typeof(char)) return "numbers";
        return $"{t.Name} values";
    }
}

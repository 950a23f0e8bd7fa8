/*
 * Turns JSON elements into checked strings, numbers, flags, colours and arrays. Open parses the
 * text; callers then walk the elements and hand each helper the path of the element they hold, to
 * which it appends the key or index for its message. Keyed readers go through TryGet, so a missing
 * key and an explicit null end alike: in the fallback, in null or in a "required" failure. The
 * file name is the sole state, so helpers can be called in any order.
 */
using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>
/// Reading helpers for the skeleton and atlas documents: every problem is a <see cref="TemplateException"/>
/// naming the file and the place (".bones[2].parent").
/// </summary>
internal sealed class SkeletonJsonReader
{
    public SkeletonJsonReader(string fileName) { FileName = fileName; }

    public string FileName { get; }

    /// <summary>
    /// The caller owns the returned document: its elements can't be read once it is disposed.
    /// </summary>
    public JsonDocument Open(string json)
    {
        try { return JsonDocument.Parse(json, TemplateDocument.JsonOptions); }
        catch (JsonException e) { throw Fail("", $"not valid JSON: {e.Message}", e); }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)" and
    /// the compiler sees the branch end, even in a switch arm.
    /// </summary>
    public TemplateException Fail(string path, string problem, Exception? inner = null) => new(FileName, path, problem, inner);

    public void ExpectObject(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(path, "expected an object");
    }

    /// <summary>Fails on keys outside <paramref name="allowed"/>, so typing mistakes do not pass silently.</summary>
    public void CheckKeys(JsonElement e, string path, params string[] allowed)
    {
        ExpectObject(e, path);
        // Names are compared with exact case, and the first unknown one ends the check.
        foreach (JsonProperty p in e.EnumerateObject())
            if (System.Array.IndexOf(allowed, p.Name) < 0)
                throw Fail($"{path}.{p.Name}", $"unknown key '{p.Name}' (allowed: {string.Join(", ", allowed)})");
    }

    public JsonElement.ArrayEnumerator Array(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(path, "expected an array");
        return e.EnumerateArray();
    }

    /// <summary>
    /// The element must be an object, since TryGetProperty throws its own exception, without a
    /// path, on other kinds; call ExpectObject or CheckKeys first.
    /// </summary>
    public bool TryGet(JsonElement e, string key, out JsonElement value)
    {
        if (e.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null) return true;
        value = default;
        return false;
    }

    public string RequiredString(JsonElement e, string key, string path)
    {
        // A missing key is reported at the parent, such as ".bones[2]"; a bad value at the key
        // itself, ".bones[2].name".
        if (!TryGet(e, key, out JsonElement v)) throw Fail(path, $"'{key}' is required");
        return String(v, $"{path}.{key}");
    }

    public string? OptionalString(JsonElement e, string key, string path)
        => TryGet(e, key, out JsonElement v) ? String(v, $"{path}.{key}") : null;

    public string String(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.String) throw Fail(path, "expected a string");
        string s = v.GetString()!;
        // Because empty text fails here, OptionalString gives either null or at least one
        // character.
        if (s.Length == 0) throw Fail(path, "must not be empty");
        return s;
    }

    public float Float(JsonElement e, string key, string path, float fallback)
        => TryGet(e, key, out JsonElement v) ? Number(v, $"{path}.{key}") : fallback;

    public float Number(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d)) throw Fail(path, "expected a number");
        float f = (float)d;
        // Narrowing can overflow: 1e39 fits a double but becomes infinity as a float, and is
        // refused here.
        if (!float.IsFinite(f)) throw Fail(path, "the number is out of range");
        return f;
    }

    public int Int(JsonElement e, string key, string path, int fallback)
    {
        if (!TryGet(e, key, out JsonElement v)) return fallback;
        // The kind is tested first because TryGetInt32 throws on non-numbers; 1.5 and 3000000000
        // both fail here.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail($"{path}.{key}", "expected a whole number");
        return i;
    }

    public bool Bool(JsonElement e, string key, string path, bool fallback)
    {
        if (!TryGet(e, key, out JsonElement v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"{path}.{key}", "expected true or false"),
        };
    }

    /// <summary>A colour as [r, g, b, a] (0..1; a optional) or "#rrggbb" / "#rrggbbaa".</summary>
    public Color Color(JsonElement e, string key, string path, Color fallback)
    {
        if (!TryGet(e, key, out JsonElement v)) return fallback;
        string at = $"{path}.{key}";
        if (v.ValueKind == JsonValueKind.String)
        {
            if (Engine.Color.TryParseHex(v.GetString()!, out Color parsed)) return parsed;
            throw Fail(at, "expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
        }
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4)) throw Fail(at, "expected a colour [r, g, b, a] with numbers 0..1");
        // Alpha starts at 1, so [0.5, 0, 0] gives an opaque colour; the length check above keeps
        // the index within these four.
        var c = new float[4] { 1f, 1f, 1f, 1f };
        int i = 0;
        foreach (JsonElement n in v.EnumerateArray())
        {
            float f = Number(n, $"{at}[{i}]");
            if (f < 0f || f > 1f) throw Fail($"{at}[{i}]", "colour parts are 0..1");
            c[i++] = f;
        }
        return new Color(c[0], c[1], c[2], c[3]);
    }

    public float[] Numbers(JsonElement e, string key, string path)
    {
        if (!TryGet(e, key, out JsonElement v)) throw Fail(path, $"'{key}' is required");
        var list = new List<float>();
        int i = 0;
        // An empty array gives an empty result, and no length is enforced; in [1, "x"] the failure
        // names index 1.
        foreach (JsonElement n in Array(v, $"{path}.{key}")) list.Add(Number(n, $"{path}.{key}[{i++}]"));
        return list.ToArray();
    }
}

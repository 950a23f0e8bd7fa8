/*
 * Turns the JSON text of a skeleton into a SkeletonData, checking names, references and ranges on
 * the way and failing with the path of the offending value. Read makes a reader for one document,
 * and ReadRoot walks its sections in the order they depend on each other. Each section fills a
 * collection of the reader that later sections search by name, so a section read too early would
 * not find what it refers to. Document lengths are converted to world units here, while angles,
 * scale factors and texture coordinates stay as written.
 */
using System.Text.Json;

namespace Nimbo.Engine;

/// <summary>Reads the skeleton document (see FORMAT.md) into a <see cref="SkeletonData"/>.</summary>
internal sealed class SkeletonDataReader
{
    private readonly SkeletonJsonReader _r;
    private readonly SkeletonAtlas _atlas;
    private readonly float _scale;
    /// <summary>
    /// Bones are only appended, so a bone's place in this list equals its index, and a parent's
    /// index is lower than its child's.
    /// </summary>
    private readonly List<BoneData> _bones = new();
    /// <summary>
    /// The place in this list is the slot's index, which skins and slot timelines use in place of
    /// the name.
    /// </summary>
    private readonly List<SlotData> _slots = new();
    /// <summary>
    /// Ordinal comparison keeps names that differ only in case apart, here and in the two
    /// dictionaries below.
    /// </summary>
    private readonly Dictionary<string, SkeletonSkin> _skins = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonEventData> _events = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SkeletonMotion> _animations = new(StringComparer.Ordinal);

    private SkeletonDataReader(string fileName, SkeletonAtlas atlas, float scale)
    {
        _r = new SkeletonJsonReader(fileName);
        _atlas = atlas;
        _scale = scale;
    }

    /// <summary>
    /// Rejects null arguments and a scale that is zero, negative, NaN or infinite before any JSON
    /// is parsed, so the other methods can multiply by the scale without checking it again.
    /// </summary>
    public static SkeletonData Read(string json, string fileName, SkeletonAtlas atlas, float scale)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(atlas);
        if (!float.IsFinite(scale) || scale <= 0f) throw new ArgumentOutOfRangeException(nameof(scale), "The scale must be a positive number.");
        var reader = new SkeletonDataReader(fileName, atlas, scale);
        using JsonDocument document = reader._r.Open(json);
        // The document is disposed when this method returns, so ReadRoot must finish first and
        // whatever the result keeps has to be copied out of the JSON elements. The skeleton takes
        // its name from the file name, as the document has no key for it.
        return reader.ReadRoot(document.RootElement, AssetNames.DisplayName(fileName));
    }

    /// <summary>
    /// Requires 'bones' alone; another section that is absent leaves its collection empty. Skins
    /// need slot indices, slots need bones, and animations look up bones, slots, skins and events,
    /// which fixes the order of the calls.
    /// </summary>
    private SkeletonData ReadRoot(JsonElement root, string name)
    {
        _r.CheckKeys(root, "", "bones", "slots", "skins", "events", "animations");
        if (!_r.TryGet(root, "bones", out JsonElement bones)) throw _r.Fail("", "a skeleton needs 'bones'");
        ReadBones(bones);
        if (_r.TryGet(root, "slots", out JsonElement slots)) ReadSlots(slots);
        if (_r.TryGet(root, "skins", out JsonElement skins)) ReadSkins(skins);
        // Slots are read before skins, so the attachment names they start with can be checked only
        // now. The call is not tied to 'skins' being present: without skins, a slot that names an
        // attachment fails here.
        CheckSetupAttachments();
        if (_r.TryGet(root, "events", out JsonElement events)) ReadEvents(events);
        if (_r.TryGet(root, "animations", out JsonElement animations)) ReadAnimations(animations);
        return new SkeletonData(name, _atlas, _bones.ToArray(), _slots.ToArray(), _skins, _events, _animations);
    }

    /// <summary>
    /// Builds the hierarchy in one pass: the first bone is the root, and each later one must name a
    /// parent that is already in the list.
    /// </summary>
    private void ReadBones(JsonElement bones)
    {
        int i = 0;
        foreach (JsonElement b in _r.Array(bones, ".bones"))
        {
            string path = $".bones[{i}]";
            _r.CheckKeys(b, path, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
            string name = _r.RequiredString(b, "name", path);
            if (_bones.Any(o => o.Name == name)) throw _r.Fail($"{path}.name", $"bone '{name}' is listed twice");
            BoneData? parent = null;
            // The search covers only the bones added so far. A bone that names itself, a later
            // bone or a cycle therefore fails as unknown, and so does a first bone with any
            // parent.
            if (_r.OptionalString(b, "parent", path) is { } parentName)
                parent = _bones.Find(o => o.Name == parentName)
                    ?? throw _r.Fail($"{path}.parent", $"unknown bone '{parentName}' (a parent is listed before its children)");
            else if (i > 0) throw _r.Fail(path, "only the first bone is the root; every other bone needs a 'parent'");
            // Only the position is a length and takes the scale: x = 50 with a scale of 0.01
            // becomes 0.5. A missing scaleX or scaleY means 1, so the bone keeps its size.
            _bones.Add(new BoneData(i, name, parent)
            {
                X = _r.Float(b, "x", path, 0f) * _scale,
                Y = _r.Float(b, "y", path, 0f) * _scale,
                Rotation = _r.Float(b, "rotation", path, 0f),
                ScaleX = _r.Float(b, "scaleX", path, 1f),
                ScaleY = _r.Float(b, "scaleY", path, 1f),
            });
            i++;
        }
        // An empty array passes the loop without error, so it is caught here; a result therefore
        // has a root bone.
        if (_bones.Count == 0) throw _r.Fail(".bones", "a skeleton needs at least one bone");
    }

    /// <summary>
    /// The document's order becomes the slot index. The attachment name is stored as read, since
    /// the skins it refers to are not known yet; CheckSetupAttachments tests it later.
    /// </summary>
    private void ReadSlots(JsonElement slots)
    {
        int i = 0;
        foreach (JsonElement s in _r.Array(slots, ".slots"))
        {
            string path = $".slots[{i}]";
            _r.CheckKeys(s, path, "name", "bone", "attachment", "color", "blend");
            string name = _r.RequiredString(s, "name", path);
            if (_slots.Any(o => o.Name == name)) throw _r.Fail($"{path}.name", $"slot '{name}' is listed twice");
            string boneName = _r.RequiredString(s, "bone", path);
            BoneData bone = _bones.Find(b => b.Name == boneName) ?? throw _r.Fail($"{path}.bone", $"unknown bone '{boneName}'");
            _slots.Add(new SlotData(i, name, bone)
            {
                AttachmentName = _r.OptionalString(s, "attachment", path),
                Color = _r.Color(s, "color", path, Color.white),
                BlendMode = ReadBlendMode(s, path),
            });
            i++;
        }
    }

    /// <summary>
    /// A missing blend counts as "normal". Matching is case-sensitive, so "Normal" fails.
    /// </summary>
    private SkeletonBlendMode ReadBlendMode(JsonElement slot, string path)
    {
        string? text = _r.OptionalString(slot, "blend", path);
        return text switch
        {
            null or "normal" => SkeletonBlendMode.Normal,
            "additive" => SkeletonBlendMode.Additive,
            "multiply" => SkeletonBlendMode.Multiply,
            "screen" => SkeletonBlendMode.Screen,
            _ => throw _r.Fail($"{path}.blend", $"unknown blend mode '{text}' (normal, additive, multiply, screen)"),
        };
    }

    /// <summary>
    /// The caller passes the path, so an unknown name is reported where it was used, in a skin or
    /// in an animation.
    /// </summary>
    private SlotData SlotNamed(string name, string path)
        => _slots.Find(s => s.Name == name) ?? throw _r.Fail(path, $"unknown slot '{name}'");

    /// <summary>
    /// Walks three nested objects, from skin name to slot name to attachment name. The slot name is
    /// resolved to its index at once, and attachments are filed under that index and their own
    /// name.
    /// </summary>
    private void ReadSkins(JsonElement skins)
    {
        _r.ExpectObject(skins, ".skins");
        foreach (JsonProperty skinProperty in skins.EnumerateObject())
        {
            string skinPath = $".skins.{skinProperty.Name}";
            var skin = new SkeletonSkin(skinProperty.Name);
            _r.ExpectObject(skinProperty.Value, skinPath);
            foreach (JsonProperty slotProperty in skinProperty.Value.EnumerateObject())
            {
                string slotPath = $"{skinPath}.{slotProperty.Name}";
                SlotData slot = SlotNamed(slotProperty.Name, slotPath);
                _r.ExpectObject(slotProperty.Value, slotPath);
                foreach (JsonProperty a in slotProperty.Value.EnumerateObject())
                    skin.Add(slot.Index, ReadAttachment(a.Name, a.Value, $"{slotPath}.{a.Name}"));
            }
            // A skin name met a second time replaces the earlier skin whole; the two are not
            // merged.
            _skins[skin.Name] = skin;
        }
    }

    /// <summary>
    /// The type defaults to "region" and the region name to the attachment's own name, so "head":
    /// {} shows the atlas region "head" with no offset, at its pixel size times the scale. The
    /// allowed keys depend on the type, so they are checked inside each case.
    /// </summary>
    private SkeletonAttachment ReadAttachment(string name, JsonElement a, string path)
    {
        _r.ExpectObject(a, path);
        string type = _r.OptionalString(a, "type", path) ?? "region";
        string regionName = _r.OptionalString(a, "region", path) ?? name;
        AtlasRegion region = _atlas.FindRegion(regionName)
            ?? throw _r.Fail(path, $"region '{regionName}' is not in the atlas");
        Color color = _r.Color(a, "color", path, Color.white);
        switch (type)
        {
            case "region":
                _r.CheckKeys(a, path, "type", "region", "x", "y", "rotation", "scaleX", "scaleY", "width", "height", "color");
                // Without a width or height the region's pixel size stands in as document units
                // and is scaled like a written one: 200 pixels with a scale of 0.01 give 2 world
                // units.
                return new RegionAttachment(name, region,
                    _r.Float(a, "x", path, 0f) * _scale, _r.Float(a, "y", path, 0f) * _scale, _r.Float(a, "rotation", path, 0f),
                    _r.Float(a, "scaleX", path, 1f), _r.Float(a, "scaleY", path, 1f),
                    _r.Float(a, "width", path, region.Width) * _scale, _r.Float(a, "height", path, region.Height) * _scale) { Color = color };
            case "mesh":
                _r.CheckKeys(a, path, "type", "region", "vertices", "uvs", "triangles", "color");
                return ReadMesh(name, region, a, path, color);
            default:
                throw _r.Fail($"{path}.type", $"unknown attachment type '{type}' (region, mesh)");
        }
    }

    /// <summary>
    /// Expects flat number arrays. A quad has 8 numbers in 'vertices', 8 in 'uvs' and 6 in
    /// 'triangles', two triangles of three indices. The lengths are checked before anything is
    /// indexed, so the loops below stay within their arrays.
    /// </summary>
    private MeshAttachment ReadMesh(string name, AtlasRegion region, JsonElement a, string path, Color color)
    {
        float[] vertices = _r.Numbers(a, "vertices", path);
        float[] uvs = _r.Numbers(a, "uvs", path);
        float[] triangles = _r.Numbers(a, "triangles", path);
        if (vertices.Length < 6 || vertices.Length % 2 != 0) throw _r.Fail($"{path}.vertices", "expected x, y pairs of at least three vertices");
        int count = vertices.Length / 2;
        if (uvs.Length != vertices.Length) throw _r.Fail($"{path}.uvs", $"expected one u, v pair per vertex ({vertices.Length} numbers)");
        if (triangles.Length == 0 || triangles.Length % 3 != 0) throw _r.Fail($"{path}.triangles", "expected three vertex indices per triangle");
        var indices = new int[triangles.Length];
        for (int i = 0; i < triangles.Length; i++)
        {
            float t = triangles[i];
            // Indices arrive as floats, so a fraction must be refused before the cast would cut it
            // off. With 4 vertices, 3 passes, while 4, -1 and 1.5 fail.
            if (t != MathF.Floor(t) || t < 0 || t >= count) throw _r.Fail($"{path}.triangles[{i}]", $"not a vertex index in 0..{count - 1}");
            indices[i] = (int)t;
        }
        var positions = new Vector2[count];
        var regionUvs = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            // Pair i sits at 2i and 2i + 1, so vertex 2 reads numbers 4 and 5. Positions are
            // lengths and are scaled; the texture coordinates below are not.
            positions[i] = new Vector2(vertices[2 * i] * _scale, vertices[2 * i + 1] * _scale);
            regionUvs[i] = new Vector2(uvs[2 * i], uvs[2 * i + 1]);
        }
        return new MeshAttachment(name, region, positions, regionUvs, indices) { Color = color };
    }

    /// <summary>
    /// One skin that has the attachment for the slot is enough, and it need not be the default one.
    /// A slot without an attachment name is skipped.
    /// </summary>
    private void CheckSetupAttachments()
    {
        foreach (SlotData slot in _slots)
        {
            if (slot.AttachmentName is not { } name) continue;
            if (!_skins.Values.Any(skin => skin.GetAttachment(slot.Index, name) is not null))
                throw _r.Fail($".slots[{slot.Index}].attachment", $"no skin has an attachment '{name}' for slot '{slot.Name}'");
        }
    }

    /// <summary>
    /// Records the values each event carries by default; ReadEventKeys falls back on them for
    /// whatever a key leaves out.
    /// </summary>
    private void ReadEvents(JsonElement events)
    {
        _r.ExpectObject(events, ".events");
        foreach (JsonProperty p in events.EnumerateObject())
        {
            string path = $".events.{p.Name}";
            _r.CheckKeys(p.Value, path, "int", "float", "string");
            _events[p.Name] = new SkeletonEventData(p.Name)
            {
                Int = _r.Int(p.Value, "int", path, 0),
                Float = _r.Float(p.Value, "float", path, 0f),
                String = OptionalText(p.Value, "string", path) ?? "",
            };
        }
    }

    /// <summary>
    /// Returns null when the key is not found, which lets each caller choose its fallback with ??:
    /// an empty text for a declaration, the declared text for an event key.
    /// </summary>
    private string? OptionalText(JsonElement e, string key, string path)
    {
        if (!_r.TryGet(e, key, out JsonElement v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw _r.Fail($"{path}.{key}", "expected a string");
        return v.GetString();
    }

    /// <summary>
    /// Collects bone and slot timelines in one list and event keys in another, then derives the
    /// duration from them unless the document gives one.
    /// </summary>
    private void ReadAnimations(JsonElement animations)
    {
        _r.ExpectObject(animations, ".animations");
        foreach (JsonProperty p in animations.EnumerateObject())
        {
            string path = $".animations.{p.Name}";
            _r.CheckKeys(p.Value, path, "duration", "bones", "slots", "events");
            var timelines = new List<SkeletonTimeline>();
            if (_r.TryGet(p.Value, "bones", out JsonElement bones)) ReadBoneTimelines(bones, $"{path}.bones", timelines);
            if (_r.TryGet(p.Value, "slots", out JsonElement slots)) ReadSlotTimelines(slots, $"{path}.slots", timelines);
            var events = new List<SkeletonEvent>();
            if (_r.TryGet(p.Value, "events", out JsonElement eventKeys)) ReadEventKeys(eventKeys, $"{path}.events", events);
            // Event keys are in time order, so the last one is the latest, but timelines end
            // independently and all must be compared. Timelines ending at 0.8 and 1.2 with a last
            // event at 1.5 give 1.5. The count checks are needed because Max and [^1] throw on an
            // empty list; with no keys at all the result is 0.
            float last = Math.Max(timelines.Count == 0 ? 0f : timelines.Max(t => t.LastTime), events.Count == 0 ? 0f : events[^1].Time);
            float duration = last;
            if (_r.TryGet(p.Value, "duration", out JsonElement d))
            {
                // A written duration replaces the derived one even when it is shorter: 1 stays 1
                // with a last key at 1.5.
                duration = _r.Number(d, $"{path}.duration");
                if (duration < 0f) throw _r.Fail($"{path}.duration", "must not be negative");
            }
            _animations[p.Name] = new SkeletonMotion(p.Name, duration, timelines.ToArray(), events.ToArray());
        }
    }

    /// <summary>
    /// Makes one timeline per bone and property. Values are stored flat beside the times, one
    /// number per rotate key and two per translate or scale key, so a reader of them must step by
    /// the property.
    /// </summary>
    private void ReadBoneTimelines(JsonElement bones, string path, List<SkeletonTimeline> timelines)
    {
        _r.ExpectObject(bones, path);
        foreach (JsonProperty b in bones.EnumerateObject())
        {
            string bonePath = $"{path}.{b.Name}";
            BoneData bone = _bones.Find(o => o.Name == b.Name) ?? throw _r.Fail(bonePath, $"unknown bone '{b.Name}'");
            _r.CheckKeys(b.Value, bonePath, "rotate", "translate", "scale");
            foreach (JsonProperty t in b.Value.EnumerateObject())
            {
                string keysPath = $"{bonePath}.{t.Name}";
                // CheckKeys was given just these three names, so the last arm stands for "scale".
                // A new property needs its own arm here as well as its name in that call.
                TimelineProperty property = t.Name switch
                {
                    "rotate" => TimelineProperty.Rotate,
                    "translate" => TimelineProperty.Translate,
                    _ => TimelineProperty.Scale,
                };
                // An omitted x or y takes the value that changes nothing: 1 for a scale, 0 for a
                // translation.
                float fallback = property == TimelineProperty.Scale ? 1f : 0f;
                // Only translations are lengths. With a scale of 0.01, a translate x of 30 becomes
                // 0.3, while a scale x of 2 stays 2.
                float unit = property == TimelineProperty.Translate ? _scale : 1f;
                var times = new List<float>();
                var values = new List<float>();
                var curves = new List<KeyCurve>();
                int i = 0;
                foreach (JsonElement key in _r.Array(t.Value, keysPath))
                {
                    string keyPath = $"{keysPath}[{i++}]";
                    if (property == TimelineProperty.Rotate)
                    {
                        _r.CheckKeys(key, keyPath, "time", "value", "curve");
                        values.Add(_r.Float(key, "value", keyPath, 0f));
                    }
                    else
                    {
                        _r.CheckKeys(key, keyPath, "time", "x", "y", "curve");
                        values.Add(_r.Float(key, "x", keyPath, fallback) * unit);
                        values.Add(_r.Float(key, "y", keyPath, fallback) * unit);
                    }
                    // ReadKeyTime runs before Add, so the list still ends with the previous key
                    // when the new time is compared with it.
                    times.Add(ReadKeyTime(key, keyPath, times));
                    curves.Add(ReadCurve(key, keyPath));
                }
                // An empty key array adds no timeline, so each timeline made here has at least one
                // key.
                if (times.Count > 0) timelines.Add(new BoneTimeline(property, bone.Index, times.ToArray(), values.ToArray(), curves.ToArray()));
            }
        }
    }

    /// <summary>
    /// Reads up to two timelines per slot. Attachment keys hold names and accept no curve; color
    /// keys hold a value and a curve each.
    /// </summary>
    private void ReadSlotTimelines(JsonElement slots, string path, List<SkeletonTimeline> timelines)
    {
        _r.ExpectObject(slots, path);
        foreach (JsonProperty s in slots.EnumerateObject())
        {
            string slotPath = $"{path}.{s.Name}";
            SlotData slot = SlotNamed(s.Name, slotPath);
            _r.CheckKeys(s.Value, slotPath, "attachment", "color");
            if (_r.TryGet(s.Value, "attachment", out JsonElement attachmentKeys))
            {
                var times = new List<float>();
                var names = new List<string?>();
                int i = 0;
                foreach (JsonElement key in _r.Array(attachmentKeys, $"{slotPath}.attachment"))
                {
                    string keyPath = $"{slotPath}.attachment[{i++}]";
                    _r.CheckKeys(key, keyPath, "time", "name");
                    string? name = _r.OptionalString(key, "name", keyPath);
                    // A key without a name is kept as null instead of being refused. A given name
                    // must exist for this slot in at least one skin, the same rule
                    // CheckSetupAttachments applies to the slots' own attachments.
                    if (name is not null && !_skins.Values.Any(skin => skin.GetAttachment(slot.Index, name) is not null))
                        throw _r.Fail($"{keyPath}.name", $"no skin has an attachment '{name}' for slot '{slot.Name}'");
                    times.Add(ReadKeyTime(key, keyPath, times));
                    names.Add(name);
                }
                if (times.Count > 0) timelines.Add(new SlotAttachmentTimeline(slot.Index, times.ToArray(), names.ToArray()));
            }
            if (_r.TryGet(s.Value, "color", out JsonElement colorKeys))
            {
                var times = new List<float>();
                var colors = new List<Color>();
                var curves = new List<KeyCurve>();
                int i = 0;
                foreach (JsonElement key in _r.Array(colorKeys, $"{slotPath}.color"))
                {
                    string keyPath = $"{slotPath}.color[{i++}]";
                    _r.CheckKeys(key, keyPath, "time", "color", "curve");
                    // Unlike the x, y or value of a bone key, the color has no default. Without
                    // this test the next line would turn a missing color into white.
                    if (!_r.TryGet(key, "color", out _)) throw _r.Fail(keyPath, "'color' is required");
                    colors.Add(_r.Color(key, "color", keyPath, Color.white));
                    times.Add(ReadKeyTime(key, keyPath, times));
                    curves.Add(ReadCurve(key, keyPath));
                }
                if (times.Count > 0) timelines.Add(new SlotColorTimeline(slot.Index, times.ToArray(), colors.ToArray(), curves.ToArray()));
            }
        }
    }

    /// <summary>
    /// Resolves each key to its declared event and fills in what the key omits. With a declared int
    /// of 3, a key without 'int' carries 3 and a key with 7 carries 7. Keys must be in time order,
    /// which the duration in ReadAnimations relies on.
    /// </summary>
    private void ReadEventKeys(JsonElement keys, string path, List<SkeletonEvent> events)
    {
        int i = 0;
        var times = new List<float>();
        foreach (JsonElement key in _r.Array(keys, path))
        {
            string keyPath = $"{path}[{i++}]";
            _r.CheckKeys(key, keyPath, "time", "name", "int", "float", "string");
            string name = _r.RequiredString(key, "name", keyPath);
            SkeletonEventData data = _events.GetValueOrDefault(name) ?? throw _r.Fail($"{keyPath}.name", $"unknown event '{name}' (events are declared under 'events')");
            float time = ReadKeyTime(key, keyPath, times);
            times.Add(time);
            events.Add(new SkeletonEvent(data, time, _r.Int(key, "int", keyPath, data.Int), _r.Float(key, "float", keyPath, data.Float),
                OptionalText(key, "string", keyPath) ?? data.String));
        }
    }

    /// <summary>A key's time: not negative and not before the key ahead of it.</summary>
    private float ReadKeyTime(JsonElement key, string path, List<float> earlier)
    {
        // A missing time means 0, which suits a first key but fails after any key later than 0.
        float time = _r.Float(key, "time", path, 0f);
        if (time < 0f) throw _r.Fail($"{path}.time", "must not be negative");
        // Equal times are allowed: 0.5 after 0.5 passes, 0.4 after 0.5 fails. The invariant
        // culture keeps the decimal point in the message the same on every system.
        if (earlier.Count > 0 && time < earlier[^1])
            throw _r.Fail($"{path}.time", $"keys are in time order ({time.ToString(System.Globalization.CultureInfo.InvariantCulture)} comes after {earlier[^1].ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        return time;
    }

    /// <summary>
    /// Accepts a name or four numbers; a key without a curve is linear.
    /// </summary>
    private KeyCurve ReadCurve(JsonElement key, string path)
    {
        if (!_r.TryGet(key, "curve", out JsonElement c)) return KeyCurve.Linear;
        string at = $"{path}.curve";
        if (c.ValueKind == JsonValueKind.String)
            return c.GetString() switch
            {
                "linear" => KeyCurve.Linear,
                "stepped" => KeyCurve.Stepped,
                var other => throw _r.Fail(at, $"unknown curve '{other}' (linear, stepped, or [cx1, cy1, cx2, cy2])"),
            };
        if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 4) throw _r.Fail(at, "expected \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
        var n = new float[4];
        int i = 0;
        foreach (JsonElement v in c.EnumerateArray()) n[i] = _r.Number(v, $"{at}[{i++}]");
        // Only the x of the two control points, n[0] and n[2], is limited; y may go beyond 0..1.
        // So [0.3, -0.5, 0.7, 1.5] passes and [1.2, 0, 0.7, 1] fails.
        if (n[0] < 0f || n[0] > 1f || n[2] < 0f || n[2] > 1f) throw _r.Fail(at, "the control points' x lie in 0..1");
        return new KeyCurve(KeyCurveKind.Bezier, n[0], n[1], n[2], n[3]);
    }
}

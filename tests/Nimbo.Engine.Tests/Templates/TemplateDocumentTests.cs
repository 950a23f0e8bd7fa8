/*
 * Covers the JSON documents from which object trees are built. TemplateDocument.Parse turns text
 * into a reusable document and refuses a faulty one with a TemplateException that names the file
 * and the place. Instantiate then builds a fresh tree, fills the fields, resolves references and
 * runs the creation steps. A missing asset is milder than a faulty document: the field stays null
 * and an error is logged. The tests build into the World held by the class and read the order of
 * creation steps from the static TplAwakeProbe journal.
 */
namespace Nimbo.Engine.Tests.Templates;

[Collection("World")]
public sealed class TemplateDocumentTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the static journal starts empty every time.
    /// </summary>
    public TemplateDocumentTests() => TplAwakeProbe.Journal.Clear();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Holds one value of each supported kind, with several at their limits. 9007199254740993 is
    /// 2^53 + 1, which a double can't represent, so it would come out wrong if integers were read
    /// as floating point. 18446744073709551615 is the largest ulong, 255 the largest byte and -128
    /// the smallest sbyte. Reference paths start below the root, so "Body/Head" is a grandchild and
    /// an empty path is the root itself.
    /// </summary>
    private const string Panel = """
    {
      // comments and trailing commas are allowed
      "name": "Root",
      "layer": 5,
      "tag": "UI",
      "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
      "components": [
        { "type": "TplFields", "fields": {
            "count": -3, "big": 9007199254740993, "huge": 18446744073709551615, "small": 255, "tiny": -128,
            "shortValue": 12, "speed": 1.5, "precise": 0.1, "money": 12.34, "flag": true, "letter": "x",
            "title": "hello", "mood": "Sleepy", "flags": "Red, Blue",
            "size": [1, 2], "offset": [1, 2, 3], "weights": [1, 2, 3, 4], "turn": [0, 0, 90],
            "tint": [1, 0.5, 0, 1], "tint32": [255, 128, 0, 255], "area": [0, 0, 10, 20],
            "numbers": [1, 2, 3], "list": [4, 5],
            "stats": { "hp": 7, "tags": ["a", "b"], "inner": { "hp": 8 }, "owner": { "ref": "Body/Head" } },
            "point": { "x": 3, "values": [1] },
            "statsArray": [ { "hp": 1 }, { "hp": 2 } ],
            "group": [ { "ref": "" }, { "ref": "Body" }, null ],
            "curve": [ [0, 0], [1, 1, 2, "Infinity"] ],
            "target": { "ref": "Body" },
            "peer": { "ref": "Body/Head", "component": "TplFields" },
            "anchor": { "ref": "Body/Head" },
            "anyBehaviour": { "ref": "Body/Head" , "component": "TplAwakeProbe" },
            "text": { "asset": "notes.txt" },
            "anything": { "asset": "missing.png" },
            "_marked": 6
        } },
        { "type": "Nimbo.Engine.Tests.Templates.TplPlain", "fields": { "own": 1, "baseText": "base" } },
      ],
      "children": [
        { "name": "Body", "active": false, "children": [
          { "name": "Head", "transform": { "position": [0, 1, 0] }, "components": [
            { "type": "TplFields", "enabled": false, "fields": { "mood": 1 } },
            { "type": "TplAwakeProbe", "fields": { "value": 4 } }
          ] }
        ] }
      ]
    }
    """;

    [Fact]
    public void A_document_builds_a_tree_with_every_kind_of_value()
    {
        // Knows only notes.txt, so missing.png stays unresolved and takes the error path.
        var resolver = new DictionaryResolver();
        var notes = new TextAsset("n");
        resolver.Assets["notes.txt"] = notes;
        TemplateDocument doc = TemplateDocument.Parse(Panel, "ui/panel.prefab");

        using var log = new LogCapture();
        SceneObject root = doc.Instantiate(assets: resolver);

        Assert.Equal(("Root", 5, "UI"), (root.Name, root.Layer, root.Tag));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        // Rotations are compared by the angle between them, because the computed components may
        // differ by rounding.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), root.Transform.LocalRotation) < 0.01f);
        var f = root.GetComponent<TplFields>()!;
        Assert.Equal((-3, 9007199254740993L, ulong.MaxValue, (byte)255, (sbyte)-128, (short)12), (f.count, f.big, f.huge, f.small, f.tiny, f.shortValue));
        Assert.Equal((1.5f, 0.1, 12.34m, true, 'x', "hello"), (f.speed, f.precise, f.money, f.flag, f.letter, f.title));
        Assert.Equal((TplMood.Sleepy, TplFlags.Red | TplFlags.Blue), (f.mood, f.flags));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (f.size, f.offset, f.weights));
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 0, 90), f.turn) < 0.01f);
        Assert.Equal((new Color(1, 0.5f, 0, 1), new Color32(255, 128, 0, 255), new Rect(0, 0, 10, 20)), (f.tint, f.tint32, f.area));
        Assert.Equal(new[] { 1, 2, 3 }, f.numbers);
        Assert.Equal(new List<int> { 4, 5 }, f.list);
        Assert.Equal((7, 8), (f.stats.hp, f.stats.inner!.hp));
        Assert.Equal(new List<string> { "a", "b" }, f.stats.tags);
        Assert.Equal((3, 1), (f.point.x, f.point.values![0]));
        Assert.Equal(new[] { 1, 2 }, f.statsArray.Select(s => s.hp));
        // This private-style name is accepted, whereas "_runtime" on the same type is refused as
        // unknown in BrokenDocuments.
        Assert.Equal(6, f.Marked);
        Assert.Equal(2, f.curve.Length);
        // JSON has no literal for infinity, so the document gives it as the string "Infinity", in
        // the last of the key's four numbers.
        Assert.True(float.IsPositiveInfinity(f.curve[1].outTangent));

        SceneObject body = root.Transform.GetChild(0).SceneObject;
        SceneObject head = body.Transform.GetChild(0).SceneObject;
        Assert.False(body.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), head.Transform.LocalPosition);
        // Body is inactive, and references must reach inactive objects as well.
        Assert.Same(body, f.target);
        Assert.Same(head.GetComponent<TplFields>(), f.peer);
        // The document names just the object. The field's own type decides that its transform is
        // stored.
        Assert.Same(head.Transform, f.anchor);
        // Head carries two components, and the "component" key in the reference picks the probe.
        Assert.Same(head.GetComponent<TplAwakeProbe>(), f.anyBehaviour);
        Assert.Same(head, f.stats.owner);
        // The empty path gives the root, and a JSON null stays a null element in its place.
        Assert.Equal(new SceneObject?[] { root, body, null }, f.group);
        Assert.Same(notes, f.text);
        // The tree is still built without the asset. The logged error must name the document, the
        // asset and the field so that the gap can be traced.
        Assert.Null(f.anything);
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("ui/panel.prefab") && m.Contains("missing.png") && m.Contains(".anything"));

        var headFields = head.GetComponent<TplFields>()!;
        Assert.False(headFields.Enabled);
        // The document gives this mood as the number 1.
        Assert.Equal(TplMood.Angry, headFields.mood);
        var plain = root.GetComponent<TplPlain>()!;
        // The document names this component by its full type name, with the namespace.
        Assert.Equal((1, "base"), (plain.own, plain.baseText));
    }

    [Fact]
    public void Every_build_of_a_parsed_document_gets_its_own_values()
    {
        TemplateDocument doc = TemplateDocument.Parse(Panel, "ui/panel.prefab");
        var a = doc.Instantiate().GetComponent<TplFields>()!;
        var b = doc.Instantiate().GetComponent<TplFields>()!;

        // Changes one value of each mutable kind in the first tree: array, list, nested object,
        // struct holding an array, and curve. If a build handed out the parsed values themselves,
        // the second tree would show the change.
        a.numbers[0] = 100; a.list.Add(9); a.stats.tags.Add("z"); a.point.values![0] = 5; a.curve.AddKey(2, 2);

        Assert.Equal(new[] { 1, 2, 3 }, b.numbers);
        Assert.Equal(new List<int> { 4, 5 }, b.list);
        Assert.Equal(new List<string> { "a", "b" }, b.stats.tags);
        Assert.Equal(1, b.point.values![0]);
        Assert.Equal(2, b.curve.Length);
        // References are resolved within each new tree, so the two builds must not point at the
        // same Body.
        Assert.NotSame(a.target, b.target);
    }

    [Fact]
    public void Creation_steps_run_inside_the_build_after_all_fields_and_inactive_objects_wait()
    {
        const string Json = """
        { "name": "P", "components": [ { "type": "TplAwakeProbe", "fields": { "value": 1, "child": { "ref": "C" } } } ],
          "children": [
            { "name": "C", "components": [ { "type": "TplAwakeProbe", "fields": { "value": 2 } } ] },
            { "name": "Off", "active": false, "components": [ { "type": "TplAwakeProbe", "fields": { "value": 3 } } ] }
          ] }
        """;
        SceneObject root = TemplateDocument.Parse(Json, "probe.prefab").Instantiate();

        // P's Awake already reads 2 from its child although C's own Awake comes later, so the
        // fields of the whole tree are set before the first creation step. Each object then gets
        // Awake and OnEnable together, parent before child. "Off" is inactive and has no entry
        // yet.
        Assert.Equal(new[] { "P.Awake(1, child 2)", "P.OnEnable", "C.Awake(2)", "C.OnEnable" }, TplAwakeProbe.Journal);
        root.Transform.Find("Off")!.SceneObject.SetActive(true);
        // Activating the object runs the Awake that was held back. Four entries exist by then, so
        // it lands at index 4.
        Assert.Equal("Off.Awake(3)", TplAwakeProbe.Journal[4]);
    }

    [Fact]
    public void A_template_asset_instantiates_through_EngineObject_Instantiate()
    {
        Template template = Template.Parse("""{ "name": "Card", "components": [ { "type": "TplPlain", "fields": { "own": 2 } } ] }""", "cards/card.prefab");
        var parent = new SceneObject("Hand");

        // Goes through the general Instantiate, which must recognise a template and return the
        // built object, hence the cast.
        var first = (SceneObject)EngineObject.Instantiate<EngineObject>(template);
        SceneObject second = template.Instantiate(parent.Transform);

        // The asset takes its name from the file, without folder and extension, while the built
        // object takes "Card" from the document and gets the "(Clone)" suffix.
        Assert.Equal("card", template.Name);
        Assert.Equal("Card(Clone)", first.Name);
        Assert.Equal(2, first.GetComponent<TplPlain>()!.own);
        // With no parent given, the object becomes a root of the active scene. The second build
        // goes under the given parent instead.
        Assert.Contains(first, _world.ActiveScene.GetRootObjects());
        Assert.Same(parent.Transform, second.Transform.Parent);
    }

    [Fact]
    public void References_in_a_scene_document_start_with_the_root_name()
    {
        const string Json = """
        { "roots": [
            { "name": "A", "components": [ { "type": "TplFields", "fields": { "target": { "ref": "B/Inner" } } } ] },
            { "name": "B", "children": [ { "name": "Inner" } ] }
        ] }
        """;
        // Parse checks references, so its success already shows that "B/Inner" was found from the
        // scene's roots. In a document with a single object the path would leave out the root's
        // name.
        TemplateDocument doc = TemplateDocument.Parse(Json, "two.scene");
        Assert.Equal(2, doc.RootCount);
        // Instantiate returns one object and a Template stands for one tree, so a document with
        // two roots is refused by both.
        Assert.Throws<InvalidOperationException>(() => doc.Instantiate());
        Assert.Throws<ArgumentException>(() => new Template(doc));
    }

    /// <summary>
    /// Pairs a faulty document with the start of the message it must give. The message holds the
    /// file name, the path of object names, the component's index and type, and the field. In the
    /// second row, "/Root/Panel/components[1](TplFields).colour" is the field "colour" in the
    /// second component of Panel, because indices count from 0. Faults outside the components end
    /// in the key instead, as in "/Root.layer". Text that isn't JSON has no object path at all. A
    /// new kind of check in the parser needs a row here.
    /// </summary>
    public static TheoryData<string, string> BrokenDocuments => new()
    {
        { """{ "name": "Root", "children": [ { "name": "Panel", "components": [ { "type": "TplPlain" }, { "type": "NoSuchThing" } ] } ] }""",
          "ui/panel.prefab: /Root/Panel/components[1](NoSuchThing): unknown component type 'NoSuchThing'" },
        { """{ "name": "Root", "children": [ { "name": "Panel", "components": [ { "type": "TplPlain" }, { "type": "TplFields", "fields": { "colour": [1, 1, 1, 1] } } ] } ] }""",
          "ui/panel.prefab: /Root/Panel/components[1](TplFields).colour: unknown field 'colour' of TplFields" },
        { """{ "name": "Root", "children": [ { "name": "Panel", "components": [ { "type": "TplPlain" }, { "type": "TplFields", "fields": { "tint": [1, 1, 1] } } ] } ] }""",
          "ui/panel.prefab: /Root/Panel/components[1](TplFields).tint: expected an array of 4 numbers" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "_runtime": 1 } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields)._runtime: unknown field '_runtime' of TplFields" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "small": 256 } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).small: 256 is out of range for Byte" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "count": 1.5 } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).count: expected an integer" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "mood": "Happy" } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).mood: unknown value 'Happy' of TplMood" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "title": 5 } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).title: expected a string" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "numbers": [1, "two"] } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).numbers[1]: expected an integer" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "stats": { "hp": 1, "mana": 2 } } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).stats.mana: unknown field 'mana' of TplStats" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "target": { "ref": "Nope" } } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).target: no object at 'Nope'" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "peer": { "ref": "Kid" } } } ], "children": [ { "name": "Kid" } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).peer: 'Kid' has no TplFields component" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "peer": { "ref": "", "component": "TplPlain" } } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).peer: a TplPlain does not fit a field of type TplFields" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "target": { "asset": "x.prefab" } } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).target: a SceneObject field refers to objects of the same tree" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "text": { "ref": "" } } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).text: a TextAsset field takes an asset" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "text": "notes.txt" } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).text: expected null, {\"ref\": \"path\"} or {\"asset\": \"file name\"}" },
        { """{ "name": "Root", "components": [ { "type": "TplFields", "fields": { "curve": [[0]] } } ] }""",
          "ui/panel.prefab: /Root/components[0](TplFields).curve[0]: expected an array of 2 or 4 numbers" },
        { """{ "name": "Root", "components": [ { "type": "TplPlain", "enabled": false } ] }""",
          "ui/panel.prefab: /Root/components[0](TplPlain).enabled: TplPlain is not a behaviour" },
        { """{ "name": "Root", "components": [ { "type": "Transform" } ] }""",
          "ui/panel.prefab: /Root/components[0](Transform): the transform is given by the object's \"transform\" key" },
        { """{ "name": "Root", "components": [ { "type": "TplDuplicate" } ] }""",
          "ui/panel.prefab: /Root/components[0](TplDuplicate): ambiguous component type 'TplDuplicate'" },
        { """{ "name": "Root", "components": [ { "type": "TplTrackConfig" } ] }""",
          "ui/panel.prefab: /Root/components[0](TplTrackConfig): 'TplTrackConfig' is not a component type" },
        { """{ "name": "Root", "layer": 32 }""", "ui/panel.prefab: /Root.layer: expected a layer number 0..31" },
        { """{ "name": "Root", "transform": { "position": [0, 0] } }""", "ui/panel.prefab: /Root.transform.position: expected an array of 3 numbers" },
        { """{ "name": "Root", "colour": 1 }""", "ui/panel.prefab: /Root.colour: unknown key 'colour'" },
        { """{ "name": "Root", "children": [ { "active": true } ] }""", "ui/panel.prefab: /Root.children[0]: an object needs a \"name\" string" },
        { """{ "name": "Root", """, "ui/panel.prefab: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void A_broken_document_is_refused_with_the_file_and_the_place(string json, string expectedStart)
    {
        // The exception must come from Parse, so a faulty document is refused before any object is
        // built, even for a bad reference or an out-of-range number.
        var e = Assert.Throws<TemplateException>(() => TemplateDocument.Parse(json, "ui/panel.prefab"));
        // Compares only the start, which leaves room for further detail after it, such as the JSON
        // reader's own text.
        Assert.StartsWith(expectedStart, e.Message);
        Assert.Equal("ui/panel.prefab", e.FileName);
    }

    [Fact]
    public void Enums_accept_numbers_and_full_type_names_resolve_ambiguous_short_names()
    {
        // The short name "TplDuplicate" fits more than one type and is refused as ambiguous in
        // BrokenDocuments, so the namespace is needed here.
        const string Json = """
        { "name": "Root", "components": [
            { "type": "Nimbo.Engine.Tests.Templates.First.TplDuplicate" },
            { "type": "TplFields", "fields": { "mood": 2, "flags": 3 } } ] }
        """;
        SceneObject root = TemplateDocument.Parse(Json, "e.prefab").Instantiate();
        // Index 0 is the object's Transform, so the first component from the document is at index
        // 1.
        Assert.IsType<Nimbo.Engine.Tests.Templates.First.TplDuplicate>(root.GetComponents<Component>()[1]);
        // The number 2 gives Sleepy, and 3 sets two flags at once, the same value as the text
        // "Red, Blue".
        Assert.Equal((TplMood.Sleepy, TplFlags.Red | TplFlags.Blue), (root.GetComponent<TplFields>()!.mood, root.GetComponent<TplFields>()!.flags));
    }

    [Fact]
    public void A_shader_field_names_a_registered_shader()
    {
        // A shader is written like an asset, but the name is looked up among the registered
        // shaders. No resolver is passed, so the first field can be filled only if that lookup
        // works.
        const string Json = """
            { "name": "Root", "components": [ { "type": "TplShaderHolder", "fields": {
                "shader": { "asset": "Nimbo/Particles/Additive" }, "missing": { "asset": "No/Such Shader" } } } ] }
            """;
        using var log = new LogCapture();
        SceneObject root = TemplateDocument.Parse(Json, "s.prefab").Instantiate();

        var holder = root.GetComponent<TplShaderHolder>()!;
        Assert.Same(ShaderRegistry.Find("Nimbo/Particles/Additive"), holder.shader);
        Assert.Null(holder.missing);
        // Compares the whole list of errors, so the shader that was found must not have logged
        // one.
        Assert.Equal(new[] { "s.prefab: /Root/components[0](TplShaderHolder).missing: asset 'No/Such Shader' was not found; the field is left empty" },
            log.At(LogLevel.Error));
    }
}

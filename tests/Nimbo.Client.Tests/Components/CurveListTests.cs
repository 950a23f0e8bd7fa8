/*
 * Checks CurveList, a component that offers its curves by key and can itself be found by name
 * while enabled. Make builds a list the way content does, and the tests then enable, disable,
 * rename or destroy it and ask CurveList.GetList what is registered. Most failures are logged and
 * answered with null, so the captured error lines are compared together with the results.
 */
using Nimbo.Client.Tests.Net;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Components;

[Collection("World")]
public sealed class CurveListTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new();
    /// <summary>
    /// Created after the environment, whose constructor resets the log, and disposed before it for
    /// the same reason.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Error messages without their prefix, in the order logged. Tests compare the whole list, so
    /// an extra or missing error fails them.
    /// </summary>
    private List<string> Errors => _log.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).Select(l => l["Error: ".Length..]).ToList();

    /// <summary>
    /// Without keyframes the item gets a curve with no keys, which is not the same case as a null
    /// curve.
    /// </summary>
    private static CurveListItem Item(string? key, params Keyframe[] keys) => new() { key = key, curve = new AnimationCurve(keys) };

    /// <summary>A list made the way content makes it: fields set before its creation step.</summary>
    private static CurveList Make(string name, params CurveListItem?[] items)
    {
        // The object starts inactive so that the component isn't set up before its items are in
        // place. The name goes into the JSON unescaped, so it must hold no quotes or backslashes.
        var json = "{ \"name\": \"" + name + "\", \"active\": false, \"components\": [ { \"type\": \"Tessarin.CurveList\", \"fields\": { \"listName\": \"" + name + "\" } } ] }";
        SceneObject obj = TemplateDocument.Parse(json, name + ".prefab").Instantiate();
        CurveList list = obj.GetComponent<CurveList>()!;
        // Null entries are kept on purpose, since one test needs them in the list.
        list.itemList = items.ToList()!;
        // Activation is the moment the list indexes its items and registers its name, so nothing
        // set later would be checked.
        obj.SetActive(true);
        return list;
    }

    [Fact]
    public void Content_sets_the_name_and_the_keyed_curves()
    {
        const string json = """
            { "name": "Fly", "components": [ { "type": "Tessarin.CurveList", "fields": {
                "listName": "CardFly",
                "itemList": [ { "key": "height", "curve": [[0, 0], [0.5, 2], [2, 0]] }, { "key": "scale", "curve": [[1, 1]] } ] } } ] }
            """;
        TemplateDocument.Parse(json, "Fly.prefab").Instantiate();

        CurveList list = CurveList.GetList("CardFly")!;
        CurveListItem height = list.GetItem("height")!;

        Assert.Equal("height", height.Key);
        Assert.Equal(2f, height.Evaluate(0.5f));
        // Between keys the value depends on the tangents, so it is compared with the curve itself
        // and not with a fixed number.
        Assert.Equal(height.Curve!.Evaluate(1.2f), height.Evaluate(1.2f));
        Assert.Equal((0f, 2f), (height.MinTime(), height.MaxTime()));
        Assert.Equal((1f, 1f), (list.GetItem("scale")!.MinTime(), list.GetItem("scale")!.MaxTime()));
        Assert.Equal(1, list.GetSceneObjectIndex("scale"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Items_without_a_key_and_later_items_with_a_known_key_are_logged_and_left_out()
    {
        CurveListItem first = Item("a", new Keyframe(0, 1));
        CurveListItem again = Item("a", new Keyframe(0, 9));
        // The null key, the empty key and the null item each log the empty-key error. The first
        // "a" sits at index 3 because refused entries still count, and the second "a" is refused
        // as a duplicate.
        CurveList list = Make("L", Item(null), Item(""), null, first, again, Item("b"));

        Assert.Same(first, list.GetItem("a"));
        Assert.NotNull(list.GetItem("b"));
        Assert.Equal(new[] { "【ElementListError】Key为空 - ", "【ElementListError】Key为空 - ", "【ElementListError】Key为空 - ", "【ElementListError】存在相同的Key - a" }, Errors);
        // The index goes by the list as written, the first match winning.
        Assert.Equal(3, list.GetSceneObjectIndex("a"));
        // A key that isn't in the list gives -1.
        Assert.Equal(-1, list.GetSceneObjectIndex("missing"));
    }

    [Fact]
    public void An_unknown_key_is_logged_and_gives_nothing()
    {
        CurveList list = Make("L", Item("a"));

        Assert.Null(list.GetItem("z"));
        // A null key is treated as unknown, not as an error in the call, and leaves the end of its
        // message blank.
        Assert.Null(list.GetItem(null));
        Assert.Equal(new[] { "【ElementListError】Key不存在 - z", "【ElementListError】Key不存在 - " }, Errors);
    }

    [Fact]
    public void A_name_no_enabled_list_holds_is_logged_and_gives_nothing()
    {
        CurveList list = Make("Fly");
        // Disabling alone takes the name out of the registry, though the component still exists.
        // Enabling it registers the name again.
        list.Enabled = false;

        Assert.Null(CurveList.GetList("Fly"));
        Assert.Null(CurveList.GetList("Other"));
        Assert.Equal(new[] { "name 对应的CurveList不存在 - Fly", "name 对应的CurveList不存在 - Other" }, Errors);

        list.Enabled = true;
        Assert.Same(list, CurveList.GetList("Fly"));
    }

    [Fact]
    public void The_first_list_keeps_its_name_and_disabling_a_refused_duplicate_leaves_it_registered()
    {
        CurveList first = Make("Fly");
        CurveList duplicate = Make("Fly");

        Assert.Equal(new[] { "场景中存在相同的'List Name'的CurveList - Fly" }, Errors);
        Assert.Same(first, CurveList.GetList("Fly"));

        // The duplicate was never registered, so disabling it must not remove the entry, which
        // belongs to the first list.
        duplicate.SceneObject.SetActive(false);
        Assert.Same(first, CurveList.GetList("Fly"));

        // The first list has to give up the name before the duplicate is activated again, or the
        // duplicate would be refused a second time.
        first.SceneObject.SetActive(false);
        duplicate.SceneObject.SetActive(true);
        Assert.Same(duplicate, CurveList.GetList("Fly"));
    }

    [Fact]
    public void A_list_renamed_while_enabled_gives_up_the_name_it_was_registered_under()
    {
        CurveList list = Make("Fly");
        // The field now differs from the name in the registry. Disabling must remove the name used
        // at registration, otherwise "Fly" would stay behind and still lead to a disabled list.
        list.listName = "Walk";

        list.Enabled = false;
        Assert.Null(CurveList.GetList("Fly"));

        list.Enabled = true;
        Assert.Same(list, CurveList.GetList("Walk"));
    }

    [Fact]
    public void A_destroyed_list_is_no_longer_found()
    {
        CurveList list = Make("Fly");
        EngineObject.Destroy(list.SceneObject);
        // Steps the world once so that the destruction has taken effect before the lookup.
        _env.World!.Step(0.02f);

        Assert.Null(CurveList.GetList("Fly"));
    }

    [Fact]
    public void An_item_without_a_curve_or_keys_reads_zero()
    {
        // Here the curve is null, while the other item has a curve with no keys. Both must read 0
        // for the value and for the time range.
        var bare = new CurveListItem { key = "a" };
        CurveListItem empty = Item("b");

        Assert.Equal((0f, 0f, 0f), (bare.Evaluate(1f), bare.MinTime(), bare.MaxTime()));
        Assert.Equal((0f, 0f, 0f), (empty.Evaluate(1f), empty.MinTime(), empty.MaxTime()));
    }
}

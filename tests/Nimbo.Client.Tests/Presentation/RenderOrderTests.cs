/*
 * Pins how a list of order tables, each with sortOrder and perhaps depth, is dealt out to the
 * things a screen draws. UIOrderObjectList walks its entries in order and each takes its share: a
 * skeleton or panel one table, a reserved slot none, a particle component one per particle list, a
 * nested list as many as it needs. GetNeedCount gives the sum, so a script knows how many tables
 * to build. Small helpers make the scene objects, the Lua state makes the tables, and odd starting
 * values such as -1, -7 or 50 tell an untouched order from a written 0.
 */
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

[Collection("World")]
public sealed class RenderOrderTests : IDisposable
{
    /// <summary>
    /// Opened before the Lua state and closed after it, so the test world outlives the scripts that
    /// use it.
    /// </summary>
    private readonly ClientTestEnvironment _env = new();
    private readonly LuaState _lua = new();
    private readonly List<string> _errors = new();

    /// <summary>
    /// The log event is static, so Dispose must take the handler off again, or it would go on
    /// collecting messages from later tests.
    /// </summary>
    public RenderOrderTests() => Log.MessageLogged += OnLogged;

    public void Dispose()
    {
        Log.MessageLogged -= OnLogged;
        _lua.Dispose();
        _env.Dispose();
    }

    private void OnLogged(LogLevel level, string message)
    {
        if (level == LogLevel.Error) _errors.Add(message);
    }

    /// <summary>Order tables made by the script state from a Lua array expression.</summary>
    private LuaTable Tables(string luaArray) => (LuaTable)_lua.DoString("return " + luaArray, "=tables")[0]!;

    /// <summary>
    /// Entries that are not tables become null and keep their place, so later tables stay lined up
    /// with their entries.
    /// </summary>
    private List<LuaTable?> TableList(string luaArray) => Tables(luaArray).ToArray().Select(t => t as LuaTable).ToList();

    /// <summary>
    /// Starts at -1 by default, so a 0 written by the code under test can be told from no write at
    /// all.
    /// </summary>
    private static MeshRenderer Skeleton(string name, int sortingOrder = -1)
    {
        MeshRenderer renderer = new SceneObject(name).AddComponent<MeshRenderer>();
        renderer.sortingOrder = sortingOrder;
        return renderer;
    }

    private static UIPanel Panel(string name) => new SceneObject(name).AddComponent<UIPanel>();

    private static OrderItem Entry(OrderObjectType type, SceneObject? target) => new() { orderType = type, orderObj = target };

    /// <summary>
    /// The order of the entries matters, since it decides which table each one gets.
    /// </summary>
    private static UIOrderObjectList OrderList(string name, params OrderItem[] entries)
    {
        UIOrderObjectList list = new SceneObject(name).AddComponent<UIOrderObjectList>();
        list.orderObjectList.AddRange(entries);
        return list;
    }

    /// <summary>A particle order component with one renderer per list, each starting at sorting order -7.</summary>
    private static (UIParticleOrder Order, MeshRenderer[] Renderers) Particles(string name, int lists)
    {
        UIParticleOrder order = new SceneObject(name).AddComponent<UIParticleOrder>();
        var renderers = new MeshRenderer[lists];
        for (int i = 0; i < lists; i++)
        {
            renderers[i] = Skeleton(name + " fx" + i, -7);
            order.particleList.Add(new ParticleOrderList
            {
                listName = "list" + i,
                particleItemList = { new ParticleOrderItem { orderParticle = renderers[i] } },
            });
        }
        return (order, renderers);
    }

    [Fact]
    public void Skeleton_and_panel_take_their_tables_and_a_reserved_slot_takes_none()
    {
        MeshRenderer skeleton = Skeleton("Hero");
        UIPanel panel = Panel("Dialog");
        UIOrderObjectList list = OrderList("Order",
            Entry(OrderObjectType.Spine, skeleton.SceneObject),
            Entry(OrderObjectType.Reserved, new SceneObject("Slot")),
            Entry(OrderObjectType.UIPanel, panel.SceneObject));

        // Three entries but two tables: the reserved slot in the middle takes none, so the second
        // table reaches the panel.
        list.SetOrderDataList(Tables("{ { sortOrder = 10 }, { sortOrder = 20, depth = 3 } }"));

        Assert.Equal(10, skeleton.sortingOrder);
        Assert.Equal(3, panel.Depth);
        Assert.Equal(20, panel.SortingOrder);
        Assert.Equal(2, list.GetNeedCount());
    }

    [Fact]
    public void A_particle_entry_takes_one_table_per_particle_list_and_spare_tables_stay_unused()
    {
        UIPanel panel = Panel("Dialog");
        var (particles, renderers) = Particles("Burst", 3);
        UIOrderObjectList list = OrderList("Order",
            Entry(OrderObjectType.UIPanel, panel.SceneObject),
            Entry(OrderObjectType.Particle, particles.SceneObject));

        // The panel takes the first table and the three particle lists take 11, 12 and 13; need is
        // 1 + 3 = 4, so the fifth table, 99, stays unused.
        list.SetOrderDataList(Tables("{ { sortOrder = 1, depth = 2 }, { sortOrder = 11 }, { sortOrder = 12 }, { sortOrder = 13 }, { sortOrder = 99 } }"));

        Assert.Equal((1, 2), (panel.SortingOrder, panel.Depth));
        Assert.Equal(new[] { 11, 12, 13 }, renderers.Select(r => r.sortingOrder));
        Assert.Equal(4, list.GetNeedCount());
    }

    [Fact]
    public void When_the_tables_run_out_the_later_particle_lists_keep_their_order()
    {
        UIPanel panel = Panel("Dialog");
        var (particles, renderers) = Particles("Burst", 3);
        UIOrderObjectList list = OrderList("Order",
            Entry(OrderObjectType.UIPanel, panel.SceneObject),
            Entry(OrderObjectType.Particle, particles.SceneObject));

        // The panel uses the first table, which leaves one for three particle lists: the first
        // gets 6 and the others keep -7. Running short is no error.
        list.SetOrderDataList(TableList("{ { sortOrder = 5 }, { sortOrder = 6 } }"));

        Assert.Equal(5, panel.SortingOrder);
        Assert.Equal(new[] { 6, -7, -7 }, renderers.Select(r => r.sortingOrder));
    }

    /// <summary>
    /// Values are judged by their text: '12' counts although it is a string and 8.0 counts as 8,
    /// while 5.5, words, booleans and a missing value do not. 3000000000 fails because it exceeds
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("5.5", 0, false)]
    [InlineData("'ten'", 0, false)]
    [InlineData("nil", 0, false)]
    [InlineData("true", 0, false)]
    [InlineData("3000000000", 0, false)]
    [InlineData("'12'", 12, true)]
    [InlineData("-4", -4, true)]
    [InlineData("8.0", 8, true)]
    public void Order_values_count_only_when_their_text_is_a_32_bit_integer(string luaValue, int expected, bool given)
    {
        // Starting at 50 shows that a value that does not count writes 0 over the old order
        // instead of leaving it.
        MeshRenderer skeleton = Skeleton("Hero", sortingOrder: 50);
        UIPanel panel = Panel("Dialog");
        panel.SortingOrder = 50;
        panel.Depth = 50;
        var (particles, renderers) = Particles("Burst", 1);
        UIOrderObjectList list = OrderList("Order",
            Entry(OrderObjectType.Spine, skeleton.SceneObject),
            Entry(OrderObjectType.UIPanel, panel.SceneObject),
            Entry(OrderObjectType.Particle, particles.SceneObject));
        string t = "{ sortOrder = " + luaValue + ", depth = " + luaValue + " }";

        list.SetOrderDataList(Tables("{ " + t + ", " + t + ", " + t + " }"));

        Assert.Equal(expected, skeleton.sortingOrder);
        Assert.Equal((expected, expected), (panel.SortingOrder, panel.Depth));
        // Particles differ from skeletons and panels: without a usable value they keep their old
        // order, here -7.
        Assert.Equal(given ? expected : -7, renderers[0].sortingOrder);
    }

    [Fact]
    public void A_nested_order_list_under_a_mixture_entry_applies_its_own_slice()
    {
        MeshRenderer first = Skeleton("First"), inner = Skeleton("Inner"), last = Skeleton("Last");
        UIPanel innerPanel = Panel("InnerPanel");
        UIOrderObjectList nested = OrderList("Nested",
            Entry(OrderObjectType.UIPanel, innerPanel.SceneObject),
            Entry(OrderObjectType.Reserved, innerPanel.SceneObject),
            Entry(OrderObjectType.Spine, inner.SceneObject));
        UIOrderObjectList list = OrderList("Order",
            Entry(OrderObjectType.Spine, first.SceneObject),
            Entry(OrderObjectType.Mixture, nested.SceneObject),
            Entry(OrderObjectType.Spine, last.SceneObject));

        // The nested list needs two tables, since its reserved slot takes none. First gets 1, the
        // nested panel and skeleton get 2 and 3, and Last carries on at 4.
        list.SetOrderDataList(Tables("{ { sortOrder = 1 }, { sortOrder = 2, depth = 9 }, { sortOrder = 3 }, { sortOrder = 4 } }"));

        Assert.Equal(4, list.GetNeedCount());
        Assert.Equal(new[] { 1, 3, 4 }, new[] { first, inner, last }.Select(r => r.sortingOrder));
        Assert.Equal((2, 9), (innerPanel.SortingOrder, innerPanel.Depth));
    }

    /// <summary>
    /// With five tables the skeleton takes 1, the component takes 2 and 3, and the last entry takes
    /// 4. With two tables the component gets only the one that is left, and the last entry gets
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(OrderObjectType.Particle, 5, new[] { 2, 3 })]
    [InlineData(OrderObjectType.Mixture, 5, new[] { 2, 3 })]
    [InlineData(OrderObjectType.Particle, 2, new[] { 2 })]
    public void Any_order_component_gets_a_fresh_slice_of_its_needed_count(OrderObjectType kind, int tableCount, int[] expected)
    {
        MeshRenderer skeleton = Skeleton("Hero");
        RecordingOrder recorder = new SceneObject("Custom").AddComponent<RecordingOrder>();
        recorder.need = 2;
        UIOrderObjectList list = OrderList("Order",
            Entry(OrderObjectType.Spine, skeleton.SceneObject),
            Entry(kind, recorder.SceneObject),
            Entry(OrderObjectType.Spine, skeleton.SceneObject));
        List<LuaTable?> tables = TableList("{ " + string.Join(", ", Enumerable.Range(1, tableCount).Select(i => "{ sortOrder = " + i + " }")) + " }");

        list.SetOrderDataList(tables);

        Assert.Equal(expected, recorder.received);
        // First and last entry are the same skeleton, so it ends at 4 if the last entry got a
        // table and stays at 1 if the tables ran out.
        Assert.Equal(tableCount > 3 ? 4 : 1, skeleton.sortingOrder);
        // The caller's list must keep its length: tables are handed on as a slice, not removed
        // from it.
        Assert.Equal(tableCount, tables.Count);
    }

    [Fact]
    public void Entries_without_object_or_component_take_no_table_but_a_missing_renderer_or_panel_does()
    {
        MeshRenderer skeleton = Skeleton("Hero");
        UIPanel panel = Panel("Dialog");
        var gone = new SceneObject("Gone");
        // Destroyed rather than null, to check that a dead object is skipped just like a missing
        // one.
        EngineObject.DestroyImmediate(gone);
        UIOrderObjectList list = OrderList("Order",
            Entry(OrderObjectType.Spine, null),
            Entry(OrderObjectType.UIPanel, gone),
            Entry(OrderObjectType.Particle, new SceneObject("NoOrderComponent")),
            Entry(OrderObjectType.Spine, new SceneObject("NoRenderer")),
            Entry(OrderObjectType.UIPanel, new SceneObject("NoPanel")),
            Entry((OrderObjectType)42, skeleton.SceneObject),
            Entry(OrderObjectType.Spine, skeleton.SceneObject),
            Entry(OrderObjectType.UIPanel, panel.SceneObject));
        // Puts a null entry among the others, as a list filled from outside may hold one.
        list.orderObjectList.Insert(1, null!);

        // NoRenderer uses up 100 and NoPanel 200, because their type alone claims a table. The
        // null entry, the null and destroyed objects, the missing order component and the unknown
        // type 42 claim none, so the last two entries get 30 and 40.
        list.SetOrderDataList(Tables("{ { sortOrder = 100 }, { sortOrder = 200 }, { sortOrder = 30 }, { sortOrder = 40, depth = 1 } }"));

        Assert.Equal(30, skeleton.sortingOrder);
        Assert.Equal((40, 1), (panel.SortingOrder, panel.Depth));
        Assert.Equal(4, list.GetNeedCount());
    }

    [Fact]
    public void No_tables_or_an_empty_table_leaves_everything_as_it_is()
    {
        MeshRenderer skeleton = Skeleton("Hero", sortingOrder: 8);
        UIPanel panel = Panel("Dialog");
        panel.Depth = 6;
        UIOrderObjectList list = OrderList("Order",
            Entry(OrderObjectType.Spine, skeleton.SceneObject),
            Entry(OrderObjectType.UIPanel, panel.SceneObject));

        // The casts choose between the Lua table and list overloads; both must accept null.
        list.SetOrderDataList((LuaTable?)null);
        list.SetOrderDataList((List<LuaTable?>?)null);
        list.SetOrderDataList(Tables("{}"));
        list.SetOrderDataList(new List<LuaTable?>());

        // Having no table at all leaves the old value alone, unlike a table without a usable
        // sortOrder, which sets 0.
        Assert.Equal(8, skeleton.sortingOrder);
        Assert.Equal(6, panel.Depth);
    }

    [Fact]
    public void Array_entries_that_are_not_tables_give_nothing()
    {
        MeshRenderer skeleton = Skeleton("Hero", sortingOrder: 8);
        var (particles, renderers) = Particles("Burst", 2);
        UIOrderObjectList list = OrderList("Order", Entry(OrderObjectType.Spine, skeleton.SceneObject));

        // The number 17 fills the skeleton's slot without being a table, so the skeleton is set to
        // 0.
        list.SetOrderDataList(Tables("{ 17 }"));
        // The string uses up the first list's slot without effect and the second list still gets
        // 3, so a bad entry does not shift the ones after it.
        particles.SetOrderDataList(Tables("{ 'x', { sortOrder = 3 } }"));

        Assert.Equal(0, skeleton.sortingOrder);
        Assert.Equal(new[] { -7, 3 }, renderers.Select(r => r.sortingOrder));
    }

    /// <summary>
    /// Rebuilding draw calls costs time, so an unchanged sorting order must not mark the widgets,
    /// while depth is still applied.
    /// </summary>
    [Fact]
    public void A_panel_already_at_the_sorting_order_keeps_its_draw_calls_but_takes_the_depth()
    {
        UIPanel panel = Panel("Dialog");
        CountingWidget widget = UITools.AddWidget<CountingWidget>(panel.SceneObject, "Widget");
        panel.SortingOrder = 20;
        // Lets the change notices from setting up the panel run out before the counter is reset;
        // otherwise they would be counted below.
        _env.World!.Step(0.02f);
        widget.changes = 0;
        UIOrderObjectList list = OrderList("Order", Entry(OrderObjectType.UIPanel, panel.SceneObject));

        list.SetOrderDataList(Tables("{ { sortOrder = 20, depth = 5 } }"));
        Assert.Equal(0, widget.changes);
        Assert.Equal(5, panel.Depth);

        // Only sortOrder differs from the call before, so the one change counted comes from it and
        // not from depth.
        list.SetOrderDataList(Tables("{ { sortOrder = 21, depth = 5 } }"));
        Assert.Equal(1, widget.changes);
        Assert.Equal(21, panel.SortingOrder);
    }

    /// <summary>
    /// An item orders the renderer on its own object; with isContainsChildren it also reaches
    /// renderers at any depth below, inactive ones included.
    /// </summary>
    [Fact]
    public void Particle_lists_order_the_renderers_below_their_components_only_when_asked()
    {
        var host = new SceneObject("Burst");
        UIParticleOrder order = host.AddComponent<UIParticleOrder>();
        SceneObject withChildren = Child(host, "WithChildren");
        MeshRenderer own = withChildren.AddComponent<MeshRenderer>();
        MeshRenderer inactiveChild = Child(withChildren, "Sparks").AddComponent<MeshRenderer>();
        inactiveChild.SceneObject.SetActive(false);
        MeshRenderer deepChild = Child(Child(withChildren, "Trail"), "Glow").AddComponent<MeshRenderer>();
        SceneObject alone = Child(host, "Alone");
        MeshRenderer aloneRenderer = alone.AddComponent<MeshRenderer>();
        MeshRenderer aloneChild = Child(alone, "Smoke").AddComponent<MeshRenderer>();
        SceneObject bare = Child(host, "NoRenderer");
        // The object above it has no renderer of its own, so this child is not ordered although
        // the item asks for children.
        MeshRenderer bareChild = Child(bare, "Dust").AddComponent<MeshRenderer>();
        foreach (MeshRenderer r in new[] { own, inactiveChild, deepChild, aloneRenderer, aloneChild, bareChild }) r.sortingOrder = -1;
        order.particleList.Add(new ParticleOrderList
        {
            particleItemList =
            {
                new ParticleOrderItem { orderParticle = withChildren.Transform, isContainsChildren = true },
                new ParticleOrderItem { orderParticle = aloneRenderer },
                new ParticleOrderItem { orderParticle = bare.Transform, isContainsChildren = true },
                new ParticleOrderItem(),
            },
        });
        // A null list still counts as one in GetNeedCount and uses up a table, here 31, without
        // effect.
        order.particleList.Add(null!);

        order.SetOrderDataList(Tables("{ { sortOrder = 30 }, { sortOrder = 31 } }"));

        Assert.Equal(new[] { 30, 30, 30 }, new[] { own, inactiveChild, deepChild }.Select(r => r.sortingOrder));
        // Without the flag the item stops at its own renderer, so the child keeps -1.
        Assert.Equal((30, -1), (aloneRenderer.sortingOrder, aloneChild.sortingOrder));
        Assert.Equal(-1, bareChild.sortingOrder);
        Assert.Equal(2, order.GetNeedCount());
    }

    [Fact]
    public void A_particle_order_takes_an_empty_table_without_change()
    {
        var (particles, renderers) = Particles("Burst", 2);

        particles.SetOrderDataList(Tables("{}"));
        particles.SetOrderDataList((LuaTable?)null);

        Assert.Equal(new[] { -7, -7 }, renderers.Select(r => r.sortingOrder));
    }

    /// <summary>
    /// A Mixture entry may name any object, even the one that holds the list, and following it
    /// without a check would never end.
    /// </summary>
    [Fact]
    public void A_list_that_leads_back_to_itself_is_reported_instead_of_recursing()
    {
        MeshRenderer skeleton = Skeleton("Hero");
        UIOrderObjectList list = OrderList("Order", Entry(OrderObjectType.Spine, skeleton.SceneObject));
        list.orderObjectList.Insert(0, Entry(OrderObjectType.Mixture, list.SceneObject));

        // The entry leading back adds 0, so only the skeleton counts.
        Assert.Equal(1, list.GetNeedCount());
        list.SetOrderDataList(Tables("{ { sortOrder = 4 } }"));

        // The looping entry takes no table either, so the single one still reaches the skeleton.
        Assert.Equal(4, skeleton.sortingOrder);
        Assert.Contains(_errors, e => e.Contains("Order", StringComparison.Ordinal) && e.Contains("lead back", StringComparison.Ordinal));
    }

    [Fact]
    public void Scripts_build_entries_and_apply_orders_from_their_own_tables()
    {
        MeshRenderer skeleton = Skeleton("Hero");
        UIPanel panel = Panel("Dialog");
        var (particles, renderers) = Particles("Burst", 2);
        UIOrderObjectList list = new SceneObject("Order").AddComponent<UIOrderObjectList>();

        // The script asks for the need first and builds that many tables: 1 + 0 + 1 + 2 = 4. Table
        // i carries sortOrder i * 10, so the skeleton gets 10, the panel 20 and the two particle
        // lists 30 and 40.
        object?[] results = _lua.DoString("""
            local list, hero, dialog, burst = ...
            local T = Tessarin
            local function entry(kind, obj)
                local item = T.OrderItem.New()
                item.orderType = kind
                item.orderObj = obj
                return item
            end
            local reserved = entry(T.OrderObjectType.Reserved, hero)
            local slot = T.ReservedOrderItem.New()
            slot.orderKey = "tips"
            reserved.reservedList = { slot }
            list.orderObjectList = {
                entry(T.OrderObjectType.Spine, hero), reserved,
                entry(T.OrderObjectType.UIPanel, dialog), entry(T.OrderObjectType.Particle, burst),
            }
            local need = list:GetNeedCount()
            local tables = {}
            for i = 1, need do tables[i] = { sortOrder = i * 10, depth = i } end
            list:SetOrderDataList(tables)
            local particles = burst:GetComponent(T.UIParticleOrder)
            return need, #list.orderObjectList, list.orderObjectList[2].reservedList[1].reservedCount,
                particles.particleList[2].listName
            """, "=order", list, skeleton.SceneObject, panel.SceneObject, particles.SceneObject);

        // Numbers come back from Lua as doubles, so the expected values are written as doubles
        // too.
        Assert.Equal(4.0, results[0]);
        Assert.Equal(4.0, results[1]);
        // The script never sets reservedCount, so this is its starting value; it adds nothing to
        // the need above.
        Assert.Equal(1.0, results[2]);
        // Lua counts from 1, so its second list is the one named "list1" here.
        Assert.Equal("list1", results[3]);
        Assert.Equal(10, skeleton.sortingOrder);
        Assert.Equal((20, 2), (panel.SortingOrder, panel.Depth));
        Assert.Equal(new[] { 30, 40 }, renderers.Select(r => r.sortingOrder));
        // The Lua arrays assigned by the script have become typed lists that C# can read, with
        // indexes starting at 0.
        Assert.Equal("tips", list.orderObjectList[1].reservedList[0].orderKey);
    }

    [Fact]
    public void Order_entries_and_particle_lists_come_from_template_data()
    {
        // References are resolved by path below the root, for example "Burst/Sparks", and may
        // point to objects that come later in the document; the order type is given by its enum
        // name.
        TemplateDocument document = TemplateDocument.Parse("""
            {
              "name": "Screen",
              "components": [ { "type": "UIOrderObjectList", "fields": { "orderObjectList": [
                { "orderType": "Spine", "orderObj": { "ref": "Hero" } },
                { "orderType": "Particle", "orderObj": { "ref": "Burst" } }
              ] } } ],
              "children": [
                { "name": "Hero", "components": [ { "type": "MeshRenderer" } ] },
                { "name": "Burst", "components": [ { "type": "UIParticleOrder", "fields": { "particleList": [
                  { "listName": "sparks", "particleItemList": [
                    { "orderParticle": { "ref": "Burst/Sparks", "component": "MeshRenderer" }, "isContainsChildren": true } ] }
                ] } } ],
                  "children": [ { "name": "Sparks", "components": [ { "type": "MeshRenderer" } ],
                    "children": [ { "name": "Tail", "components": [ { "type": "MeshRenderer" } ] } ] } ] }
              ]
            }
            """, "screen.prefab");
        SceneObject screen = document.Instantiate();
        UIOrderObjectList list = screen.GetComponent<UIOrderObjectList>()!;

        list.SetOrderDataList(Tables("{ { sortOrder = 3 }, { sortOrder = 4 } }"));

        Assert.Equal(2, list.GetNeedCount());
        Assert.Equal(3, screen.Transform.Find("Hero")!.GetComponent<Renderer>()!.sortingOrder);
        // Burst has no renderer itself; Sparks is ordered directly and Tail through
        // isContainsChildren, so both get the second table.
        Assert.Equal(new[] { 4, 4 }, screen.Transform.Find("Burst")!.SceneObject.GetComponentsInChildren<Renderer>().Select(r => r.sortingOrder));
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>An order component of its own kind that records the sorting orders it receives.</summary>
    private sealed class RecordingOrder : BaseOrderComponent
    {
        public int need;
        public int[] received = [];

        public override int GetNeedCount() => need;

        /// <summary>
        /// Expects a list without null entries, each with a sortOrder; anything else throws and
        /// fails the test. The numbers are copied out at once, so later changes to the list cannot
        /// alter the record.
        /// </summary>
        public override void SetOrderDataList(List<LuaTable?>? orderTables)
            => received = orderTables!.Select(t => Convert.ToInt32(t!["sortOrder"], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>A widget that counts the times it is told to fill its geometry again.</summary>
    private sealed class CountingWidget : UIWidget
    {
        public int changes;

        /// <summary>
        /// The base call keeps the widget working as usual, so counting does not alter what the
        /// panel sees.
        /// </summary>
        public override void MarkAsChanged()
        {
            changes++;
            base.MarkAsChanged();
        }
    }
}

/*
 * Checks the items of the home map: how they pass on clicks, and how floors turn into collider
 * depth so that the front item gets the touch. Characters move their assigned collider when
 * SetFloor is called, whereas furniture moves the colliders of its own object on its first frame,
 * from colliderFloor. Smaller z is nearer to the touch. The last tests put this together, with
 * injected touches on overlapping items and with a copied map.
 */
using Nimbo.Client.Tests.Net;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class MubMapItemTests : IDisposable
{
    private const int UILayer = 5;
    private static readonly Vector2 ScreenCentre = new(640f, 360f);

    private readonly ClientTestEnvironment _env = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _env.Dispose();
    }

    private World World => _env.World!;

    /// <summary>
    /// Keeps the "Error: " prefix, so expected messages in these tests include it.
    /// </summary>
    private List<string> Errors => _log.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Builds a character with its collider already assigned, since SetFloor moves charCollider and
    /// does not look for a collider by itself. The default centre puts items on top of each other
    /// at the screen centre.
    /// </summary>
    private static (MubMapCharacter Character, BoxCollider Box) Character(string name, int index, Vector3? centre = null)
    {
        var go = new SceneObject(name) { Layer = UILayer };
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.center = centre ?? Vector3.zero;
        box.size = new Vector3(0.5f, 0.5f, 0f);
        MubMapCharacter character = go.AddComponent<MubMapCharacter>();
        character.charCollider = box;
        character.itemIndex = index;
        return (character, box);
    }

    /// <summary>
    /// Only stores the floor. The collider keeps its depth until the world runs the furniture's
    /// first frame.
    /// </summary>
    private static MubMapFurniture Furniture(string name, int floor)
    {
        var go = new SceneObject(name) { Layer = UILayer };
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0f);
        MubMapFurniture furniture = go.AddComponent<MubMapFurniture>();
        furniture.colliderFloor = floor;
        return furniture;
    }

    [Fact]
    public void Click_and_long_press_report_the_index_to_the_latest_callbacks()
    {
        MubMapItem item = new SceneObject("Lamp").AddComponent<MubMapItem>();
        var calls = new List<string>();
        // Without callbacks both calls do nothing, and the index is still at its unset value of
        // -1.
        item.OnItemClick();
        item.OnItemLongPress();
        Assert.Equal(-1, item.itemIndex);

        item.SetItemInfo(4, i => calls.Add("click " + i), i => calls.Add("long " + i));
        item.OnItemClick();
        item.OnItemLongPress();
        // Setting the info again replaces both callbacks. The null removes the old long press, so
        // the last call below adds nothing.
        item.SetItemInfo(5, i => calls.Add("other click " + i), null);
        item.OnItemClick();
        item.OnItemLongPress();

        Assert.Equal(new[] { "click 4", "long 4", "other click 5" }, calls);
    }

    /// <summary>
    /// The depth is -0.01 per floor and -0.001 per index: floor -1 with index 2 gives 0.01 - 0.002
    /// = 0.008. Index 6 is still accepted; 7 logs an error, yet the collider moves all the same.
    /// </summary>
    [Theory]
    [InlineData(2, 3, -0.023f, false)]
    [InlineData(0, 0, 0f, false)]
    [InlineData(1, 6, -0.016f, false)]
    [InlineData(1, 7, -0.017f, true)]
    [InlineData(-1, 2, 0.008f, false)]
    public void A_character_collider_moves_to_its_floor_and_index_depth_keeping_x_and_y(int floor, int index, float z, bool tooMany)
    {
        (MubMapCharacter character, BoxCollider box) = Character("Hero", index, new Vector3(0.25f, -0.5f, 7f));
        // Calls through the base type, as a caller holding any item would, and must still reach
        // the character's own behaviour.
        MubMapItem asItem = character;

        asItem.SetFloor(floor);

        Assert.Equal(floor, character.colliderFloor);
        Assert.Equal(0.25f, box.center.x);
        Assert.Equal(-0.5f, box.center.y);
        Assert.Equal(z, box.center.z, 1e-6f);
        Assert.Equal(tooMany ? new[] { "Error: 家园中，角色个数大于6个，违背策划约定，请找策划" } : [], Errors);
    }

    /// <summary>
    /// Covers both ways of lacking a collider: a field that is null and one whose collider was
    /// destroyed. Each logs an error, and the object's other collider is not used as a substitute,
    /// though the floor number is still stored.
    /// </summary>
    [Fact]
    public void A_character_without_its_collider_is_reported_and_nothing_moves()
    {
        (MubMapCharacter character, BoxCollider box) = Character("Hero", 1, new Vector3(0f, 0f, 3f));
        BoxCollider other = character.SceneObject.AddComponent<BoxCollider>();
        character.charCollider = null;

        character.SetFloor(2);
        character.charCollider = box;
        EngineObject.DestroyImmediate(box);
        character.SetFloor(3);

        Assert.Equal(3, character.colliderFloor);
        Assert.Equal(0f, other.center.z);
        Assert.Equal(Enumerable.Repeat("Error: 没有collider，该character有问题，obj = Hero", 2), Errors);
    }

    [Fact]
    public void Only_characters_take_a_floor_from_the_scripts()
    {
        MubMapFurniture furniture = Furniture("Sofa", 2);
        // Lets the furniture take its own depth first, -0.02 for floor 2, so that a later change
        // by SetFloor would be noticed.
        World.Step(0.02f);
        BoxCollider box = furniture.GetComponent<BoxCollider>()!;
        MubMapItem plain = furniture.SceneObject.AddComponent<MubMapItem>();

        furniture.SetFloor(5);
        plain.SetFloor(5);

        Assert.Equal(2, furniture.colliderFloor);
        Assert.Equal(-0.02f, box.center.z, 1e-6f);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Furniture uses the floor alone, -0.01 for each, without the index step that characters have.
    /// </summary>
    [Theory]
    [InlineData(-1, 0.01f)]
    [InlineData(0, 0f)]
    [InlineData(3, -0.03f)]
    public void Furniture_moves_every_collider_of_its_object_to_its_floor_once_on_its_first_frame(int floor, float z)
    {
        MubMapFurniture furniture = Furniture("Sofa", floor);
        BoxCollider first = furniture.GetComponent<BoxCollider>()!;
        first.center = new Vector3(0.1f, 0.2f, 0.5f);
        BoxCollider second = furniture.SceneObject.AddComponent<BoxCollider>();
        SceneObject cushion = UITools.AddChild(furniture.SceneObject, "Cushion");
        BoxCollider child = cushion.AddComponent<BoxCollider>();
        child.center = new Vector3(0f, 0f, 0.5f);
        Assert.Equal(0.5f, first.center.z);

        World.Step(0.02f);
        // Changed after the first frame, so the second step must leave the depth as it is.
        furniture.colliderFloor = 9;
        World.Step(0.02f);

        Assert.Equal(new Vector3(0.1f, 0.2f, z), first.center);
        Assert.Equal(z, second.center.z);
        // The cushion is a child object, and only colliders on the furniture's own object are
        // moved.
        Assert.Equal(0.5f, child.center.z);
    }

    [Fact]
    public void Of_overlapping_items_the_touch_reaches_the_one_staggered_in_front()
    {
        UIRoot.Create(UILayer);
        UITouchInjector touches = UITouchInjector.Install();
        var clicks = new List<int>();
        var longPresses = new List<int>();
        (MubMapCharacter first, _) = Character("First", 0);
        (MubMapCharacter fourth, _) = Character("Fourth", 3);
        MubMapFurniture shelf = Furniture("Shelf", 2);
        foreach (MubMapItem item in new MubMapItem[] { first, fourth, shelf })
        {
            // The shelf has no index of its own (-1), so it reports 9 and can be told apart from
            // the characters.
            item.SetItemInfo(item.itemIndex < 0 ? 9 : item.itemIndex, clicks.Add, longPresses.Add);
            UIEventListener listener = UIEventListener.Get(item.SceneObject);
            listener.onClick = _ => item.OnItemClick();
            listener.onLongPress = _ => item.OnItemLongPress();
        }
        // The depths are now -0.010 for first and -0.013 for fourth, so fourth is in front and the
        // first tap reports 3.
        first.SetFloor(1);
        fourth.SetFloor(1);
        shelf.SceneObject.SetActive(false);

        void Tap()
        {
            touches.Press(ScreenCentre);
            World.Step(1f / 60f);
            touches.Release();
            World.Step(1f / 60f);
        }

        Tap();
        // Floor 2 takes first to -0.020, ahead of fourth, so the second tap reports 0.
        first.SetFloor(2);
        Tap();
        shelf.SceneObject.SetActive(true);
        // With first back at -0.010, the shelf on floor 2 lies in front at -0.020 and the third
        // tap reports 9.
        first.SetFloor(1);
        Tap();
        touches.Press(ScreenCentre);
        // Holds the touch for 90 frames, 1.5 seconds. This gives one long press and no further
        // click on release.
        for (int i = 0; i < 90; i++) World.Step(1f / 60f);
        touches.Release();
        World.Step(1f / 60f);

        Assert.Equal(new[] { 3, 0, 9 }, clicks);
        Assert.Equal(new[] { 9 }, longPresses);
    }

    [Fact]
    public void A_copied_home_map_keeps_its_roots_colliders_and_floors_but_not_the_callbacks()
    {
        var map = new SceneObject("HomeMap") { Layer = UILayer };
        MubMapAssistant assistant = map.AddComponent<MubMapAssistant>();
        Assert.Empty(assistant.furRoots);
        Assert.Empty(assistant.effRoots);
        MubMapFurniture furniture = Furniture("Bed", 3);
        furniture.Transform.SetParent(map.Transform, false);
        (MubMapCharacter character, _) = Character("Maid", 2);
        character.Transform.SetParent(map.Transform, false);
        character.SetItemInfo(2, _ => { }, _ => { });
        SceneObject effect = UITools.AddChild(map, "Sparkles");
        assistant.furRoots.Add(furniture.SceneObject);
        assistant.effRoots.Add(effect);

        SceneObject copy = EngineObject.Instantiate(map);
        // The copied bed needs its first frame to move its collider to -0.03.
        World.Step(0.02f);

        MubMapAssistant copied = copy.GetComponent<MubMapAssistant>()!;
        // References to objects inside the map point to the copies' own children, not back to the
        // source map.
        Assert.Equal(new[] { copy.Transform.Find("Bed")!.SceneObject }, copied.furRoots);
        Assert.Equal(new[] { copy.Transform.Find("Sparkles")!.SceneObject }, copied.effRoots);
        MubMapCharacter maid = copy.GetComponentInChildren<MubMapCharacter>()!;
        Assert.Same(maid.GetComponent<BoxCollider>(), maid.charCollider);
        Assert.Equal(2, maid.itemIndex);
        // The index is copied but the callbacks are not, so SetItemInfo has to be called again on
        // the items of a copy.
        Assert.Null(maid.onItemClick);
        Assert.Null(maid.onItemLongPress);
        MubMapFurniture bed = copy.GetComponentInChildren<MubMapFurniture>()!;
        Assert.Equal(3, bed.colliderFloor);
        Assert.Equal(-0.03f, bed.GetComponent<BoxCollider>()!.center.z, 1e-6f);
    }
}

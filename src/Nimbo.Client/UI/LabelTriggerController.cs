using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// Lays invisible clickable hot-spots over ranges of a label's printed characters (links inside a text).
/// Call <see cref="UpdateUIText"/> after every change of the label's text, then <see cref="AddButton"/>
/// for each range; a range that wraps gets one hot-spot per line.
/// </summary>
[ScriptExport]
public class LabelTriggerController : Behaviour
{
    /// <summary>Name of the hot-spot template; its copies carry names starting with it.</summary>
    public const string CloneName = "triggerClone";

    public const string BadIndexError = "索引输入有误";
    public const string IndexBeyondLabelError = "索引超出label长度";

    public UILabel? label;
    public SceneObject? clone;
    public bool init;
    public List<Vector2> characterPosList = new();
    public List<int> characterList = new();
    public int width;
    public int height;
    public Vector2 pivot;
    public Vector3 offset;

    protected override void Awake() => Init();

    /// <summary>Finds the label on this object (adding one when missing).</summary>
    protected virtual void Init()
    {
        label = GetComponent<UILabel>() ?? SceneObject.AddComponent<UILabel>();
        init = true;
    }

    /// <summary>Removes the hot-spots made so far and reads the label's character corners again.</summary>
    public void UpdateUIText()
    {
        if (!init) Init();
        if (clone is not null && !EngineObject.IsNullOrDestroyed(clone)) RemoveHotSpots();
        else clone = CreateTemplate();

        UILabel lab = label!;
        width = lab.Width;
        height = lab.Height;
        pivot = lab.PivotOffset;
        offset = new Vector3(-pivot.x * width, (1f - pivot.y) * height, 0f);
        lab.GetCharacterCorners(characterPosList, characterList);
    }

    /// <summary>
    /// A hot-spot over printed characters <paramref name="startIndex"/> to <paramref name="finishIndex"/>
    /// (1-based, inclusive) that runs <paramref name="onClickAction"/> when clicked; <paramref name="handler"/>
    /// learns each hot-spot's place and size.
    /// </summary>
    public void AddButton(EventDelegate.Callback onClickAction, int startIndex, int finishIndex, LabelTriggerDataHandler? handler)
    {
        if (!init) Init();
        if (startIndex <= 0 || finishIndex < startIndex)
        {
            VT_Debug.LogError(BadIndexError);
            return;
        }
        // The text length counts markup and line breaks; the corners only printed characters.
        if (finishIndex > label!.Text.Length || finishIndex > characterPosList.Count / 2)
        {
            VT_Debug.LogError(IndexBeyondLabelError);
            return;
        }
        CreateButton(onClickAction, startIndex - 1, finishIndex - 1, handler);
    }

    /// <summary>One hot-spot per line segment of the printed characters <paramref name="s"/> to <paramref name="f"/> (0-based).</summary>
    protected virtual void CreateButton(EventDelegate.Callback onClickAction, int s, int f, LabelTriggerDataHandler? handler)
    {
        SceneObject? current = null;
        int first = s;
        for (int k = s; k <= f; k++)
        {
            Vector2 bottomLeft = characterPosList[2 * k];
            if (current is not null && bottomLeft.y == characterPosList[2 * first].y) continue;
            if (current is not null) FinishSegment(current, first, k - 1, handler);
            first = k;
            current = StartSegment(bottomLeft, onClickAction);
        }
        if (current is not null) FinishSegment(current, first, f, handler);
    }

    private SceneObject StartSegment(Vector2 bottomLeft, EventDelegate.Callback onClickAction)
    {
        SceneObject hotSpot = EngineObject.Instantiate(clone!, Transform, false);
        Transform t = hotSpot.Transform;
        t.LocalScale = Vector3.one;
        t.LocalPosition = new Vector3(bottomLeft.x + offset.x, bottomLeft.y + offset.y, offset.z);
        UIButton? button = hotSpot.GetComponent<UIButton>();
        if (button is not null) EventDelegate.Add(button.onClick, onClickAction);
        hotSpot.SetActive(true);
        return hotSpot;
    }

    private void FinishSegment(SceneObject hotSpot, int first, int last, LabelTriggerDataHandler? handler)
    {
        Vector2 size = characterPosList[2 * last + 1] - characterPosList[2 * first];
        hotSpot.GetComponent<UISprite>()?.SetDimensions((int)size.x, (int)size.y);
        Transform t = hotSpot.Transform;
        Vector3 centre = t.LocalPosition + new Vector3(size.x * 0.5f, size.y * 0.5f, 0f);
        t.LocalPosition = centre;
        BoxCollider? box = hotSpot.GetComponent<BoxCollider>();
        if (box is not null) box.size = new Vector3(size.x, size.y, 0f);
        handler?.Invoke(new LabelTriggerData(hotSpot, new Vector2(centre.x, centre.y), size));
    }

    private void RemoveHotSpots()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = Transform.GetChild(i).SceneObject;
            if (ReferenceEquals(child, clone) || !child.Name.StartsWith(clone!.Name, StringComparison.Ordinal)) continue;
            // Hidden at once: the object itself goes at the end of the frame.
            child.SetActive(false);
            EngineObject.Destroy(child);
        }
    }

    /// <summary>The inactive hot-spot template: a white button with a box collider and a sprite, beside the label.</summary>
    private SceneObject CreateTemplate()
    {
        var template = new SceneObject(CloneName) { Layer = SceneObject.Layer };
        template.SetActive(false);
        template.Transform.SetParent(Transform.Parent, false);
        template.AddComponent<UISprite>();
        template.AddComponent<BoxCollider>();
        UIButton button = template.AddComponent<UIButton>();
        button.hover = Color.white;
        button.pressed = Color.white;
        button.disabledColor = Color.white;
        return template;
    }
}

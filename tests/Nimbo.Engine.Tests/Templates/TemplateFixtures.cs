/*
 * Supplies components, data assets and serializable values for template tests to fill, copy and
 * inspect. One behaviour spreads plain values, engine structs, collections, nested data and object
 * references over its fields, along with private, excluded and readonly ones. The remaining types
 * record what happened to them: one behaviour writes to a static journal when it wakes and is
 * enabled, and a data asset counts its load calls. The journal outlives any single object, so its
 * contents depend on what ran before.
 */
namespace Nimbo.Engine.Tests.Templates;

public enum TplMood { Calm, Angry, Sleepy }

[Flags]
public enum TplFlags { None = 0, Red = 1, Blue = 2 }

[Serializable]
public class TplStats
{
    public int hp;
    public List<string> tags = new();
    /// <summary>
    /// Has the type of its own holder, so data can nest to any depth; it starts null, which keeps
    /// construction from recursing.
    /// </summary>
    public TplStats? inner;
    public SceneObject? owner;
}

[Serializable]
public struct TplPoint
{
    public int x;
    /// <summary>
    /// Stays null in a default TplPoint, unlike the arrays in the classes here, which start empty.
    /// </summary>
    public int[]? values;
}

/// <summary>A behaviour with a field of every kind the template model knows.</summary>
public class TplFields : Behaviour
{
    public int count;
    public long big;
    public ulong huge;
    public byte small;
    public sbyte tiny;
    public short shortValue;
    public float speed;
    public double precise;
    public decimal money;
    public bool flag;
    public char letter;
    public string title = "";
    public TplMood mood;
    public TplFlags flags;
    public Vector2 size;
    public Vector3 offset;
    public Vector4 weights;
    /// <summary>
    /// A default Quaternion would have four zero components, which is not a rotation.
    /// </summary>
    public Quaternion turn = Quaternion.identity;
    public Color tint;
    public Color32 tint32;
    public Rect area;
    public int[] numbers = Array.Empty<int>();
    public List<int> list = new();
    public TplStats stats = new();
    public TplPoint point;
    public TplStats[] statsArray = Array.Empty<TplStats>();
    public List<SceneObject?> group = new();
    public AnimationCurve curve = new();
    public SceneObject? target;
    public TplFields? peer;
    public Transform? anchor;
    public Behaviour? anyBehaviour;
    public TextAsset? text;
    public EngineObject? anything;
    public Template? template;

    /// <summary>
    /// Private, but marked with the attribute; tests reach it through Marked.
    /// </summary>
    [TemplateField] private int _marked;
    /// <summary>
    /// Private and unmarked. The non-zero start lets a test tell an untouched value from a cleared
    /// one.
    /// </summary>
    private int _runtime = 7;
    [NotTemplateField] public int skipped;
    public readonly int fixedValue = 3;
    public Action? callback;

    public int Marked { get => _marked; set => _marked = value; }
    public int Runtime { get => _runtime; set => _runtime = value; }
}

/// <summary>Writes what it sees at Awake into a shared journal.</summary>
public class TplAwakeProbe : Behaviour
{
    /// <summary>
    /// Shared by all instances and not cleared here, so a test that compares the whole list must
    /// empty it first.
    /// </summary>
    public static readonly List<string> Journal = new();

    public int value;
    public TplAwakeProbe? child;

    /// <summary>
    /// The entry holds the values as they are at this moment, so it shows whether fields and
    /// references were set before Awake. A probe named P with value 5 and a child holding 9 writes
    /// "P.Awake(5, child 9)".
    /// </summary>
    protected internal override void Awake()
        => Journal.Add(child is null ? $"{Name}.Awake({value})" : $"{Name}.Awake({value}, child {child.value})");

    protected internal override void OnEnable() => Journal.Add($"{Name}.OnEnable");
}

/// <summary>A plain component (not a behaviour) with an inherited field.</summary>
public class TplPlainBase : Component
{
    public string baseText = "";
}

public sealed class TplPlain : TplPlainBase
{
    public int own;
}

[Serializable]
public class TplTrackRow
{
    public string key = "";
    public string[] events = Array.Empty<string>();
}

/// <summary>A data asset like the game's tracking configuration.</summary>
public sealed class TplTrackConfig : ScriptableData
{
    public List<TplTrackRow> rows = new();
    public TextAsset? notes;
    public ScriptableData? next;
    public TplMood mood;
    public int loadedCalls;

    /// <summary>
    /// A count, not a flag, so that a second call shows too.
    /// </summary>
    protected internal override void OnLoaded() => loadedCalls++;
}

/// <summary>Holds shaders named in a template.</summary>
public class TplShaderHolder : Component
{
    public Shader? shader;
    public Shader? missing;
}

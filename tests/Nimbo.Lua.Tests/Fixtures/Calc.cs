/*
 * Supplies the class that the binding tests drive from Lua, with an enum and a delegate type for
 * its members to use. Most methods return something simple made from their arguments, so the
 * result shows which overload ran and how the arguments were converted. Scripts fill the events
 * and delegate fields, and methods such as Raise, SendText and CallsBack fire them. Names,
 * parameter types and results are part of what the tests assert, down to the error text.
 */
using Nimbo.Engine;

namespace Nimbo.Lua.Tests.Fixtures;

/// <summary>
/// The values skip from 1 to 5, so a value cannot be mistaken for a position.
/// </summary>
[ScriptExport]
public enum Mode { Off = 0, On = 1, Auto = 5 }

[ScriptExport]
public delegate void Notify(string text);

/// <summary>A bound type with one member of every kind the scripts can reach.</summary>
[ScriptExport]
public class Calc
{
    private readonly double[] _slots = new double[4];

    /// <summary>
    /// The other constructor chains here, so an object is counted once whichever one made it.
    /// </summary>
    public Calc() { Instances++; }
    public Calc(double start) : this() { Value = start; }

    public static int Instances;
    public static string Shared { get; set; } = "shared";
    public const int Answer = 42;

    public double Value { get; set; }
    public int ReadOnlyCount => 3;
    /// <summary>
    /// C# code can set it; a script that tries gets a read-only error.
    /// </summary>
    [ScriptReadOnly] public string Label { get; set; } = "label";
    public int counter;
    public readonly int Fixed = 7;

    public double this[int i]
    {
        // Valid for 0 to 3; any other index throws from the array.
        get => _slots[i];
        set => _slots[i] = value;
    }

    public double Add(double a, double b) => a + b;

    [ScriptFastCall] public double Mul(double a, double b) => a * b;
    [ScriptFastCall] public bool Not(bool b) => !b;
    /// <summary>
    /// Integer division drops the fraction, and a zero divisor throws DivideByZeroException, whose
    /// message the scripts see.
    /// </summary>
    [ScriptFastCall] public int Div(int a, int b) => a / b;
    [ScriptFastCall] public static double Half(double a) => a / 2;
    /// <summary>
    /// Runs the handler while the fast call is still in progress; does nothing when OnText is null.
    /// </summary>
    [ScriptFastCall] public void CallsBack() => OnText?.Invoke("from a quick call");
    /// <summary>
    /// Returns its argument untouched: the truncation happens when the Lua number is converted to
    /// int.
    /// </summary>
    public int Truncate(int v) => v;
    public static int Max(int a, int b) => Math.Max(a, b);

    /// <summary>
    /// The returned text tells which overload was picked, by argument type or by count; a Dog fits
    /// none of them.
    /// </summary>
    public string Describe(double d) => "number";
    public string Describe(string s) => "string:" + s;
    public string Describe(Calc c) => "calc";
    public string Describe(double a, double b) => "two";

    /// <summary>
    /// With b left out, Sum(5) gives 15.
    /// </summary>
    public int Sum(int a, int b = 10) => a + b;
    public int Count(params object?[] items) => items.Length;
    public string Join(string separator, params string[] parts) => string.Join(separator, parts);

    [ScriptHidden] public void Secret() { }

    public void Fail(string message) => throw new InvalidOperationException(message);

    public byte[] Echo(byte[] b) => b;
    public int Length(byte[] b) => b.Length;
    public string Text(string s) => s;

    public long Big(long v) => v;
    public ulong UBig(ulong v) => v;
    public long MinLong() => long.MinValue;
    /// <summary>
    /// 2^64 - 1 needs 64 bits, more than the 53 a Lua number keeps exactly.
    /// </summary>
    public ulong MaxULong() => ulong.MaxValue;

    public Mode GetMode(Mode m) => m;
    public string TypeName(Type t) => t.Name;

    public object?[] Reverse(object?[] items) => items.Reverse().ToArray();
    public int[] Doubles(int[] xs) => xs.Select(x => x * 2).ToArray();
    public List<string> Upper(List<string> xs) => xs.Select(x => x.ToUpperInvariant()).ToList();
    public Dictionary<string, int> Lengths(Dictionary<string, string> words) => words.ToDictionary(kv => kv.Key, kv => kv.Value.Length);

    public Vector3 Scale(Vector3 v, float f) => v * f;
    public Vector2 Flip(Vector2 v) => new(v.y, v.x);
    public Quaternion Rotation(float x, float y, float z) => Quaternion.Euler(x, y, z);
    public Vector3 Rotate(Quaternion q, Vector3 v) => q * v;
    public Color Tint(Color c) => c * 0.5f;

    public event Action<int>? Changed;
    public static event Action<string>? Announced;
    public void Raise(int v) => Changed?.Invoke(v);
    public static void Announce(string s) => Announced?.Invoke(s);
    /// <summary>
    /// An event without handlers is null, which counts as 0.
    /// </summary>
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;

    public int Apply(Func<int, int> f, int v) => f(v);
    public Action<string>? OnText;
    public void SendText(string s) => OnText?.Invoke(s);
    public Notify? Notifier;
    public void SendNotify(string s) => Notifier?.Invoke(s);

    public object? Identity(object? o) => o;
    public Calc Self() => this;
    public Rect Area() => new(1, 2, 3, 4);
}

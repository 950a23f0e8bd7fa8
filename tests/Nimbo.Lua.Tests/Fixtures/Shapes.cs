/*
 * Supplies bound types with awkward member shapes: ref, out and extension parameters, a setter
 * without a getter, a nested enum, and two nested delegates that share a name but not a signature.
 * In Fence and Gate, Finish calls whatever the finished field holds, so a script function stored
 * there runs before Finish returns.
 */
using Nimbo.Engine;

namespace Nimbo.Lua.Tests.Fixtures;

/// <summary>Static helpers with ref, out and extension parameters.</summary>
[ScriptExport]
public static class Springs
{
    /// <summary>
    /// Damps velocity in place first, so the result is twice the new value and not twice the old
    /// one.
    /// </summary>
    public static Vector3 Dampen(ref Vector3 velocity, float factor)
    {
        velocity *= factor;
        return velocity * 2f;
    }

    public static bool TryHalve(int value, out int half)
    {
        // Integer division drops the remainder, and half is set even when the result is false: 7
        // gives 3 and false.
        half = value / 2;
        return value % 2 == 0;
    }

    public static void Swap(ref string first, ref string second) => (first, second) = (second, first);

    public static int Twice(this Calc calc, int value) => calc.Add(value, value) > 0 ? value * 2 : 0;
}

/// <summary>A write-only property, a nested enum and a nested delegate named like another type's.</summary>
[ScriptExport]
public sealed class Fence
{
    public enum Side { Left = 1, Right = 2 }

    public delegate void OnFinished(int count);

    public OnFinished? finished;

    [ScriptHidden] public int Stored;

    public int Limit { set => Stored = value; }

    public void Finish(int count) => finished?.Invoke(count);
}

[ScriptExport]
public sealed class Gate
{
    public delegate string OnFinished(string text);

    public OnFinished? finished;

    /// <summary>
    /// A missing delegate and one that returns null both end as an empty string.
    /// </summary>
    public string Finish(string text) => finished?.Invoke(text) ?? "";
}

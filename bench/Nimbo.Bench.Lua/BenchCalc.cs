using Nimbo.Lua;

namespace Nimbo.Bench.Lua;

/// <summary>The native object both bindings expose to the same script.</summary>
[ScriptExport]
public sealed class BenchCalc
{
    public double Value { get; set; }
    [ScriptFastCall] public double Add(double a, double b) => a + b;

    /// <summary>The same member on the ordinary bound path.</summary>
    public double AddPlain(double a, double b) => a + b;
}

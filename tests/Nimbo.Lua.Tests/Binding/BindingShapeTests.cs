/*
 * Runs short Lua chunks against bound types and checks that less usual member shapes work from
 * scripts: ref and out parameters, extension methods, nested enums and delegates, and a property
 * with only a setter. Each test opens its own LuaState, stores C# objects as globals where the
 * chunk needs an instance, and compares the values DoString returns. Ref and out values come back
 * as extra results after the method's own return value.
 */
using Nimbo.Lua.Tests.Fixtures;

namespace Nimbo.Lua.Tests.Binding;

/// <summary>Member shapes the generator once left out without a word: each now reaches the scripts.</summary>
[Collection("World")]
public sealed class BindingShapeTests
{
    [Fact]
    public void SpringLerpDampen_takes_plain_arguments_and_returns_the_offset_then_the_damped_velocity()
    {
        using var world = new Nimbo.Engine.World();
        world.Step(0.1f);
        using var lua = new LuaState();

        object?[] r = lua.DoString("local offset, v = UIMath.SpringLerpDampen(Vector3(4, 0, 0), 9, 2.5) return offset.x, v.x, v.y");

        double offset = (double)r[0]!, velocity = (double)r[1]!;
        Assert.InRange(velocity, 0.0, 4.0);
        // The damped velocity is only confined between 0 and the starting speed of 4, while the
        // offset must be twice that velocity to five decimals. The y part stays 0 because the
        // starting velocity lies along x.
        Assert.Equal(2 * velocity, offset, 5);
        Assert.Equal(0.0, r[2]);
    }

    /// <summary>
    /// Dampen halves (1, 2, 3) to (0.5, 1, 1.5) and returns double that, so its first three results
    /// equal the input. In the Swap row each string has length 1 and earns 10 more if it changed
    /// places, hence 11 and 11.
    /// </summary>
    [Theory]
    [InlineData("local r, v = Springs.Dampen(Vector3(1, 2, 3), 0.5) return r.x, r.y, r.z, v.x, v.y, v.z", new[] { 1.0, 2, 3, 0.5, 1, 1.5 })]
    [InlineData("local ok, half = Springs.TryHalve(7) return ok and 1 or 0, half", new[] { 0.0, 3 })]
    [InlineData("local ok, half = Springs.TryHalve(8) return ok and 1 or 0, half", new[] { 1.0, 4 })]
    [InlineData("local a, b = Springs.Swap('x', 'y') return #a + (a == 'y' and 10 or 0), #b + (b == 'x' and 10 or 0)", new[] { 11.0, 11 })]
    [InlineData("return Springs.Twice(Calc.New(), 4)", new[] { 8.0 })]
    [InlineData("return Fence.Side.Left, Fence.Side.Right", new[] { 1.0, 2 })]
    public void Ref_out_and_extension_methods_and_nested_enums_reach_the_scripts(string code, double[] expected)
    {
        using var lua = new LuaState();
        object?[] r = lua.DoString(code);
        // Converting each result to double lets one expected array serve whatever numeric type a
        // value is boxed as.
        Assert.Equal(expected, r.Select(v => Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
    }

    [Fact]
    public void A_property_without_a_getter_can_be_set_and_reads_as_nothing()
    {
        using var lua = new LuaState();
        var fence = new Fence();
        lua["fence"] = fence;

        object?[] r = lua.DoString("fence.Limit = 12 return fence.Limit");

        // Stored is hidden from scripts, so the setter's effect is read from the C# side; the
        // script's own read of Limit yields nil rather than an error.
        Assert.Equal(12, fence.Stored);
        Assert.Null(r[0]);
    }

    [Fact]
    public void Nested_delegates_of_the_same_name_live_in_their_own_classes_and_never_as_globals()
    {
        using var lua = new LuaState();
        var fence = new Fence();
        var gate = new Gate();
        lua["fence"] = fence;
        lua["gate"] = gate;

        // Finish invokes the delegate synchronously, so seen already holds 5 when the return line
        // is evaluated. It comes back as 5.0 because Lua numbers reach C# as doubles.
        object?[] r = lua.DoString("""
            local seen
            fence.finished = Fence.OnFinished.New(function(n) seen = n end)
            gate.finished = Gate.OnFinished.New(function(s) return s .. "!" end)
            fence:Finish(5)
            return OnFinished == nil, Fence.OnFinished ~= Gate.OnFinished, seen, gate:Finish("go")
            """);

        Assert.Equal(new object?[] { true, true, 5.0, "go!" }, r);
    }
}

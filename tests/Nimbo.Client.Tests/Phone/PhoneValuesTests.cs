/*
 * Pins down which raw call results PhoneValues.ConvertResult accepts for an asked type and which
 * it refuses. Numbers pass when the value fits exactly, null passes for types that can hold it,
 * and the rest fails with a PhoneBridgeException naming the call.
 */
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Phone;

public sealed class PhoneValuesTests
{
    [Fact]
    public void Values_of_the_asked_type_and_fitting_numbers_pass()
    {
        Assert.True(PhoneValues.ConvertResult<bool>(true, "c"));
        Assert.Equal(5, PhoneValues.ConvertResult<int>(5L, "c"));
        Assert.Equal(5, PhoneValues.ConvertResult<int>(5.0, "c"));
        Assert.Equal(2.5f, PhoneValues.ConvertResult<float>(2.5, "c"));
        Assert.Equal(7L, PhoneValues.ConvertResult<long>(7, "c"));
        Assert.Equal(["a", "b"], PhoneValues.ConvertResult<string[]>(new List<string> { "a", "b" }, "c"));
        Assert.Null(PhoneValues.ConvertResult<string>(null, "c"));
        Assert.Null(PhoneValues.ConvertResult<int?>(null, "c"));
    }

    /// <summary>
    /// The numeric rows fail on value, not on type: long.MaxValue overflows int, 2.5 has a fraction
    /// and NaN has no integer form, while 5.0 as int passes above.
    /// </summary>
    public static TheoryData<object?, Type> Mismatches => new()
    {
        { "5", typeof(int) },
        { 1, typeof(bool) },
        { long.MaxValue, typeof(int) },
        { 2.5, typeof(int) },
        { double.NaN, typeof(long) },
        { null, typeof(bool) },
        { true, typeof(string) },
        { new[] { 1, 2 }, typeof(string[]) },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Other_values_fail_the_call_naming_it(object? raw, Type wanted)
    {
        var convert = typeof(PhoneValues).GetMethod(nameof(PhoneValues.ConvertResult))!.MakeGenericMethod(wanted);

        // The wanted type is known only at run time, so the call goes through reflection, which
        // wraps the real exception as InnerException.
        var error = Assert.Throws<System.Reflection.TargetInvocationException>(() => convert.Invoke(null, [raw, "a.Api.m"]));

        var failure = Assert.IsType<PhoneBridgeException>(error.InnerException);
        Assert.Contains("a.Api.m", failure.Message);
    }
}

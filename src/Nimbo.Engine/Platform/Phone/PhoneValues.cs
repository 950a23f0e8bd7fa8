using System.Globalization;

namespace Nimbo.Engine;

/// <summary>Turns a raw phone-side result into the type the caller asked for, or fails the call.</summary>
public static class PhoneValues
{
    /// <summary>
    /// <paramref name="raw"/> as <typeparamref name="T"/>: the value itself when it has that type;
    /// numbers convert between numeric types when the value fits; a sequence of texts becomes a text
    /// array; null serves reference types. Anything else throws <see cref="PhoneBridgeException"/>
    /// naming <paramref name="call"/>.
    /// </summary>
    public static T ConvertResult<T>(object? raw, string call)
    {
        if (raw is T same) return same;
        Type wanted = typeof(T);
        if (raw is null)
        {
            if (!wanted.IsValueType || Nullable.GetUnderlyingType(wanted) is not null) return default!;
            throw new PhoneBridgeException($"{call} returned null, not {wanted.Name}.");
        }
        Type target = Nullable.GetUnderlyingType(wanted) ?? wanted;
        if (IsNumber(raw.GetType()) && IsNumber(target))
        {
            try
            {
                if (IsInteger(target) && raw is float or double or decimal)
                {
                    decimal value = Convert.ToDecimal(raw, CultureInfo.InvariantCulture);
                    if (value != decimal.Truncate(value))
                        throw new PhoneBridgeException($"{call} returned {Describe(raw)}, not a whole {target.Name}.");
                }
                return (T)Convert.ChangeType(raw, target, CultureInfo.InvariantCulture);
            }
            catch (OverflowException e)
            {
                throw new PhoneBridgeException($"{call} returned {Describe(raw)}, out of range for {target.Name}.", e);
            }
        }
        if (wanted == typeof(string[]) && raw is IEnumerable<string?> texts)
            return (T)(object)texts.Select(t => t ?? "").ToArray();
        throw new PhoneBridgeException($"{call} returned {raw.GetType().Name}, not {wanted.Name}.");
    }

    private static bool IsNumber(Type t) => IsInteger(t) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort);

    private static string Describe(object raw) => raw is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : raw.GetType().Name;
}

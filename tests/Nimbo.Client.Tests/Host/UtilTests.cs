/*
 * Checks the pure helpers for digests, ids, number conversion, time and random numbers, mainly
 * through tables of inputs and expected results. The conversion tables hold boxed values of
 * several types, because the helpers take an object and choose by what it holds. No world or
 * client environment is needed; what the tests touch outside themselves is a temporary file and
 * the current culture, and both are cleaned up in finally blocks.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Host;

public sealed class UtilTests
{
    /// <summary>
    /// The digests are the well-known MD5 test values. The last text has 80 characters, so it runs
    /// past one 64-byte MD5 block.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5_of_text_is_the_standard_digest_in_32_lower_case_digits(string text, string digest)
    {
        Assert.Equal(digest, Util.md5(text));
    }

    /// <summary>
    /// The Chinese characters take three bytes each in UTF-8, so a text digest made with another
    /// encoding would differ from the file's.
    /// </summary>
    [Theory]
    [InlineData("资源初始化...")]
    [InlineData("abc")]
    [InlineData("")]
    public void Md5_of_a_text_and_of_a_file_holding_its_UTF8_bytes_agree(string text)
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, Encoding.UTF8.GetBytes(text));
            Assert.Equal(Util.md5(text), Util.md5file(file));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text))), Util.md5file(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Md5file_of_a_missing_file_raises_the_md5file_error()
    {
        // The random GUID makes sure that no such file exists.
        string missing = Path.Combine(Path.GetTempPath(), "nimbo-missing-" + Guid.NewGuid().ToString("N"));

        var error = Assert.Throws<IOException>(() => Util.md5file(missing));

        Assert.StartsWith("md5file() fail, error:", error.Message);
        // Something must follow the fixed prefix, so the cause of the failure is part of the
        // message.
        Assert.True(error.Message.Length > "md5file() fail, error:".Length);
    }

    /// <summary>
    /// Without an underscore the whole text comes back; with a trailing one the result is empty,
    /// not null.
    /// </summary>
    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("server_12_345678", "345678")]
    [InlineData("plain", "plain")]
    [InlineData("ends_", "")]
    public void Uid_is_the_text_after_the_last_underscore(string uid, string expected)
    {
        Assert.Equal(expected, Util.Uid(uid));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary and so are true ties: the first goes down to 0.12 and
    /// the second up to 0.38, each to the even digit. Rounding halves up would give 0.13 for the
    /// first.
    /// </summary>
    public static TheoryData<object, float> FloatCases => new()
    {
        { "3.14159", 3.14f },
        { 3.14159, 3.14f },
        { 0.125, 0.12f },
        { 0.375, 0.38f },
        { "-2.5", -2.5f },
        { 7, 7f },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void Float_rounds_to_two_decimals_with_halves_to_even(object value, float expected)
    {
        Assert.Equal(expected, Util.Float(value));
    }

    /// <summary>
    /// Fractions are cut towards zero, so -3.99 gives -3, where rounding down would give -4. Blanks
    /// around a text are ignored, and true counts as 1.
    /// </summary>
    public static TheoryData<object, long> IntegerCases => new()
    {
        { "42", 42L },
        { " -17 ", -17L },
        { 3.99, 3L },
        { -3.99, -3L },
        { 2.5f, 2L },
        { "12.75", 12L },
        { 9, 9L },
        { true, 1L },
    };

    [Theory]
    [MemberData(nameof(IntegerCases))]
    public void Int_and_Long_convert_numbers_and_numeric_texts_cutting_fractions(object value, long expected)
    {
        Assert.Equal(expected, Util.Long(value));
        Assert.Equal((int)expected, Util.Int(value));
    }

    [Fact]
    public void Long_reads_64_bit_texts_exactly_and_Int_refuses_what_does_not_fit()
    {
        // This is 2^53 + 1, which a double cannot hold; a detour through double would end in 2
        // instead of 3.
        Assert.Equal(9007199254740993L, Util.Long("9007199254740993"));
        Assert.Throws<OverflowException>(() => Util.Int("9007199254740993"));
        // NaN has no integer value and raises the same overflow error as a number that is too
        // large.
        Assert.Throws<OverflowException>(() => Util.Int(double.NaN));
        Assert.Throws<FormatException>(() => Util.Int("twelve"));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    [InlineData("fr-FR")]
    public void Numbers_read_and_written_the_same_under_any_culture(string culture)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // In these cultures the decimal sign is a comma, so a culture-bound parse would
            // misread or refuse "3.14159".
            Assert.Equal(3.14f, Util.Float("3.14159"));
            Assert.Equal(1234, Util.Int("1234"));
            Assert.Equal(12L, Util.Long("12.5"));
            Assert.Matches(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$", Util.GetDateTime());
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void GetTime_is_epoch_milliseconds()
    {
        // Clock readings on either side bracket the call, so no tolerance has to be guessed.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long time = Util.GetTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(time, before, after);
    }

    [Fact]
    public void Random_keeps_to_its_ranges()
    {
        for (int i = 0; i < 2000; i++)
        {
            // The integer form leaves out its upper bound, so 3 to 6 yields 3, 4 or 5; the float
            // form may reach 2.
            Assert.InRange(Util.Random(3, 6), 3, 5);
            Assert.InRange(Util.Random(1.5f, 2f), 1.5f, 2f);
        }
        // Equal bounds are allowed and give that value.
        Assert.Equal(4, Util.Random(4, 4));
    }
}

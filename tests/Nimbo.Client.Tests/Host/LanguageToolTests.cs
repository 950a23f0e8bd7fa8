/*
 * Checks how LanguageTool settles on a game language from 1 to 5. The stored preference comes
 * first, the phone language is used when the preference is -1 or absent, and 3 is the result for
 * anything unrecognised. The default language is separate and depends on the channel. Each test
 * that reads settings makes its own environment before it touches preferences or constants.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Host;

[Collection("World")]
public sealed class LanguageToolTests
{
    /// <summary>
    /// The cases sit on both sides of each bound: 1 and 5 are kept, while 0 and 6 already give 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 5)]
    [InlineData(0, 3)]
    [InlineData(6, 3)]
    [InlineData(-1, 3)]
    [InlineData(int.MaxValue, 3)]
    public void IdToEnum_keeps_1_to_5_and_gives_EN_otherwise(int id, int expected)
    {
        Assert.Equal(expected, LanguageTool.IdToEnum(id));
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, 4)]
    [InlineData(SystemLanguage.Korean, 5)]
    [InlineData(SystemLanguage.ChineseSimplified, 1)]
    [InlineData(SystemLanguage.ChineseTraditional, 2)]
    [InlineData(SystemLanguage.Chinese, 1)]
    [InlineData(SystemLanguage.English, 3)]
    [InlineData(SystemLanguage.German, 3)]
    [InlineData(SystemLanguage.Unknown, 3)]
    public void The_phone_language_maps_to_a_game_language(SystemLanguage phone, int expected)
    {
        using var env = new ClientTestEnvironment(withWorld: false, language: phone);
        Assert.Equal(expected, LanguageTool.GetPhoneLanguage());
        // No preference has been stored, so the current language falls through to the phone
        // language and both calls agree.
        Assert.Equal(expected, LanguageTool.GetCurrentLaguage());
    }

    /// <summary>
    /// Only -1 hands over to the phone, here Korean, hence 5. Other invalid values such as 7 or 0
    /// become 3 and do not consult the phone.
    /// </summary>
    [Theory]
    [InlineData(7, 3)]
    [InlineData(0, 3)]
    [InlineData(4, 4)]
    [InlineData(-1, 5)]
    public void The_GameLanguage_preference_wins_unless_it_is_minus_one(int stored, int expected)
    {
        using var env = new ClientTestEnvironment(withWorld: false, language: SystemLanguage.Korean);
        Preferences.SetInt(LanguageTool.GameLanguageKey, stored);

        Assert.Equal(expected, LanguageTool.GetCurrentLaguage());
    }

    [Theory]
    [InlineData(900, 3)]
    [InlineData(901, 3)]
    [InlineData(200, 1)]
    [InlineData(800, 1)]
    [InlineData(1100, 1)]
    public void The_default_language_is_English_only_on_the_overseas_channels(int channel, int expected)
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        ClientTestEnvironment.ReloadAppConst();
        // Language 4 is not an expected result in any case, so a default that followed the
        // preference would fail.
        Preferences.SetInt(LanguageTool.GameLanguageKey, 4);
        try
        {
            AppConst.ChannelPlatformId = channel;
            Assert.Equal(expected, LanguageTool.GetDefaultLanguage());
        }
        finally
        {
            // The channel is static state, so the constants are loaded again even if the assertion
            // fails.
            AppConst.Load();
        }
    }
}

/*
 * Compares the built-in texts with a second copy held in Expected, and checks how a text is
 * chosen. GetLocalizedText takes its language from the stored preference, or from the phone when
 * there is none, and then looks up the key in that language's section of the JSON table. The tests
 * cover every key in every language, the exact shape of the table, missing keys and a change of
 * language between two calls. A text changed in the table has to be changed in Expected too, down
 * to its punctuation.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Host;

[Collection("World")]
public sealed class LocalizeLanguageTests
{
    /// <summary>Each key with its texts for the languages 1 (CH) to 5 (KR).</summary>
    private static readonly Dictionary<string, string[]> Expected = new()
    {
        { "10001", new[] { "资源初始化...", "資源初始化…", "Initializing resources...", "リソース初期化中…", "리소스 초기화 중..." } },
        { "10002", new[] { "发现新内容!资源大小:{0}MB.\n是否立即更新?", "發現新內容！資源大小：{0}MB.\n是否立即更新？", "Discovered new content! Size of the resources: {0}MB.\n. Do you want to update now?", "新しいデータがあります。サイズ：{0}MB.\n今すぐ更新しますか？", "새로운 리소스를 발견했습니다! 데이터 크기: {0}MB.\n지금 업데이트를 진행하시겠습니까?" } },
        { "10003", new[] { "正在初始化网络...", "正在初始化網絡…", "Initializing the internet...", "ネットワーク初期化中…", "네트워크 초기화 중..." } },
        { "10004", new[] { "[i]正在更新下载资源包（ {0}MB/{1}MB ）下载速度：{2}[/i]", "[i]正在更新下載資源（{0}MB/{1}MB）下載速度：{2}[/i]", "[i]Downloading the update resources ({0}MB/{1}MB) \n Download speed: {2}[/i]", "[i]更新データダウンロード中（{0}MB/{1}MB）速度：{2}[/i]", "[i]업데이트 리소스 다운로드 중（{0}MB/{1}MB）다운로드 속도: {2}[/i]" } },
        { "10005", new[] { "[i]正在解压缩（[9EEEFCFF]解压过程中不消耗流量[-]）[/i]", "[i]正在解壓縮（[9EEEFCFF]解壓過程中不消耗流量[-]）[/i]", "[i]Unzipping （[9EEEFCFF]Data won't be consumed in the process of unzipping[-]）[/i]", "[i]圧縮データを解凍中（[9EEEFCFF]解凍中はネットを使用しません[-]）[/i]", "[i]압축 해제 중（[9EEEFCFF]압축 해제 시 데이터를 사용하지 않습니다.[-]）[/i]" } },
        { "10006", new[] { "[i]发现新内容，正在校验本地文件[/i]", "[i]發現新內容，正在校驗本地檔案[/i]", "[i]Discovered new content, verifying local files[/i]", "[i]新しいコンテンツがあります。ローカルデータをチェック中…[/i]", "[i]새로운 콘텐츠를 발견했습니다. 로컬 리소스 확인 중[/i]" } },
        { "10007", new[] { "您的版本过低，请下载新包", "您的版本過低，請下載新版本", "Your version is too old, please update to the new version.", "バージョンが古いので、最新版に更新してください", "버전이 낮습니다. 최신 버전으로 업데이트해 주세요." } },
        { "10008", new[] { "[i]退出[/i]", "[i]退出[/i]", "[i]Exit[/i]", "[i]やめる[/i]", "[i]나가기[/i]" } },
        { "10009", new[] { "[i]下载[/i]", "[i]下載[/i]", "[i]Download[/i]", "[i]ダウンロード[/i]", "[i]다운로드[/i]" } },
        { "10010", new[] { "当前网络不可用，\n请检查是否连接了可用的WIFI或移动网络", "當前網絡不可用，\n請檢查是否連接了可用的WIFI或移動網絡", "Currently the internet isn't available, /nplease check whether you've connected to WIFI or a mobile network that's usable.", "このインターネットは使用できません\nモバイルネットワークやWi-Fiの接続状態を確認してください", "네트워크를 사용할 수 없습니다. \n사용 가능한 WIFI 또는 모바일 네트워크에 연결되어 있는지 확인해 주세요." } },
        { "10011", new[] { "[i]重试[/i]", "[i]重試[/i]", "[i]Retry[/i]", "[i]リトライ[/i]", "[i]재시도[/i]" } },
        { "10012", new[] { "[i]确定[/i]", "[i]確定[/i]", "[i]Confirm[/i]", "[i]確定[/i]", "[i]확인[/i]" } },
        { "10013", new[] { "您处于移动网络状态，建议切换到WIFI环境下载", "您處於移動網絡狀態，建議切換到WIFI環境下載", "Currently you are using the mobile network, we suggest you to switch to WIFI to download.", "モバイルネットワークを使用しています。Wi-Fiに接続してダウンロードすることをお勧めします", "현재 모바일 네트워크를 사용하고 있습니다. WIFI에 연결해서 다운로드하시길 권장합니다." } },
        { "10014", new[] { "[i]继续下载[/i]", "[i]繼續下載[/i]", "[i]Continue[/i]", "[i]続ける[/i]", "[i]계속하기[/i]" } },
        { "10015", new[] { "服务器正在维护中", "伺服器正在維護中", "The server is under maintenance", "サーバーメンテナンス中", "서버 점검 중" } },
        { "10016", new[] { "[i]退出游戏[/i]", "[i]退出遊戲[/i]", "[i]Exit[/i]", "[i]やめる[/i]", "[i]나가기[/i]" } },
        { "10017", new[] { "[i]详情资讯[/i]", "[i]詳情資訊[/i]", "[i]Details[/i]", "[i]詳細情報[/i]", "[i]상세 정보[/i]" } },
        { "10018", new[] { "资源包升级失败，可能因为您的网络不佳，请检查网络后重试", "資源升級失敗，可能因為您網路不佳，請檢查網路後重試", "Failed to update the resources. Your internet connection is unstable, please check your internect connection and retry.", "データアップデートに失敗しました", "리소스 업데이트 실패, 네트워크 연결 상태를 확인하신 후 다시 시도해 주세요." } },
        { "10019", new[] { "已与服务器断开连接，请重试", "已與伺服器斷開連接，請重試", "Disconnected with the server, please try again.", "サーバーとの接続が切断されました", "서버와 접속이 끊어졌습니다. 다시 시도해 주세요." } },
    };

    /// <summary>
    /// Pairs each key with each language, so 19 keys and 5 languages give 95 separate cases, and a
    /// failure names the exact text.
    /// </summary>
    public static TheoryData<string, int> EveryTextOfEveryLanguage()
    {
        var data = new TheoryData<string, int>();
        // Languages count from 1, as in the preference and the JSON table, so the loop runs from 1
        // up to and including 5.
        foreach (string key in Expected.Keys)
            for (int language = 1; language <= 5; language++) data.Add(key, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryTextOfEveryLanguage))]
    public void Each_text_is_the_built_in_text_byte_for_byte(string key, int language)
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        // The language is not an argument of GetLocalizedText; storing the preference is how the
        // test selects it.
        Preferences.SetInt(LanguageTool.GameLanguageKey, language);

        string text = LocalizeLanguage.GetLocalizedText(key);

        // Language numbers start at 1 and array positions at 0, so language 3 reads position 2.
        // Comparing bytes exposes characters that look alike: three full stops are 2E 2E 2E in
        // UTF-8, while the single ellipsis character is E2 80 A6.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(Expected[key][language - 1]), System.Text.Encoding.UTF8.GetBytes(text));
    }

    [Fact]
    public void The_table_has_exactly_the_keys_10001_to_10019_in_all_five_languages()
    {
        // Reads the raw table instead of going through GetLocalizedText, because a lookup could
        // not reveal surplus keys or languages.
        using var document = System.Text.Json.JsonDocument.Parse(LocalizeLanguageData.JSON_DATA);
        var languages = document.RootElement.EnumerateObject().ToArray();
        // The comparison is by sequence, so the language sections must also stand in the order 1
        // to 5.
        Assert.Equal(["1", "2", "3", "4", "5"], languages.Select(l => l.Name));
        // EnumerateObject yields properties as they stand in the JSON, including repeats, so an
        // extra, missing, duplicate or misplaced key fails for the language concerned.
        foreach (var language in languages)
            Assert.Equal(Expected.Keys, language.Value.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// The keys 10000 and 10020 lie just outside the table on either side. A null key must not
    /// throw: it adds nothing after the prefix. The prefix makes a missing text visible on screen
    /// while still naming its key.
    /// </summary>
    [Theory]
    [InlineData("", "nil:")]
    [InlineData(null, "nil:")]
    [InlineData("10020", "nil:10020")]
    [InlineData("10000", "nil:10000")]
    public void A_key_the_table_lacks_gives_nil_and_the_key(string? key, string expected)
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        Assert.Equal(expected, LocalizeLanguage.GetLocalizedText(key));
    }

    [Fact]
    public void A_change_of_the_preference_takes_effect_at_the_next_text()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        // Stored before the first lookup, so that any caching of the language would fix it at 3.
        Preferences.SetInt(LanguageTool.GameLanguageKey, 3);
        Assert.Equal("[i]Retry[/i]", LocalizeLanguage.GetLocalizedText("10011"));

        Preferences.SetInt(LanguageTool.GameLanguageKey, 5);
        // The same key now gives the Korean text, which shows that the preference is read again at
        // each lookup and no reload is needed.
        Assert.Equal("[i]재시도[/i]", LocalizeLanguage.GetLocalizedText("10011"));
    }

    /// <summary>
    /// Each case passes through two mappings: Japanese becomes language 4 and so the Japanese text,
    /// while German has no language of its own, becomes 3 and gives the English one.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, "[i]リトライ[/i]")]
    [InlineData(SystemLanguage.ChineseTraditional, "[i]重試[/i]")]
    [InlineData(SystemLanguage.German, "[i]Retry[/i]")]
    public void Without_a_preference_the_phone_language_chooses_the_text(SystemLanguage phone, string expected)
    {
        // The environment supplies only the phone language; storing a preference here would take
        // precedence over it.
        using var env = new ClientTestEnvironment(withWorld: false, language: phone);
        Assert.Equal(expected, LocalizeLanguage.GetLocalizedText("10011"));
    }
}

using System.Collections;
using System.Text;
using Nimbo.Engine;
using Nimbo.Lua;
using Quillon;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The censor-word check for player texts. <see cref="singleton"/> finds or makes the one filter,
/// which loads the words of "CensorWords.txt" (one per line) through the resource manager;
/// <see cref="hasCensorWorld"/> tells whether a text contains one of them.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class CensorWorldFilter : Behaviour
{
    public const string WordsFile = "CensorWords.txt";
    public const string HostObjectName = "GameManager";

    /// <summary>The words in file order; filled in one step when the load has finished. Scripts may replace it.</summary>
    public List<string> censorWorldsList = new();

    [ScriptHidden]
    public string? fileFullPath;

    [ScriptHidden]
    public AssetBundle? bundle;

    [ScriptHidden]
    public ResourceManager? resManager;

    internal static CensorWorldFilter? ins;

    // Kept for the life of the process once the load has started.
    internal Asset? wordsHandle;

    /// <summary>
    /// The one filter: the current one while it lives, else any filter in the loaded scenes, else one
    /// got or added on the scene object "GameManager"; a filter taken anew starts loading its words.
    /// None (logged) when there is no filter and no "GameManager" object to put one on.
    /// </summary>
    public static CensorWorldFilter? singleton()
    {
        if (!IsNullOrDestroyed(ins)) return ins;
        CensorWorldFilter? filter = FindObjectOfType<CensorWorldFilter>();
        if (filter is null)
        {
            SceneObject? host = SceneObject.Find(HostObjectName);
            if (host is null)
            {
                VT_Debug.LogError("CensorWorldFilter.singleton: no scene object \"" + HostObjectName + "\" to put the filter on");
                return null;
            }
            filter = host.GetOrAddComponent<CensorWorldFilter>();
        }
        ins = filter;
        filter.init();
        return ins;
    }

    internal void init()
    {
        resManager = LuaHelper.GetResManager() as ResourceManager;
        if (resManager is null) VT_Debug.LogError("现在");
        StartRoutine(LoadWords());
    }

    /// <summary>
    /// Whether <paramref name="str"/> contains one of the words (case-sensitive, in list order). An empty
    /// list is logged and passes every text; empty words never match.
    /// </summary>
    public bool hasCensorWorld(string? str)
    {
        List<string>? words = censorWorldsList;
        if (words is null || words.Count == 0)
        {
            VT_Debug.LogError("纳尼？敏感词库为空");
            return false;
        }
        if (string.IsNullOrEmpty(str)) return false;
        foreach (string? word in words)
        {
            if (!string.IsNullOrEmpty(word) && str.Contains(word, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private IEnumerator LoadWords()
    {
        Asset? handle = ResourceManager.QuillonLoadAsync<TextAsset>(WordsFile);
        TextAsset? text = null;
        if (handle is not null)
        {
            wordsHandle = handle;
            yield return handle;
            text = handle.asset as TextAsset;
        }
        yield return new WaitForEndOfFrame();
        if (text is null) yield break;
        List<string> lines = ReadLines(text.Data);
        (censorWorldsList ??= new List<string>()).AddRange(lines);
    }

    /// <summary>The lines of UTF-8 text (a byte order mark dropped); empty lines kept, no line after a final break.</summary>
    internal static List<string> ReadLines(ReadOnlyMemory<byte> bytes)
    {
        var lines = new List<string>();
        using var reader = new StreamReader(new MemoryStream(bytes.ToArray(), writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine()) lines.Add(line);
        return lines;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }
}

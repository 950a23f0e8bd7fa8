using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// Static helpers of the host: folders, MD5 texts, time, conversions, child lookup, command-line values
/// and memory release. Every number is read and written with the invariant culture.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public static class Util
{
    private static string? dataPath;
    private static string? appContentPath;
    private static Dictionary<string, string>? systemArgsMap;

    /// <summary>Where the command-line arguments come from; tests replace it.</summary>
    internal static Func<string[]> CommandLineSource { get; set; } = Environment.GetCommandLineArgs;

    /// <summary>Asks the engine to unload the assets nothing references; filled in by the asset layer.</summary>
    internal static Action? UnloadUnusedAssets { get; set; }

    /// <summary>Runs a full collection of the script state when the script host is registered; filled in by the script host.</summary>
    internal static Action? CollectScriptGarbage { get; set; }

    /// <summary>A number or numeric text as a 32-bit integer; fractions are cut off toward zero.</summary>
    public static int Int(object o)
    {
        long value = Long(o);
        if (value is < int.MinValue or > int.MaxValue)
            throw new OverflowException("Value was either too large or too small for an Int32.");
        return (int)value;
    }

    /// <summary>A number or numeric text as a 64-bit integer; fractions are cut off toward zero.</summary>
    public static long Long(object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        switch (o)
        {
            case long l:
                return l;
            case string text:
                if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed)) return parsed;
                return Truncate(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));
            case double or float:
                return Truncate(Convert.ToDouble(o, CultureInfo.InvariantCulture));
            case decimal m:
                return decimal.ToInt64(decimal.Truncate(m));
            default:
                return Convert.ToInt64(o, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A number or numeric text as a float rounded to 2 decimals (a value exactly halfway goes to the even digit).</summary>
    public static float Float(object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        float value = o is string text
            ? float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)
            : Convert.ToSingle(o, CultureInfo.InvariantCulture);
        return (float)Math.Round((double)value, 2, MidpointRounding.ToEven);
    }

    /// <summary>A random integer from <paramref name="min"/> up to, not including, <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A random float between <paramref name="min"/> and <paramref name="max"/>, both included.</summary>
    public static float Random(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        double value = min + (max - (double)min) * (System.Random.Shared.NextInt64(0, (1L << 24) + 1) / (double)(1L << 24));
        return Math.Clamp((float)value, min, max);
    }

    /// <summary>The text after the last "_", or the whole text when it has none.</summary>
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        int index = uid.LastIndexOf('_');
        return index < 0 ? uid : uid[(index + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>Local date and time as "yyyy-MM-dd HH:mm:ss".</summary>
    public static string GetDateTime() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The descendant of <paramref name="go"/> at the relative path ("a/b"), or null.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => go is null ? null : Child(go.Transform, subnode);

    public static SceneObject? Child(Transform? go, string subnode)
    {
        if (EngineObject.IsNullOrDestroyed(go) || subnode is null) return null;
        Transform? found = go.Find(subnode);
        return found?.SceneObject;
    }

    /// <summary>The object at the relative path under <paramref name="go"/>'s parent, or null (also for a root object).</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => go is null ? null : Peer(go.Transform, subnode);

    public static SceneObject? Peer(Transform? go, string subnode)
    {
        if (EngineObject.IsNullOrDestroyed(go) || subnode is null) return null;
        Transform? parent = go.Parent;
        return parent is null ? null : Child(parent, subnode);
    }

    /// <summary>Destroys every child scene object of <paramref name="go"/>, last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (EngineObject.IsNullOrDestroyed(go)) return;
        for (int i = go.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).SceneObject);
    }

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/>, as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    /// <summary>
    /// MD5 of the file's bytes, read as a stream, as 32 lower-case hexadecimal digits. A file that cannot
    /// be opened or read raises an <see cref="IOException"/> "md5file() fail, error:" + the reason.
    /// </summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// The data folder: on a phone the persistent-data folder + "/tessarin/"; elsewhere "../Temp/game/"
    /// under the application data folder. Computed once.
    /// </summary>
    public static string DataPath => dataPath ??= Application.IsMobilePlatform
        ? Application.PersistentDataPath + "/" + AppConst.AppName.ToLowerInvariant() + "/"
        : Application.DataPath + "/../Temp/game/";

    /// <summary>
    /// The packaged-content folder: on iOS the data folder + "/Raw/"; on Android a "jar:file://" address
    /// (read through a web request); elsewhere the packaged "StreamingAssets" folder + "/". Computed once.
    /// </summary>
    public static string AppContentPath() => appContentPath ??= Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => Application.DataPath + "/Raw/",
        RuntimePlatform.Android => "jar:file://" + Application.DataPath + "!/assets/",
        _ => Application.StreamingAssetsPath + "/",
    };

    public static void Log(string str) => VT_Debug.Log(str);

    public static void LogWarning(string str) => VT_Debug.LogWarning(str);

    public static void LogError(string str) => VT_Debug.LogError(str);

    /// <summary>
    /// Adds to <paramref name="go"/> a component of the type named <paramref name="assembly"/> + "." +
    /// <paramref name="classname"/>, taken from the loaded code assembly of that name, else from any loaded
    /// assembly. Logs an error and returns null when there is no such component type.
    /// </summary>
    public static Component? AddComponent(SceneObject go, string assembly, string classname)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(classname);
        string fullName = assembly + "." + classname;
        Type? type = FindType(assembly, fullName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            VT_Debug.LogError("Util.AddComponent: no component type " + fullName);
            return null;
        }
        return go.AddComponent(type);
    }

    /// <summary>
    /// Calls the script function <paramref name="module"/> + "." + <paramref name="func"/> through the
    /// script host ("LuaScriptMgr"); its results, or null when the host, its state or the function is missing.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(module);
        ArgumentNullException.ThrowIfNull(func);
        LuaManager? host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (EngineObject.IsNullOrDestroyed(host)) return null;
        return host.CallFunction(module + "." + func, args);
    }

    /// <summary>The template of that name in <paramref name="bundle"/>, or null (also without a bundle).</summary>
    public static Template? LoadAsset(AssetBundle? bundle, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (bundle is null || bundle.IsUnloaded) return null;
        return bundle.LoadAsset<Template>(name);
    }

    /// <summary>The template of that name from the built-in resources, or null.</summary>
    public static Template? LoadPrefab(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Resources.Load<Template>(name);
    }

    /// <summary>
    /// Adds to <paramref name="go"/>'s event listener a click handler that calls <paramref name="luafuc"/>
    /// with no arguments; earlier handlers stay. A released function is not called.
    /// </summary>
    public static void AddClick(SceneObject? go, LuaFunction? luafuc)
    {
        if (EngineObject.IsNullOrDestroyed(go) || luafuc is null) return;
        UIEventListener.Get(go).onClick += _ =>
        {
            if (!luafuc.IsAlive) return;
            try { luafuc.Invoke(); }
            catch (LuaScriptException e) { VT_Debug.LogError("Script click handler failed: " + e.Message); }
        };
    }

    /// <summary>Runs the runtime's garbage collection, unloads unreferenced assets, then collects the script state's garbage.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        UnloadUnusedAssets?.Invoke();
        CollectScriptGarbage?.Invoke();
    }

    public static bool CheckEnvironment() => true;

    public static int GetSystemArgInt(string key, int defValue) =>
        TryGetSystemArg(key, out string? value) ? int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture) : defValue;

    public static float GetSystemArgFloat(string key, float defValue) =>
        TryGetSystemArg(key, out string? value) ? float.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture) : defValue;

    public static double GetSystemArgDouble(string key, double defValue) =>
        TryGetSystemArg(key, out string? value) ? double.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture) : defValue;

    public static long GetSystemArgLong(string key, long defValue) =>
        TryGetSystemArg(key, out string? value) ? long.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture) : defValue;

    /// <summary>"True" or "False" in any case.</summary>
    public static bool GetSystemArgBool(string key, bool defValue) =>
        TryGetSystemArg(key, out string? value) ? bool.Parse(value) : defValue;

    public static string GetSystemArgString(string key, string defValue) =>
        TryGetSystemArg(key, out string? value) ? value : defValue;

    /// <summary>Forgets the cached folders and command-line values (tests).</summary>
    internal static void ResetCaches()
    {
        dataPath = null;
        appContentPath = null;
        systemArgsMap = null;
    }

    private static bool TryGetSystemArg(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return GetSystemArgs().TryGetValue(key, out value);
    }

    /// <summary>Every argument holding "=" split at its first "="; a later key replaces an earlier one.</summary>
    private static Dictionary<string, string> GetSystemArgs()
    {
        if (systemArgsMap is not null) return systemArgsMap;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string arg in CommandLineSource() ?? [])
        {
            if (arg is null) continue;
            int equals = arg.IndexOf('=');
            if (equals < 0) continue;
            map[arg[..equals]] = arg[(equals + 1)..];
        }
        systemArgsMap = map;
        return map;
    }

    private static long Truncate(double value)
    {
        if (double.IsNaN(value) || value >= 9.2233720368547758E18 || value < -9.2233720368547758E18)
            throw new OverflowException("Value was either too large or too small for an Int64.");
        return (long)Math.Truncate(value);
    }

    private static Type? FindType(string assemblyName, string fullName)
    {
        Assembly[] loaded = AppDomain.CurrentDomain.GetAssemblies();
        foreach (Assembly candidate in loaded)
        {
            if (candidate.GetName().Name == assemblyName && candidate.GetType(fullName) is { } named) return named;
        }
        foreach (Assembly candidate in loaded)
        {
            if (candidate.IsDynamic) continue;
            if (candidate.GetType(fullName) is { } found) return found;
        }
        return null;
    }
}

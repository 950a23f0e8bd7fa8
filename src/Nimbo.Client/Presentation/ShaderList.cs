using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>
/// The shader tables, from the template "ShaderList.prefab": replacement shaders by the name of the
/// shader they replace (per instance) and preloaded shaders by key (static; they outlive the instance).
/// The live instance fills them when it is created; duplicates keep the first entry and are logged.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class ShaderList : Behaviour
{
    private static readonly Dictionary<string, Shader> _preloadShaderDic = new(StringComparer.Ordinal);
    private static ShaderList? _instance;

    private readonly Dictionary<string, Shader> _replaceShaderDic = new(StringComparer.Ordinal);

    public List<Shader> shaderLst = new();
    public List<ReplaceShader> replaceShaderList = new();
    public List<PreloadShader> preloadShaderList = new();

    /// <summary>The live shader list, or none.</summary>
    public static ShaderList? GetInstance() => EngineObject.IsNullOrDestroyed(_instance) ? null : _instance;

    /// <summary>The preloaded shader of <paramref name="key"/>; otherwise the engine's shader of that name (or none).</summary>
    public static Shader? GetPreloadShader(string key)
    {
        if (key is null) return null;
        if (GetInstance() is not null && _preloadShaderDic.TryGetValue(key, out Shader? shader)) return shader;
        return ShaderRegistry.Find(key);
    }

    /// <summary>The shader replacing the shader named <paramref name="shaderName"/>, or none.</summary>
    public Shader? GetReplaceShader(string? shaderName)
        => shaderName is not null && _replaceShaderDic.TryGetValue(shaderName, out Shader? shader) ? shader : null;

    protected override void Awake()
    {
        _preloadShaderDic.Clear();
        foreach (ReplaceShader? entry in replaceShaderList ?? new List<ReplaceShader>())
        {
            if (entry is null || string.IsNullOrEmpty(entry.originalShaderName) || entry.replaceShader is null) continue;
            if (!_replaceShaderDic.TryAdd(entry.originalShaderName, entry.replaceShader))
                Log.Error("【ShaderListError】替换列表中存在重复的母本Shader:" + entry.originalShaderName);
        }
        foreach (PreloadShader? entry in preloadShaderList ?? new List<PreloadShader>())
        {
            if (entry is null || string.IsNullOrEmpty(entry.shaderKey) || entry.shader is null) continue;
            if (_preloadShaderDic.ContainsKey(entry.shaderKey))
                Log.Error("【ShaderListError】预加载列表存在重复的Key：" + entry.shaderKey);
            else if (_preloadShaderDic.ContainsValue(entry.shader))
                Log.Error("【ShaderListError】预加载列表存在重复的Shader：" + entry.shader.Name);
            else _preloadShaderDic.Add(entry.shaderKey, entry.shader);
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Forgets the instance and the preload table (tests).</summary>
    internal static void ResetTables()
    {
        _preloadShaderDic.Clear();
        _instance = null;
    }
}

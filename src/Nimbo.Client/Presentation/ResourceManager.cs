using System.Collections;
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using Quillon;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The framework manager (registry name "ResourceManager") through which every manager reaches the
/// asset loader by bare file name: <see cref="QuillonLoadAsync{T}"/> maps the name through the
/// asset-name map to a shared handle, <see cref="QuillonUnLoad"/> gives it back. It also starts
/// resource initialisation at boot and preloads the shader list (and the Japanese font).
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class ResourceManager : Manager
{
    public const string HotUpdatePath = "UI Root/BaseRoot/HotUpdate";
    public const string ShaderListFile = "ShaderList.prefab";
    public const string JapaneseFontFile = "NotoSansCJKjp-Medium.otf";

    /// <summary>A bundle filled only by a preload road nothing calls; unloaded with its objects when the manager goes.</summary>
    [ScriptHidden]
    public AssetBundle? shared;

    /// <summary>Atlases by name, filled only by a preload road nothing calls.</summary>
    public Dictionary<string, UIAtlas> preAtlas = new(StringComparer.Ordinal);

    /// <summary>The shader list's template, kept after the shader preload.</summary>
    [ScriptHidden]
    public Template? shadersDependent;

    /// <summary>
    /// Resource initialisation: the update screen's resource bar gets the ceiling 0.4 and starts climbing,
    /// the effect pools are cleared, then <paramref name="func"/> runs.
    /// </summary>
    public void initialize(Action? func)
    {
        SceneObject? hotUpdate = SceneObject.Find(HotUpdatePath);
        IResourceProgressBar? bar = hotUpdate?.GetComponent<IResourceProgressBar>();
        if (bar is not null)
        {
            bar.SetMaxRate(0.4f);
            bar.OpenResourceSlider();
        }
        else VT_Debug.LogWarning("ResourceManager.initialize: no resource bar on " + HotUpdatePath);
        facade.GetManager<EffectManager>(ManagerName.Effect)?.Init();
        func?.Invoke();
    }

    /// <summary>The shared handle of the asset that the asset-name map gives for <paramref name="fileName"/>; none (logged) for an unknown name.</summary>
    [ScriptHidden]
    public static Asset? QuillonLoadAsync<T>(string fileName) where T : EngineObject
    {
        if (fileName is not null && Manifest.assetNamePathMap.TryGetValue(fileName, out string? path))
            return Assets.LoadAsync(path, typeof(T));
        VT_Debug.LogError(" 字典名不存在： " + fileName);
        return null;
    }

    public static bool QuillonContainsRes(string fileName)
        => fileName is not null && Manifest.assetNamePathMap.ContainsKey(fileName);

    /// <summary>Gives one reference of the handle back; none is ignored.</summary>
    public static void QuillonUnLoad(Asset? asset)
    {
        if (asset is null) return;
        Assets.Unload(asset);
    }

    /// <summary>
    /// Opens the bundle file data folder + the name in lower case + ".nimbo3d" at once; none (logged) when
    /// it cannot be opened.
    /// </summary>
    public AssetBundle? LoadBundle(string name)
    {
        string path = Util.DataPath + (name ?? "").ToLowerInvariant() + Bundles.FileExtension;
        VT_Debug.LogWarning("LoadFile::>> " + path);
        AssetBundle? bundle = File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
        if (bundle is null) VT_Debug.LogError("读取内容失败，LoadFile::>> " + path);
        return bundle;
    }

    public UIAtlas? GetPreAtlas(string name) => name is not null && preAtlas.TryGetValue(name, out UIAtlas? atlas) ? atlas : null;

    /// <summary>
    /// Loads the shader list template, warms the shaders up and makes one shader list (which fills the
    /// shader tables); with the language Japanese also loads the Japanese label font; then runs the
    /// routine <paramref name="func"/> returns and waits for it. A load that fails is logged and its
    /// handle given back; the preload goes on.
    /// </summary>
    public IEnumerator PreLoadShaders(Func<IEnumerator?>? func)
    {
        Asset? shaderHandle = QuillonLoadAsync<Template>(ShaderListFile);
        if (shaderHandle is not null)
        {
            yield return shaderHandle;
            if (shaderHandle.asset is Template template)
            {
                shadersDependent = template;
                Shader.WarmupAll();
                template.Instantiate();
            }
            else GiveBackFailed(shaderHandle, "ResourceManager.PreLoadShaders");
        }

        if (LanguageTool.GetCurrentLaguage() == (int)LanguageTool.LanguageEnum.JP)
        {
            Asset? fontHandle = QuillonLoadAsync<Font>(JapaneseFontFile);
            if (fontHandle is not null)
            {
                yield return fontHandle;
                Font? font = fontHandle.asset as Font;
                if (font is null) GiveBackFailed(fontHandle, "ResourceManager.PreLoadShaders");
                UILabel.SetJapanFont(font);
            }
        }

        IEnumerator? next = func?.Invoke();
        if (next is not null) yield return next;
    }

    /// <summary>Logs why a handle came back without its object and gives it back.</summary>
    internal static void GiveBackFailed(Asset handle, string who)
    {
        VT_Debug.LogError(who + ": " + handle.name + " could not be loaded: " + (handle.error ?? "no object"));
        QuillonUnLoad(handle);
    }

    protected override void OnDestroy()
    {
        if (shared is not null)
        {
            shared.Unload(true);
            shared = null;
        }
        VT_Debug.Log("~ResourceManager was destroy!");
    }
}

using System.Collections;
using System.Globalization;
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using Quillon;
using VT_Studio;

namespace Tessarin;

/// <summary>
/// The framework manager (registry name "BigTextureManager") that loads a texture onto a UI texture
/// widget or for a script callback. One reference of a loaded texture's handle is kept for the life of the
/// process; further loads of the same texture give theirs back.
/// </summary>
[ScriptExport(Module = "Tessarin")]
public class BigTextureManager : Manager
{
    /// <summary>Extra parameters passed to a <see cref="LoadTexture"/> callback at most.</summary>
    public const int MaxParameters = 6;

    [ScriptHidden]
    public AssetBundle? bundle;

    public bool isLoadedBundle;

    /// <summary>The last texture loaded by <see cref="LoadTexture1"/>.</summary>
    public Texture2D? png1;

    /// <summary>The texture handles of which one reference is kept for the life of the process.</summary>
    private readonly HashSet<Asset> _keptHandles = new();

    public void Init() { }

    /// <summary>
    /// Loads name + ".png", puts it on <paramref name="uiTex"/> (none when it failed), then calls
    /// <paramref name="func"/> with the elements of <paramref name="parameters"/> (at most six) as its arguments.
    /// </summary>
    public void LoadTexture(UITexture? uiTex, string name, ArgumentsCallback? func, object?[]? parameters)
    {
        StartRoutine(LoadTextureRoutine(uiTex, name, func, parameters));
    }

    /// <summary>Loads name + ".png" into <see cref="png1"/> and calls <paramref name="func"/> with it (none when it failed).</summary>
    public void LoadTexture1(string name, TextureLoadedCallback? func, object?[]? parameters)
    {
        StartRoutine(LoadTexture1Routine(name, func));
    }

    private IEnumerator LoadTextureRoutine(UITexture? uiTex, string name, ArgumentsCallback? func, object?[]? parameters)
    {
        Asset? handle = ResourceManager.QuillonLoadAsync<Texture2D>(name + ".png");
        Texture2D? texture = null;
        if (handle is not null)
        {
            yield return handle;
            texture = handle.asset as Texture2D;
            if (texture is null) ResourceManager.GiveBackFailed(handle, "BigTextureManager.LoadTexture");
            else Keep(handle);
        }
        if (!EngineObject.IsNullOrDestroyed(uiTex)) uiTex!.mainTexture = texture;
        if (func is null) yield break;
        object?[] args = parameters ?? Array.Empty<object?>();
        if (args.Length > MaxParameters)
        {
            VT_Debug.LogError("BigTextureManager.LoadTexture: " + args.Length.ToString(CultureInfo.InvariantCulture)
                + " parameters are too many; only the first " + MaxParameters.ToString(CultureInfo.InvariantCulture) + " are passed");
            args = args[..MaxParameters];
        }
        func(args);
    }

    private IEnumerator LoadTexture1Routine(string name, TextureLoadedCallback? func)
    {
        png1 = null;
        Asset? handle = ResourceManager.QuillonLoadAsync<Texture2D>(name + ".png");
        if (handle is not null)
        {
            yield return handle;
            png1 = handle.asset as Texture2D;
            if (png1 is null) ResourceManager.GiveBackFailed(handle, "BigTextureManager.LoadTexture1");
            else Keep(handle);
        }
        func?.Invoke(png1);
    }

    /// <summary>Keeps one reference of a loaded texture's handle; a later load of the same texture gives its own back.</summary>
    private void Keep(Asset handle)
    {
        if (!_keptHandles.Add(handle)) ResourceManager.QuillonUnLoad(handle);
    }
}

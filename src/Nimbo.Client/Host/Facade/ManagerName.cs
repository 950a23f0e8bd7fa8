/*
 * Supplies the keys of the static dictionary in Facade, where lookup is by exact, case-sensitive
 * text, so a manager must be added and fetched under the same constant or GetManager returns null.
 */
namespace Tessarin;

/// <summary>Registry names of the framework managers.</summary>
public static class ManagerName
{
    public const string Lua = "LuaScriptMgr";
    /// <summary>
    /// Same text as Facade.GameManagerObjectName, but this is a registry key, not the scene
    /// object's name.
    /// </summary>
    public const string Game = "GameManager";
    /// <summary>
    /// Base looks up its cached TimerManager by this key, which differs from the class name.
    /// </summary>
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Object = "ObjectManager";
    public const string BigTexture = "BigTextureManager";
    public const string Effect = "EffectManager";
    public const string Data = "DataManager";
    public const string Scene = "SceneExManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string Running = "RunningManager";
    public const string Spine2d = "SpineManager";
    public const string PanelResources = "PanelResourcesManager";
    public const string TextureResources = "TextureResourcesManager";
    public const string Material = "MaterialManager";
    public const string SplitPackage = "SplitPacketManager";
}

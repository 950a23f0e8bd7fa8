/*
 * Brings up the framework: it registers the socket command, makes sure the "GameManager" scene
 * object exists, then adds one component per ManagerOrder entry to it and registers each with the
 * facade. The list order is the creation order, so a manager's creation step can count only on
 * entries above its own. An entry that cannot be added is logged and skipped, and the rest still
 * go on.
 */
using Nimbo.Engine;
using VT_Studio;

namespace Tessarin;

public sealed partial class StartUpCommand
{
    /// <summary>The framework managers by registry name, in the order the start-up adds them.</summary>
    public static IReadOnlyList<(string Name, Type? Type)> ManagerOrder =>
    [
        (ManagerName.Lua, AppFacade.Instance.ScriptHostType),
        (ManagerName.Panel, typeof(PanelManager)),
        (ManagerName.Object, typeof(ObjectManager)),
        (ManagerName.BigTexture, typeof(BigTextureManager)),
        (ManagerName.Effect, typeof(EffectManager)),
        (ManagerName.Data, typeof(DataManager)),
        (ManagerName.Sound, typeof(SoundManager)),
        (ManagerName.Timer, typeof(TimerManager)),
        (ManagerName.Scene, typeof(SceneExManager)),
        (ManagerName.Running, typeof(RunningManager)),
        (ManagerName.Spine2d, typeof(SpineManager)),
        (ManagerName.Network, typeof(NetworkManager)),
        (ManagerName.Resource, typeof(ResourceManager)),
        (ManagerName.Thread, typeof(ThreadManager)),
        (ManagerName.PanelResources, typeof(PanelResourcesManager)),
        (ManagerName.TextureResources, typeof(TextureResourcesManager)),
        (ManagerName.Material, typeof(MaterialManager)),
        (ManagerName.SplitPackage, typeof(SplitPacketManager)),
        (ManagerName.Game, typeof(GameManager)),
    ];

    partial void OnStartUp(IMessage note)
    {
        // A failed check ends the start-up before any command or manager is registered.
        if (!Util.CheckEnvironment()) return;
        ToolkitSeams.Install();
        AppFacade facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        // The result is discarded because AddManager looks the object up again through
        // Facade.AppGameManager.
        if (Facade.AppGameManager is null) _ = new SceneObject(Facade.GameManagerObjectName);
        foreach ((string name, Type? type) in ManagerOrder)
        {
            // The list allows a null type; the script host's type comes from the facade at run
            // time, unlike the fixed types below it.
            if (type is null)
            {
                VT_Debug.LogError("StartUp: no component type for the manager " + name);
                continue;
            }
            AddManager(facade, name, type);
        }
        GameManager? game = facade.GetManager<GameManager>(ManagerName.Game);
        // Null when AddManager found no host object, and then there is nothing to attach the
        // listener to.
        if (game is null) return;
        InputBaseListener listener = game.SceneObject.AddComponent<InputBaseListener>();
        listener.Enabled = false;
    }

    /// <summary>Adds a <paramref name="type"/> component to "GameManager" (its creation step runs here) and registers it, unless the name is taken.</summary>
    private static void AddManager(AppFacade facade, string name, Type type)
    {
        // Asking for object accepts a manager of whatever class, so a name already registered
        // keeps its manager and gets no second component.
        if (facade.GetManager<object>(name) is not null) return;
        SceneObject? host = Facade.AppGameManager;
        if (host is null)
        {
            VT_Debug.LogError("AddManager " + name + ": there is no scene object named " + Facade.GameManagerObjectName);
            return;
        }
        facade.AddManager(name, host.AddComponent(type));
    }
}

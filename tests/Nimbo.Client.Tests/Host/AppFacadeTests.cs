/*
 * Exercises the facade that ties message names to commands and manager names to objects, along
 * with the manager and view components that depend on it. Tests that use components build an
 * environment with a running world; those that attach managers by type first create the object
 * named Facade.GameManagerObjectName, because AddManager puts the new component there. After a
 * Destroy or RemoveManager the world is stepped once before anything is asserted about the
 * destroyed object. The facade and its bus are reached through static instances, so some tests
 * undo their registrations or use names that no other test shares.
 */
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Host;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because each test resets process-wide state, which a simultaneous test of the same collection
/// would see change under it.
/// </summary>
[Collection("World")]
public sealed class AppFacadeTests
{
    public sealed class CountingStartUp : ControllerCommand
    {
        /// <summary>
        /// Static because the bus creates the command from its type and the test never holds the
        /// instance. The count therefore outlives a test and has to be set to zero before use.
        /// </summary>
        public static int Runs;

        public override void Execute(IMessage note) => Runs++;
    }

    /// <summary>A manager that records whether its creation step ran.</summary>
    public sealed class ProbeManager : Manager
    {
        public bool Awoken;

        /// <summary>
        /// Makes the inherited getter readable for the test, with the result typed as the manager.
        /// </summary>
        public TimerManager? Timer => TimerManager;

        /// <summary>
        /// Turns a getter name from the ManagerGetters rows into a read of that inherited getter.
        /// An unlisted name throws, so a misspelt row fails loudly instead of passing for a manager
        /// that is merely absent.
        /// </summary>
        public Component? Read(string getter) => getter switch
        {
            nameof(LuaManager) => LuaManager,
            nameof(ResManager) => ResManager,
            nameof(NetManager) => NetManager,
            nameof(SoundManager) => SoundManager,
            nameof(TimerManager) => TimerManager,
            nameof(ThreadManager) => ThreadManager,
            nameof(EffectManager) => EffectManager,
            nameof(SplitPacketManager) => SplitPacketManager,
            _ => throw new ArgumentOutOfRangeException(nameof(getter)),
        };

        protected internal override void Awake() => Awoken = true;
    }

    /// <summary>A view component that listens to the names it is given.</summary>
    public sealed class ListeningView : View
    {
        public int Received;

        /// <summary>
        /// Passes the component itself as the listener, through the registration path that View
        /// offers. It can also be called on a destroyed view, which one test relies on.
        /// </summary>
        public void Listen(params string[] names) => RegisterMessage(this, [.. names]);

        public override void OnMessage(IMessage message) => Received++;
    }

    /// <summary>
    /// A listener that is no scene component, so it works without a world. Nothing destroys it,
    /// hence a test that registers it must also remove it.
    /// </summary>
    private sealed class RecordingView : IView
    {
        public int Received;

        public void OnMessage(IMessage message) => Received++;
    }

    [Fact]
    public void StartUp_runs_its_command_once_per_process()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        AppFacade facade = AppFacade.Instance;
        Assert.True(facade.HasCommand(NotiConst.START_UP));
        Assert.True(facade.HasCommand(NotiConst.RE_START));
        // Replaces the START_UP command the facade already has, so the test counts runs without
        // executing the real start-up.
        facade.RegisterCommand(NotiConst.START_UP, typeof(CountingStartUp));
        CountingStartUp.Runs = 0;

        facade.StartUp();
        // The first call ran the command and removed it, so this one finds none and the count
        // stays at 1.
        facade.StartUp();

        Assert.Equal(1, CountingStartUp.Runs);
        Assert.False(facade.HasCommand(NotiConst.START_UP));
        Assert.True(facade.HasCommand(NotiConst.RE_START));
        // This instance has lost its START_UP command, so it is discarded instead of being left
        // behind for later use.
        AppFacade.ResetInstance();
    }

    [Fact]
    public void Once_its_command_is_gone_StartUp_reaches_views_instead()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        AppFacade facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.START_UP, typeof(CountingStartUp));
        var view = new RecordingView();
        // The view registers on the shared controller, not on the facade. That it later hears
        // StartUp shows that the facade sends over this same bus.
        Controller.Instance.RegisterViewCommand(view, [NotiConst.START_UP]);
        try
        {
            facade.StartUp();
            // While a command is registered for the name it takes the message alone. Only the
            // second StartUp, with the command gone, is delivered to the view, giving counts of 0
            // and then 1.
            Assert.Equal(0, view.Received);
            facade.StartUp();
            Assert.Equal(1, view.Received);
        }
        finally
        {
            // Runs in the finally block so that a failed assertion cannot leave the view listening
            // on the shared bus.
            Controller.Instance.RemoveViewCommand(view, [NotiConst.START_UP]);
            AppFacade.ResetInstance();
        }
    }

    /// <summary>
    /// Pins a return value that is easy to misread: null comes back although the manager was
    /// created, woken and registered. Callers have to fetch a new manager with GetManager, and
    /// cannot tell success from a missing host object by the result of AddManager.
    /// </summary>
    [Fact]
    public void AddManager_returns_nothing_for_a_new_name_after_the_creation_step_ran()
    {
        using var env = new ClientTestEnvironment();
        var host = new SceneObject(Facade.GameManagerObjectName);
        AppFacade facade = AppFacade.Instance;

        ProbeManager? added = facade.AddManager<ProbeManager>("Probe");

        Assert.Null(added);
        ProbeManager? registered = facade.GetManager<ProbeManager>("Probe");
        Assert.NotNull(registered);
        Assert.True(registered.Awoken);
        Assert.Same(host, registered.SceneObject);
    }

    [Fact]
    public void AddManager_returns_the_registered_manager_for_a_known_name_and_adds_nothing()
    {
        using var env = new ClientTestEnvironment();
        var host = new SceneObject(Facade.GameManagerObjectName);
        AppFacade facade = AppFacade.Instance;
        facade.AddManager<ProbeManager>("Probe");
        ProbeManager first = facade.GetManager<ProbeManager>("Probe")!;

        ProbeManager? again = facade.AddManager<ProbeManager>("Probe");

        Assert.Same(first, again);
        // The count on the host rules out a second component that was attached but left out of the
        // registry.
        Assert.Single(host.GetComponents<ProbeManager>());
    }

    [Fact]
    public void GetManager_gives_nothing_for_an_unknown_name_or_another_type()
    {
        using var env = new ClientTestEnvironment();
        _ = new SceneObject(Facade.GameManagerObjectName);
        AppFacade facade = AppFacade.Instance;
        facade.AddManager<ProbeManager>("Probe");

        Assert.Null(facade.GetManager<ProbeManager>("Missing"));
        // A wrong type argument yields null, not a cast exception, even though the name is
        // registered.
        Assert.Null(facade.GetManager<TimerManager>("Probe"));
    }

    [Fact]
    public void AddManager_without_a_GameManager_object_registers_nothing()
    {
        using var env = new ClientTestEnvironment();
        AppFacade facade = AppFacade.Instance;

        Assert.Null(facade.AddManager<ProbeManager>("Probe"));
        Assert.Null(facade.GetManager<ProbeManager>("Probe"));
    }

    /// <summary>
    /// Covers the overload that stores a ready-made object. It needs neither a world nor a host
    /// object, and the first registration wins silently.
    /// </summary>
    [Fact]
    public void A_name_that_is_taken_keeps_its_object()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        AppFacade facade = AppFacade.Instance;
        var first = new object();
        facade.AddManager("Plain", first);
        facade.AddManager("Plain", new object());

        Assert.Same(first, facade.GetManager<object>("Plain"));
    }

    /// <summary>
    /// The property remembers the object it found. A destroyed one must read as null, and a later
    /// object of the same name must be picked up without any explicit reset.
    /// </summary>
    [Fact]
    public void AppGameManager_finds_the_object_again_after_the_cached_one_was_destroyed()
    {
        using var env = new ClientTestEnvironment();
        var first = new SceneObject(Facade.GameManagerObjectName);
        Assert.Same(first, Facade.AppGameManager);

        EngineObject.Destroy(first);
        env.World!.Step(0.016f);
        Assert.Null(Facade.AppGameManager);

        var second = new SceneObject(Facade.GameManagerObjectName);
        Assert.Same(second, Facade.AppGameManager);
    }

    /// <summary>
    /// The four rows cross two choices: whether the whole host or only the component dies, and
    /// whether the name is taken again by the object overload or by the generic one. With (true,
    /// false), for example, a new host is created and AddManager attaches a fresh ProbeManager to
    /// it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_destroyed_manager_does_not_block_its_name(bool hostDestroyed, bool registeredAsObject)
    {
        using var env = new ClientTestEnvironment();
        var host = new SceneObject(Facade.GameManagerObjectName);
        AppFacade facade = AppFacade.Instance;
        facade.AddManager<ProbeManager>("Probe");
        ProbeManager first = facade.GetManager<ProbeManager>("Probe")!;

        EngineObject.Destroy(hostDestroyed ? host : first);
        env.World!.Step(0.016f);
        Assert.Null(facade.GetManager<ProbeManager>("Probe"));
        // Only a destroyed host needs replacing; otherwise the new component goes onto the object
        // that survived.
        SceneObject newHost = hostDestroyed ? new SceneObject(Facade.GameManagerObjectName) : host;
        if (registeredAsObject) facade.AddManager("Probe", newHost.AddComponent<ProbeManager>());
        else Assert.Null(facade.AddManager<ProbeManager>("Probe"));

        ProbeManager? second = facade.GetManager<ProbeManager>("Probe");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(newHost, second.SceneObject);
        // Getting the second manager back shows that the name is occupied again and that the
        // ordinary rule for known names applies.
        Assert.Same(second, facade.AddManager<ProbeManager>("Probe"));
        Assert.Single(newHost.GetComponents<ProbeManager>());
    }

    [Fact]
    public void A_destroyed_view_leaves_the_bus()
    {
        using var env = new ClientTestEnvironment();
        AppFacade facade = AppFacade.Instance;
        // A fresh name keeps other listeners on the shared bus out of the counts.
        string name = "view-msg-" + Guid.NewGuid().ToString("N");
        var gone = new SceneObject("Gone").AddComponent<ListeningView>();
        var stays = new SceneObject("Stays").AddComponent<ListeningView>();
        gone.Listen(name);
        stays.Listen(name);
        facade.SendMessageCommand(name);

        EngineObject.Destroy(gone.SceneObject);
        env.World!.Step(0.016f);
        facade.SendMessageCommand(name);

        Assert.Equal(1, gone.Received);
        // Both views got the first message, and only the survivor got the second, hence 1 against
        // 2. The survivor proves that the second message was really delivered.
        Assert.Equal(2, stays.Received);
        // Removes the remaining view at once, without waiting for another step.
        EngineObject.DestroyImmediate(stays);
    }

    /// <summary>
    /// Covers the reverse order: cleanup on destruction has already happened, so a registration
    /// accepted now would never be undone by it.
    /// </summary>
    [Fact]
    public void A_view_destroyed_before_it_registers_never_reaches_the_bus()
    {
        using var env = new ClientTestEnvironment();
        string name = "view-msg-" + Guid.NewGuid().ToString("N");
        var gone = new SceneObject("Gone").AddComponent<ListeningView>();
        EngineObject.Destroy(gone.SceneObject);
        env.World!.Step(0.016f);

        gone.Listen(name);
        AppFacade.Instance.SendMessageCommand(name);

        Assert.Equal(0, gone.Received);
    }

    [Fact]
    public void RemoveManager_destroys_the_component_and_forgets_the_name()
    {
        using var env = new ClientTestEnvironment();
        _ = new SceneObject(Facade.GameManagerObjectName);
        AppFacade facade = AppFacade.Instance;
        facade.AddManager<ProbeManager>("Probe");
        ProbeManager manager = facade.GetManager<ProbeManager>("Probe")!;

        facade.RemoveManager("Probe");
        env.World!.Step(0.016f);

        // The reference taken before removal is still usable for asking whether the object is
        // destroyed, while the registry no longer returns it.
        Assert.True(manager.IsDestroyed);
        Assert.Null(facade.GetManager<ProbeManager>("Probe"));
    }

    [Fact]
    public void A_Base_getter_asks_the_registry_again_until_the_manager_is_there()
    {
        using var env = new ClientTestEnvironment();
        _ = new SceneObject(Facade.GameManagerObjectName);
        AppFacade facade = AppFacade.Instance;
        facade.AddManager<ProbeManager>("Probe");
        ProbeManager probe = facade.GetManager<ProbeManager>("Probe")!;
        // This early read is the point of the test: a getter that remembered the null would still
        // return it after the timer manager is added.
        Assert.Null(probe.Timer);

        facade.AddManager<TimerManager>(ManagerName.Timer);

        Assert.Same(facade.GetManager<TimerManager>(ManagerName.Timer), probe.Timer);
    }

    /// <summary>
    /// Each row gives the getter, the registry name it must use and the component type to create.
    /// The three can differ, as with ResManager, which reads ManagerName.Resource and returns a
    /// ResourceManager.
    /// </summary>
    public static TheoryData<string, string, Type> ManagerGetters => new()
    {
        { "LuaManager", ManagerName.Lua, typeof(LuaManager) },
        { "ResManager", ManagerName.Resource, typeof(ResourceManager) },
        { "NetManager", ManagerName.Network, typeof(NetworkManager) },
        { "SoundManager", ManagerName.Sound, typeof(SoundManager) },
        { "TimerManager", ManagerName.Timer, typeof(TimerManager) },
        { "ThreadManager", ManagerName.Thread, typeof(ThreadManager) },
        { "EffectManager", ManagerName.Effect, typeof(EffectManager) },
        { "SplitPacketManager", ManagerName.SplitPackage, typeof(SplitPacketManager) },
    };

    [Theory]
    [MemberData(nameof(ManagerGetters))]
    public void Each_Base_getter_reads_its_registry_name_and_drops_a_destroyed_manager(string getter, string registryName, Type type)
    {
        using var env = new ClientTestEnvironment();
        _ = new SceneObject(Facade.GameManagerObjectName);
        AppFacade facade = AppFacade.Instance;
        facade.AddManager<ProbeManager>("Probe");
        ProbeManager probe = facade.GetManager<ProbeManager>("Probe")!;
        Assert.Null(probe.Read(getter));

        Component first = new SceneObject("first").AddComponent(type);
        // The decoy has the right type but another name and is registered first, so a getter that
        // searched by type instead of by name would be caught.
        facade.AddManager("Other", new SceneObject("decoy").AddComponent(type));
        facade.AddManager(registryName, first);
        Assert.Same(first, probe.Read(getter));

        // The getter has already returned the first manager once. Removing that manager and
        // registering a second under the same name shows that a remembered reference is dropped
        // once its object is destroyed.
        facade.RemoveManager(registryName);
        env.World!.Step(0.016f);
        Component second = new SceneObject("second").AddComponent(type);
        facade.AddManager(registryName, second);
        Assert.Same(second, probe.Read(getter));
    }
}

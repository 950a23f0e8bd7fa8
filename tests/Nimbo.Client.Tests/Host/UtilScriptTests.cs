/*
 * Calls the engine helpers from Lua source and compares what comes back with the scene built in
 * C#. Each test creates its own world, puts scene objects into a fresh Lua state as globals where
 * it needs them, and runs a short chunk against the static helper classes. The cases cover click
 * handlers, built-in templates, camera picking, hierarchy paths and null checks, including nil
 * arguments and destroyed objects.
 */
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.Host;

/// <summary>The helpers the scripts reach on <c>Util</c>, <c>ComponentExtension</c> and <c>SceneObjectEx</c>, called from Lua.</summary>
[Collection("World")]
public sealed class UtilScriptTests
{
    [Fact]
    public void AddClick_adds_a_handler_each_time_and_a_released_function_is_not_called()
    {
        using var env = new ClientTestEnvironment();
        var button = new SceneObject("button");
        using var lua = new LuaState();
        lua["button"] = button;
        // Distinct amounts show which handlers ran: 1 + 10 gives 11, and the nil button would add
        // 100. Passing nil must also not raise an error.
        lua.DoString("""
            clicks = 0
            Tessarin.Util.AddClick(button, function() clicks = clicks + 1 end)
            Tessarin.Util.AddClick(button, function() clicks = clicks + 10 end)
            Tessarin.Util.AddClick(nil, function() clicks = clicks + 100 end)
            """);

        button.SendMessage("OnClick");
        Assert.Equal(11.0, lua["clicks"]);

        // The listener is fetched before the state is disposed because it outlives it; the call
        // after that must return without throwing although its Lua functions are gone.
        UIEventListener listener = UIEventListener.Get(button);
        lua.Dispose();
        listener.onClick!(button);
    }

    [Fact]
    public void LoadPrefab_gives_the_built_in_template_or_nothing()
    {
        using var env = new ClientTestEnvironment();
        string folder = Path.Combine(env.Folder, "builtin");
        Directory.CreateDirectory(folder);
        // Badge is a prefab, Plain exists but is an image, and Missing has no file. The last two
        // must both give nil, so finding a file of that name is not enough.
        File.WriteAllText(Path.Combine(folder, "Badge.prefab"), "{ \"name\": \"Badge\" }");
        File.WriteAllBytes(Path.Combine(folder, "Plain.png"), [1, 2, 3]);
        Resources.Configure(folder);
        try
        {
            using var lua = new LuaState();
            object?[] r = lua.DoString("local u = Tessarin.Util return u.LoadPrefab('Badge'), u.LoadPrefab('Missing') == nil, u.LoadPrefab('Plain') == nil");
            Assert.Equal("Badge", Assert.IsType<Template>(r[0]).Name);
            Assert.Equal(true, r[1]);
            // The resource folder is a static setting, so it is pointed at a folder that this test
            // never creates before the next test runs.
            Assert.Equal(true, r[2]);
        }
        finally { Resources.Configure(new FolderResourceStore(Path.Combine(env.Folder, "none"))); }
    }

    [Fact]
    public void GetHitTrans_finds_the_collider_under_the_screen_point_within_the_camera_range_and_layers()
    {
        using var env = new ClientTestEnvironment();
        var eye = new SceneObject("eye");
        // The camera stands 10 units in front of the object at the origin: a far plane of 20
        // reaches it, and the later one of 9 stops short.
        eye.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = eye.AddComponent<Camera>();
        camera.farClipPlane = 20f;
        camera.nearClipPlane = 1f;
        var near = new SceneObject("near");
        near.AddComponent<BoxCollider>();
        var hidden = new SceneObject("hidden") { Layer = 5 };
        hidden.Transform.Position = new Vector3(3f, 0f, 0f);
        hidden.AddComponent<BoxCollider>();
        // Clears bit 5 of the mask, the layer of the hidden object, so its collider is skipped
        // although the ray passes through it.
        camera.cullingMask = ~(1 << 5);
        Vector3 centre = camera.WorldToScreenPoint(Vector3.zero);
        Vector3 onHidden = camera.WorldToScreenPoint(hidden.Transform.Position);
        using var lua = new LuaState();
        lua["camera"] = camera;

        // The screen point arrives as the chunk's vararg, and a miss is turned into "none" so that
        // the three results can be compared as text.
        const string Probe = "local E = Tessarin.ComponentExtension local hit = E.GetHitTrans(camera, ...) return hit and E.GetPath(hit) or 'none'";
        object? centreHit = lua.DoString(Probe, "=probe", centre)[0];
        object? hiddenHit = lua.DoString(Probe, "=probe", onHidden)[0];
        camera.farClipPlane = 9f;
        object? shortHit = lua.DoString(Probe, "=probe", centre)[0];

        Assert.Equal(new object?[] { "near", "none", "none" }, new[] { centreHit, hiddenHit, shortHit });
    }

    [Fact]
    public void The_hierarchy_helpers_and_IsNull_are_called_as_statics_of_their_classes()
    {
        using var env = new ClientTestEnvironment();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        new SceneObject("grandchild").Transform.SetParent(child.Transform);
        var gone = new SceneObject("gone");
        EngineObject.Destroy(gone);
        // Destroy takes effect with the frame, so one step is run before the object is tested as
        // gone.
        env.World!.Step(0.016f);
        using var lua = new LuaState();
        lua["root"] = root;
        lua["child"] = child;
        lua["gone"] = gone;

        // The paths are taken before the children are destroyed. No frame runs between
        // DestroyAllChildren and ChildCount, so the children must leave the parent at once.
        object?[] r = lua.DoString("""
            local E, N = Tessarin.ComponentExtension, Tessarin.SceneObjectEx
            local path = E.GetPath(child.Transform:GetChild(0))
            local to = E.GetPathTo(child.Transform:GetChild(0), child.Transform)
            E.DestroyAllChildren(root.Transform)
            return path, to, root.Transform.ChildCount, N.IsNull(gone), N.IsNull(nil), N.IsNull(root), N.IsNull(root.Transform)
            """);

        // GetPathTo includes the ancestor it is given, and the child count comes back as a double
        // because Lua numbers do.
        Assert.Equal(new object?[] { "root\\child\\grandchild", "child\\grandchild", 0.0, true, true, false, false }, r);
    }
}

/*
 * Calls the sprite swaps and camera effects from Lua with the arguments scripts pass, including
 * nil for an end function. The test builds three sprites, a controller and a camera with two
 * effects, hands them to Lua as globals, runs a script, steps the world so that the fades can
 * finish, and checks the objects from C#. The second script undoes the first, so it depends on the
 * state the first one left.
 */
using Nimbo.Client.Tests.Net;
using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>The members the scripts use of the sprite swaps and the camera effects, called from Lua.</summary>
[Collection("World")]
public sealed class ShaderFxScriptTests
{
    [Fact]
    public void A_script_swaps_sprites_and_fades_the_camera_effects_with_and_without_end_functions()
    {
        using var env = new ClientTestEnvironment();
        using var log = new LogCapture();
        ClientShaders.Register();
        UIRoot root = UIRoot.Create(5);
        UIPanel panel = UITools.AddChild(root.SceneObject, "Panel").AddComponent<UIPanel>();
        var atlas = new UIAtlas(new Texture2D(8, 8, new Color32[64]) { Name = "A" }) { Name = "A" };
        atlas.AddSprite(new UISpriteData("box", 0, 0, 8, 8));
        UISpriteShader Sprite(string name)
        {
            UISpriteShader s = UITools.AddWidget<UISpriteShader>(panel.SceneObject, name);
            s.Atlas = atlas;
            s.SpriteName = "box";
            return s;
        }
        UISpriteShader face = Sprite("Face"), frame = Sprite("Frame"), badge = Sprite("Badge");
        SpritesController controller = panel.SceneObject.AddComponent<SpritesController>();
        // The controller shades its base sprites and switches its additional ones off. The face is
        // in neither list and is driven by the script directly.
        controller.baseSpriteList.Add(frame);
        controller.addSpriteList.Add(badge);
        var cameraObject = new SceneObject("Camera");
        cameraObject.AddComponent<Camera>();
        CameraGrayEffectScr gray = cameraObject.AddComponent<CameraGrayEffectScr>();
        VirtualEffectScr blur = cameraObject.AddComponent<VirtualEffectScr>();

        using var lua = new LuaState();
        lua["face"] = face;
        lua["controller"] = controller;
        lua["gray"] = gray;
        lua["blur"] = blur;
        lua.DoString("""
            face:UseShader("Unlit/Transparent Colored Gray")
            face:SetVisible(false)
            controller:UseShader("Unlit/Transparent Colored Gray")
            gray:AnimEnable(0.1, function() grayShown = true end)
            blur:AnimDisable(0.1, nil)
            blur.ChangeValue2 = 1.3
            blur.ChangeValue3 = 3
            """, "@fx.lua");

        Assert.Equal(UIShaders.Gray, face.shaderName?.Name);
        // SetVisible(false) hides the sprite by scaling it to zero.
        Assert.Equal(Vector3.zero, face.Transform.LocalScale);
        // Sprites that use the same gray shader share one material, though one was set directly
        // and the other through the controller.
        Assert.Same(face.GrayMaterial, frame.GrayMaterial);
        Assert.False(badge.Enabled);
        Assert.Equal((1.3f, 3), (blur.BlurSpreadSize, blur.BlurIterations));
        // Four steps of 0.1 s run well past the 0.1 s fades. The blur is disabled at the end of
        // its fade, with no end function to call.
        for (int i = 0; i < 4; i++) env.World!.Step(0.1f);
        Assert.Equal(true, lua["grayShown"]);
        Assert.False(blur.Enabled);

        lua.DoString("""
            controller:SetNormal()
            face:SetNormal()
            gray:AnimDisable(0.1, nil)
            """, "@fx2.lua");
        for (int i = 0; i < 4; i++) env.World!.Step(0.1f);
        Assert.Null(face.GrayMaterial);
        Assert.Null(frame.shaderName);
        Assert.True(badge.Enabled);
        Assert.False(gray.Enabled);
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}

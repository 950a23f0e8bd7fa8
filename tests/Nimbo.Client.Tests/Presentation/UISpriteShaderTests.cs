/*
 * Checks that a UISpriteShader swaps its material through its atlas, which keeps one material per
 * shader name, and that a SpritesController passes such swaps on to its lists of sprites. The
 * constructor builds a UI root with one panel, and the helpers make atlases and put sprites into
 * that panel. Tests then compare the sprites' materials with the panel's draw calls and read the
 * captured error lines. A check made without a Step after the swap relies on the sprite having
 * redrawn the panel itself.
 */
using Nimbo.Client.Tests.Net;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>Sprites that swap shaders through their atlas, alone and by a controller, in a panel of a UI root.</summary>
[Collection("World")]
public sealed class UISpriteShaderTests : IDisposable
{
    private const string GrayShader = UIShaders.Gray;
    private const string PlainShader = UIShaders.Plain;

    private readonly ClientTestEnvironment _env = new();
    private readonly LogCapture _log = new();
    private readonly UIPanel _panel;

    public UISpriteShaderTests()
    {
        UIRoot root = UIRoot.Create(5);
        _panel = UITools.AddChild(root.SceneObject, "Panel").AddComponent<UIPanel>();
        Step();
    }

    public void Dispose()
    {
        // The shader tables are static: without the reset, a preload key such as "ui-flat" would
        // still be there for the next test.
        ShaderList.ResetTables();
        _log.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Keeps only error lines and strips their prefix, so tests compare the bare message and other
    /// log output does not disturb them.
    /// </summary>
    private List<string> Errors => _log.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).Select(l => l["Error: ".Length..]).ToList();

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) _env.World!.Step(1f / 60f);
    }

    /// <summary>
    /// Each call builds a new atlas with its own texture and one sprite, "box". Sprites share
    /// materials only when they are given the same atlas instance, whatever its name.
    /// </summary>
    private static UIAtlas Atlas(string name)
    {
        var pixels = new Color32[16 * 16];
        Array.Fill(pixels, new Color32(200, 40, 40, 255));
        var atlas = new UIAtlas(new Texture2D(16, 16, pixels) { Name = name }) { Name = name };
        atlas.AddSprite(new UISpriteData("box", 0, 0, 8, 8));
        return atlas;
    }

    /// <summary>
    /// Generic so that a test can add its own subclass, such as CountingSprite. The atlas may be
    /// null for the test that swaps without one.
    /// </summary>
    private T Sprite<T>(UIAtlas? atlas, string name = "Sprite", int x = 0) where T : UISpriteShader
    {
        T sprite = UITools.AddWidget<T>(_panel.SceneObject, name);
        sprite.Atlas = atlas;
        sprite.SpriteName = "box";
        sprite.SetDimensions(20, 20);
        sprite.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        return sprite;
    }

    private UISpriteShader Sprite(UIAtlas? atlas, string name = "Sprite", int x = 0) => Sprite<UISpriteShader>(atlas, name, x);

    /// <summary>Counts the panel refreshes the sprite asks for.</summary>
    private sealed class CountingSprite : UISpriteShader
    {
        public int Refreshes;

        protected override void RefreshPanel()
        {
            // Counting goes with the base call, so the panel is still redrawn and draw calls can
            // be checked in the same test.
            Refreshes++;
            base.RefreshPanel();
        }
    }

    [Fact]
    public void Sprites_of_one_atlas_share_one_material_per_shader_and_the_panel_draws_it_at_once()
    {
        UIAtlas a = Atlas("A"), b = Atlas("B");
        UISpriteShader first = Sprite(a, "First", -40), second = Sprite(a, "Second", 40), other = Sprite(b, "Other", 80);
        Step();
        // The two sprites of atlas A are batched into one draw call, and the count of 2 singles it
        // out because atlas B has just one sprite.
        Assert.Same(a.SpriteMaterial, Assert.Single(_panel.DrawCalls, d => d.WidgetCount == 2).BaseMaterial);

        first.UseShader(GrayShader);
        second.UseShader(GrayShader);
        other.UseShader(GrayShader);

        Material gray = first.GrayMaterial!;
        Assert.Same(gray, second.GrayMaterial);
        Assert.Same(gray, a.ShaderMaterialDic[GrayShader]);
        Assert.NotSame(gray, other.GrayMaterial);
        Assert.Same(b.Texture, other.GrayMaterial!.MainTexture);
        Assert.Equal(GrayShader, first.shaderName!.Name);
        Assert.Same(gray, first.material);
        // No frame has run: the swap redrew the panel.
        Assert.Same(gray, Assert.Single(_panel.DrawCalls, d => d.WidgetCount == 2).BaseMaterial);
        Assert.Contains(_panel.DrawCalls, d => ReferenceEquals(d.BaseMaterial, other.GrayMaterial));

        // Only the first sprite goes back to normal, which splits the batch: it returns to the
        // atlas material with a widget count of 1, while the second stays gray.
        first.SetNormal();
        Assert.Null(first.shaderName);
        Assert.Null(first.GrayMaterial);
        Assert.Same(a.SpriteMaterial, first.material);
        Assert.Contains(_panel.DrawCalls, d => ReferenceEquals(d.BaseMaterial, a.SpriteMaterial) && d.WidgetCount == 1);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_an_atlas_the_swap_clears_the_shader_and_logs_the_atlas_error()
    {
        UISpriteShader sprite = Sprite(null);
        // Set beforehand so that the null check after the failed swap proves the name was cleared
        // and had not simply been null from the start.
        sprite.shaderName = ShaderRegistry.Find(GrayShader);
        sprite.UseShader(GrayShader);
        Assert.Null(sprite.shaderName);
        Assert.Null(sprite.GrayMaterial);
        Assert.Equal(new[] { "Use Shader的时候 Atlas是空" }, Errors);
    }

    [Fact]
    public void An_unknown_shader_clears_the_shader_name_logs_the_material_error_and_keeps_the_last_swap()
    {
        UISpriteShader sprite = Sprite(Atlas("A"));
        sprite.UseShader(GrayShader);
        Material gray = sprite.GrayMaterial!;

        // After a failed lookup the name is null while GrayMaterial still holds the material of
        // the swap before, so a null shaderName does not mean that no swapped material is present.
        sprite.UseShader("Unlit/No Such Shader");
        Assert.Null(sprite.shaderName);
        Assert.Same(gray, sprite.GrayMaterial);
        Assert.Equal(new[] { "Use Shader的时候 MyMaterial是空" }, Errors);
    }

    [Fact]
    public void A_swapped_sprite_keeps_its_look_through_disable_and_enable_and_refreshes_only_for_a_new_shader()
    {
        UIAtlas atlas = Atlas("A");
        CountingSprite sprite = Sprite<CountingSprite>(atlas);
        sprite.UseShader(GrayShader);
        Assert.Equal(1, sprite.Refreshes);

        // Disabling remembers the shader in LastName. Enabling with that same shader restores the
        // look without another refresh, so the count stays at 1.
        sprite.Enabled = false;
        Assert.Equal(GrayShader, sprite.LastName);
        sprite.Enabled = true;
        Assert.Equal(1, sprite.Refreshes);
        Assert.Same(atlas.ShaderMaterialDic[GrayShader], sprite.GrayMaterial);
        Step();
        Assert.Same(sprite.GrayMaterial, Assert.Single(_panel.DrawCalls).BaseMaterial);

        // The swap made while disabled refreshes once, from 1 to 2. Enabling then finds Plain
        // where Gray was remembered and refreshes again, to 3.
        sprite.Enabled = false;
        sprite.UseShader(PlainShader);
        Assert.Equal(2, sprite.Refreshes);
        sprite.Enabled = true;
        Assert.Equal(3, sprite.Refreshes);
        Assert.Equal(PlainShader, sprite.shaderName!.Name);
        Assert.Same(atlas.ShaderMaterialDic[PlainShader], Assert.Single(_panel.DrawCalls).BaseMaterial);
    }

    [Fact]
    public void Set_visible_shows_and_hides_the_sprite_by_its_scale()
    {
        UISpriteShader sprite = Sprite(Atlas("A"));
        // A scale other than one shows that hiding does not save it: (2, 2, 2) becomes zero when
        // hidden and one, not two, when shown again.
        sprite.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        sprite.SetVisible(false);
        Assert.Equal(Vector3.zero, sprite.Transform.LocalScale);
        sprite.SetVisible(true);
        Assert.Equal(Vector3.one, sprite.Transform.LocalScale);
    }

    [Fact]
    public void The_atlas_finds_swap_shaders_through_the_shader_list_preload_keys()
    {
        ClientShaders.Register();
        Shader plain = ShaderRegistry.Find(PlainShader)!;
        // The preload entry ties the key "ui-flat" to the plain shader, and the sprite below asks
        // by that key, so the atlas has to consult the shader list.
        ShaderListTests.Make(new List<ReplaceShader>(), new List<PreloadShader> { new() { shaderKey = "ui-flat", shader = plain } });
        UISpriteShader sprite = Sprite(Atlas("A"));
        sprite.UseShader("ui-flat");
        Assert.Same(plain, sprite.shaderName);
    }

    [Fact]
    public void The_controller_swaps_base_sprites_hides_extra_ones_and_logs_each_missing_entry()
    {
        UIAtlas atlas = Atlas("A");
        UISpriteShader left = Sprite(atlas, "Left"), right = Sprite(atlas, "Right"), badge = Sprite(atlas, "Badge");
        UISpriteShader gone = Sprite(atlas, "Gone");
        // The destroyed sprite is still a non-null C# reference in the list below; the controller
        // has to count it as missing, just like the null entry.
        EngineObject.DestroyImmediate(gone);
        SceneObject card = UITools.AddChild(_panel.SceneObject, "CardPrefab");
        SpritesController controller = card.AddComponent<SpritesController>();
        controller.baseSpriteList = new List<UISpriteShader?> { left, null, right };
        controller.addSpriteList = new List<UISpriteShader?> { gone, badge };

        // Base sprites are swapped and extra ones are disabled instead. Each list has one missing
        // entry, so this call logs two errors and skips those entries without stopping. SetNormal
        // below walks both lists again, which brings the total to 4.
        controller.UseShader(GrayShader);
        Assert.Equal(GrayShader, left.shaderName?.Name);
        Assert.Equal(GrayShader, right.shaderName?.Name);
        Assert.False(badge.Enabled);
        Assert.Equal(new[] { "list 不完整，prefab name:CardPrefab", "list 不完整，prefab name:CardPrefab" }, Errors);

        controller.SetNormal();
        Assert.Null(left.GrayMaterial);
        Assert.Null(right.shaderName);
        Assert.True(badge.Enabled);
        Assert.Equal(4, Errors.Count);
    }
}

/*
 * Checks how a shader list turns its two configured lists into lookups on activation, and what
 * answers when it has no entry. GetReplaceShader asks the given instance, while the static
 * GetPreloadShader asks the live list first and then the engine's registry by name. Make sets the
 * fields before activating the object, and the kit collects the errors logged on the way.
 */
using Nimbo.Client.Tests.Assets;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

[Collection("World")]
public sealed class ShaderListTests
{
    /// <summary>
    /// Also enters the shader in the engine's registry, which is what lets the fallback lookups
    /// find it by name.
    /// </summary>
    private static Shader Registered(string name)
    {
        var shader = new Shader(name, new[] { new ShaderPass(ShaderRegistry.StandardVertexSource, "#version 330 core\nout vec4 c; void main() { c = vec4(1.0); }") });
        ShaderRegistry.Register(shader);
        return shader;
    }

    /// <summary>A live shader list made from these lists, created as a template instance is: fields first, then its creation step.</summary>
    internal static ShaderList Make(List<ReplaceShader> replace, List<PreloadShader> preload)
    {
        var go = new SceneObject("ShaderList");
        go.SetActive(false);
        ShaderList list = go.AddComponent<ShaderList>();
        list.replaceShaderList = replace;
        list.preloadShaderList = preload;
        go.SetActive(true);
        return list;
    }

    [Fact]
    public void Duplicates_keep_the_first_entry_and_log_the_exact_errors()
    {
        using var kit = new LoaderTestKit();
        Shader a = Registered("Test/A"), b = Registered("Test/B"), c = Registered("Test/C");

        // The second "Unlit/Transparent Colored" is reported and dropped, so shader a stays. The
        // entries with an empty name or no shader are skipped silently. In the preload list "blur"
        // repeats a key and "blur2" repeats shader a. The entries with an empty or null key are
        // skipped before their shader counts as used, so "gray" can still take shader c.
        ShaderList list = Make(
            new List<ReplaceShader>
            {
                new() { originalShaderName = "Unlit/Transparent Colored", replaceShader = a },
                new() { originalShaderName = "Unlit/Transparent Colored", replaceShader = b },
                new() { originalShaderName = "", replaceShader = b },
                new() { originalShaderName = "Skipped", replaceShader = null },
            },
            new List<PreloadShader>
            {
                new() { shaderKey = "blur", shader = a },
                new() { shaderKey = "blur", shader = b },
                new() { shaderKey = "blur2", shader = a },
                new() { shaderKey = "", shader = c },
                new() { shaderKey = null, shader = c },
                new() { shaderKey = "gray", shader = c },
            });

        // The comparison is exact and ordered: the replace list is handled before the preload
        // list, and skipped entries add no line.
        Assert.Equal(new[]
        {
            "【ShaderListError】替换列表中存在重复的母本Shader:Unlit/Transparent Colored",
            "【ShaderListError】预加载列表存在重复的Key：blur",
            "【ShaderListError】预加载列表存在重复的Shader：Test/A",
        }, kit.Errors);
        Assert.Same(list, ShaderList.GetInstance());
        Assert.Same(a, list.GetReplaceShader("Unlit/Transparent Colored"));
        Assert.Null(list.GetReplaceShader("Skipped"));
        Assert.Null(list.GetReplaceShader(null));
        Assert.Same(a, ShaderList.GetPreloadShader("blur"));
        Assert.Same(c, ShaderList.GetPreloadShader("gray"));
    }

    [Fact]
    public void Without_a_live_list_or_for_an_unknown_key_the_engine_lookup_answers()
    {
        using var kit = new LoaderTestKit();
        Shader own = Registered("Test/Own");

        Assert.Same(own, ShaderList.GetPreloadShader("Test/Own"));
        Assert.Null(ShaderList.GetPreloadShader("Test/Nowhere"));

        // The key is also the name of a registered shader, and the list's entry has to win over
        // it.
        ShaderList list = Make(new List<ReplaceShader>(), new List<PreloadShader> { new() { shaderKey = "Test/Own", shader = Registered("Test/Other") } });
        Assert.Equal("Test/Other", ShaderList.GetPreloadShader("Test/Own")!.Name);

        // Immediate destruction makes the list disappear without a frame step, so the next lookup
        // already falls back to the registry.
        EngineObject.DestroyImmediate(list.SceneObject);
        Assert.Null(ShaderList.GetInstance());
        Assert.Same(own, ShaderList.GetPreloadShader("Test/Own"));
    }
}

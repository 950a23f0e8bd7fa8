using Nimbo.Client.Tests.Net;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// A world drawing into a recording device, the clip material manager registered on "GameManager", and a
/// live shader list preloading stand-ins of the skeleton shaders and replacing "Particles/Additive" and
/// the engine's additive particle shader by "Particles/Additive Clip". Captures the log.
/// </summary>
internal sealed class ClipRig : IDisposable
{
    public const string ParticleShaderName = "Particles/Additive";
    public const string ParticleClipShaderName = "Particles/Additive Clip";

    private readonly ClientTestEnvironment _env;

    public ClipRig()
    {
        _env = new ClientTestEnvironment(withWorld: false);
        Device = new RecordingDevice();
        World = new World(new WorldOptions { RenderDevice = Device });
        Log = new LogCapture();
        SpineClipShader = StandIn(ClipMaterialDataCache.SpineClipShaderName);
        SpineTintShader = StandIn("Spine/Skeleton Tint");
        SpineNormalShader = StandIn("Spine/Skeleton");
        ParticleShader = StandIn(ParticleShaderName);
        ParticleClipShader = StandIn(ParticleClipShaderName);
        ShaderList = ShaderListTests.Make(
            new List<ReplaceShader>
            {
                new() { originalShaderName = ParticleShaderName, replaceShader = ParticleClipShader },
                new() { originalShaderName = ParticleSystemRenderer.AdditiveShaderName, replaceShader = ParticleClipShader },
            },
            new List<PreloadShader>
            {
                new() { shaderKey = SpineClipShader.Name, shader = SpineClipShader },
                new() { shaderKey = SpineTintShader.Name, shader = SpineTintShader },
                new() { shaderKey = SpineNormalShader.Name, shader = SpineNormalShader },
            });
        GameManager = new SceneObject(Facade.GameManagerObjectName);
        Assert.Null(AppFacade.Instance.AddManager<MaterialManager>(ManagerName.Material));
        Manager = LuaHelper.GetClipMaterialManager()!;
    }

    public World World { get; }
    public RecordingDevice Device { get; }
    public LogCapture Log { get; }
    public SceneObject GameManager { get; }
    public MaterialManager Manager { get; }
    public ClipMaterialDataCache Cache => Manager.clipMaterialDataCache;
    public ShaderList ShaderList { get; }
    public Shader SpineClipShader { get; }
    public Shader SpineTintShader { get; }
    public Shader SpineNormalShader { get; }
    public Shader ParticleShader { get; }
    public Shader ParticleClipShader { get; }

    public List<string> Errors => Log.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).ToList();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(1f / 60f);
    }

    /// <summary>A shader that is in no registry (the shader list hands it out), declaring "_Area" and "_ClipTex".</summary>
    public static Shader StandIn(string name) => new(name,
        new[] { new ShaderPass(ShaderRegistry.StandardVertexSource, ShaderRegistry.TextureFragmentSource) },
        Shader.TransparentQueue,
        new[] { ShaderProperty.Texture("_MainTex"), ShaderProperty.Vector(ClipMaterialDataCache.AreaProperty, Vector4.zero), ShaderProperty.Texture(SpineManager.MaskTextureProperty) });

    public static Material MaterialOn(Shader shader, string name) => new(shader) { Name = name };

    /// <summary>
    /// A panel whose clip rectangle is x0..x1, y0..y1 in its parent's space, built from its position, its
    /// clip offset and the centre of its clip region together.
    /// </summary>
    public static UIPanel Panel(string name, float x0, float x1, float y0, float y1, UIDrawCall.Clipping clipping = UIDrawCall.Clipping.SoftClip, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        UIPanel panel = o.AddComponent<UIPanel>();
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f;
        o.Transform.LocalPosition = new Vector3(cx - 10f, cy + 5f, 0f);
        panel.ClipOffset = new Vector2(4f, -2f);
        panel.BaseClipRegion = new Vector4(6f, -3f, x1 - x0, y1 - y0);
        panel.Clipping = clipping;
        return panel;
    }

    /// <summary>An object with a particle system and its renderer drawing <paramref name="material"/>.</summary>
    public static ParticleSystemRenderer Particles(string name, Material? material, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.AddComponent<ParticleSystem>();
        ParticleSystemRenderer renderer = o.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    public static Vector4 Area(Material material) => material.GetVector(ClipMaterialDataCache.AreaProperty);

    public void Dispose()
    {
        Log.Dispose();
        ShaderList.ResetTables();
        World.Dispose();
        _env.Dispose();
    }
}

/*
 * Checks how materials store and copy values, and how those values reach the draws of sprite and
 * mesh renderers. Tests of the data alone read the Material or Mesh back; tests of drawing set up
 * a camera and a renderer in a RenderTestKit, step one frame and inspect the recorded draws. A
 * draw's values may come from the shader defaults, the material, the renderer or a property block,
 * and the tests pin down which source wins.
 */
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Rendering;

[Collection("World")]
public sealed class MaterialTests
{
    /// <summary>
    /// Makes one copy by constructor and one by Instantiate, changes different values on each, then
    /// checks that the original kept its own and that untouched values were carried over.
    /// </summary>
    [Fact]
    public void Copies_are_independent_of_the_original()
    {
        using var kit = new RenderTestKit();
        var texture = new Texture2D(1, 1);
        var original = new Material("Nimbo/Unlit/Texture") { Color = Color.red, RenderQueue = 2100 };
        original.SetFloat("_Cutoff", 0.5f);
        original.MainTexture = texture;

        var copy = new Material(original);
        Material clone = EngineObject.Instantiate(original);
        copy.Color = Color.green;
        copy.SetFloat("_Cutoff", 0.9f);
        clone.MainTexture = null;
        // -1 removes the override, so the queue reads from the shader again: 2100 becomes
        // Shader.TransparentQueue.
        clone.RenderQueue = -1;

        Assert.Equal(Color.red, original.Color);
        Assert.Equal(0.5f, original.GetFloat("_Cutoff"));
        Assert.Same(texture, original.MainTexture);
        Assert.Equal(2100, original.RenderQueue);
        Assert.Equal(Color.green, copy.Color);
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(Color.red, clone.Color);
        Assert.Equal(Shader.TransparentQueue, clone.RenderQueue);
        Assert.NotSame(original, clone);
    }

    /// <summary>
    /// Reads fall back to the shader's declared defaults. Setting an undeclared name is allowed and
    /// makes HasProperty true for that material.
    /// </summary>
    [Fact]
    public void Unset_properties_read_the_shader_defaults()
    {
        var material = new Material("Nimbo/Unlit/Texture");
        Assert.Equal(Color.white, material.Color);
        Assert.True(material.HasProperty("_MainTex"));
        Assert.False(material.HasProperty("_Nope"));
        material.SetFloat("_Nope", 1f);
        Assert.True(material.HasProperty("_Nope"));
        Assert.Null(material.MainTexture);
        Assert.Equal(Vector2.one, material.MainTextureScale);
    }

    [Fact]
    public void Renderer_material_is_an_instance_made_once_and_drawn()
    {
        using var kit = new RenderTestKit();
        kit.AddCamera("cam");
        var shared = new Material("Nimbo/Unlit/Texture");
        SpriteRenderer a = kit.AddSprite("a", Vector3.zero);
        SpriteRenderer b = kit.AddSprite("b", Vector3.zero);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material, unlike SharedMaterial, has a side effect: the first read gives the
        // renderer an instance of its own, and later reads return that same one.
        Material instance = a.Material!;
        instance.Color = Color.blue;

        Assert.NotSame(shared, instance);
        Assert.Same(instance, a.Material);
        // The instance also replaces the renderer's shared material, so from here on a no longer
        // follows changes made to shared.
        Assert.Same(instance, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.white, shared.Color);
        kit.Step();
        kit.Remember(a.texture!);
        kit.Remember(b.texture!);
        // Keyed by texture id because each sprite has its own texture. ToDictionary throws on a
        // repeated key, so this also fails if a sprite is drawn twice.
        var colors = kit.Device.LastFrameDraws.ToDictionary(d => d.GetTextureId("_MainTex"), d => (Color)d.GetVector("_Color"));
        Assert.Equal(Color.blue, colors[kit.IdOf(a.texture!)]);
        Assert.Equal(Color.white, colors[kit.IdOf(b.texture!)]);
    }

    [Fact]
    public void Property_block_values_override_the_material_for_one_renderer()
    {
        using var kit = new RenderTestKit();
        kit.AddCamera("cam");
        SpriteRenderer sprite = kit.AddSprite("a", Vector3.zero);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.yellow);
        // The material never sets this name, yet the value must still reach the draw.
        block.SetFloat("_Extra", 3f);
        sprite.SetPropertyBlock(block);
        kit.Step();
        RecordedDraw draw = Assert.Single(kit.Device.LastFrameDraws);
        Assert.Equal(Color.yellow, (Color)draw.GetVector("_Color"));
        Assert.Equal(3f, draw.GetFloat("_Extra"));
        // The block overrides only what it holds; the sprite's texture and the default scale and
        // offset still come through.
        Assert.Equal(kit.IdOf(sprite.texture!), draw.GetTextureId("_MainTex"));
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), draw.GetVector("_MainTex_ST"));
    }

    [Fact]
    public void Mesh_renderer_draws_each_submesh_with_its_material()
    {
        using var kit = new RenderTestKit();
        kit.AddCamera("cam");
        var o = new SceneObject("mesh");
        var mesh = Mesh.CreateQuad(2f, 2f);
        // The count has to be raised first, since SetTriangles throws for a submesh index that
        // does not exist.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 0, 2, 3 }, 1);
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        MeshRenderer renderer = o.AddComponent<MeshRenderer>();
        var first = new Material("Nimbo/Unlit/Color") { Color = Color.red };
        var second = new Material("Nimbo/Unlit/Texture") { Color = Color.green };
        // Materials pair with submeshes by index: red draws triangle 0, 1, 2 and green draws 0, 2,
        // 3.
        renderer.sharedMaterials = new Material?[] { first, second };
        kit.Step();

        RecordedDraw[] draws = kit.Device.LastFrameDraws.ToArray();
        Assert.Equal(2, draws.Length);
        Assert.Equal("Nimbo/Unlit/Color", draws[0].ProgramName);
        Assert.Equal(new uint[] { 0, 1, 2 }, draws[0].Indices);
        Assert.Equal(new uint[] { 0, 2, 3 }, draws[1].Indices);
        Assert.Equal(Color.green, (Color)draws[1].GetVector("_Color"));
        // The second material has no texture set, so the shared white texture is bound and the
        // colour shows unchanged.
        Assert.Equal(Texture2D.WhiteTexture.GetDeviceTexture(kit.Device).Id, draws[1].GetTextureId("_MainTex"));
        Assert.Equal(new Vector3(0f, 0f, 0f), renderer.Bounds.center);
    }

    /// <summary>
    /// The quad has vertices 0 to 3, so index 4 is the first invalid one. Two indices do not make a
    /// whole triangle, and submesh 1 does not exist on a mesh with a single submesh.
    /// </summary>
    [Fact]
    public void Mesh_rejects_indices_outside_its_vertices()
    {
        Mesh mesh = Mesh.CreateQuad();
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 4 }, 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles(new[] { 0, 1, 2 }, 1));
        // With two vertices left, the quad's triangles point past the end, so the submesh is
        // emptied rather than kept with bad indices.
        mesh.SetVertices(new[] { Vector3.zero, Vector3.one });
        Assert.Empty(mesh.GetTriangles(0));
    }
}

/*
 * Builds content that names shaders in component fields and in materials, then reads the warnings
 * and the dependency lists of the finished bundles. Unknown shader names must leave the exit code
 * at 0, so the tests tell good from bad by the error text alone. ShaderListWith supplies the
 * prefab for the tests of nested fields, and the dependency test writes its own prefabs because it
 * needs a shader field and a texture field side by side.
 */
namespace Nimbo.Content.Tests;

/// <summary>A name in a shader field is a registered shader's name: checked against the shaders, never looked up in the bundles.</summary>
public sealed class ShaderReferenceTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Puts the same name into two records, one in each list, so a single unregistered name is
    /// expected to give two warnings. The two dollar signs make doubled braces the placeholder and
    /// leave single braces as plain JSON.
    /// </summary>
    private static string ShaderListWith(string shader) => $$"""
        { "name": "ShaderList", "components": [ { "type": "ShaderList", "fields": {
            "replaceShaderList": [ { "originalShaderName": "Nimbo/Particles/Additive", "replaceShader": { "asset": "{{shader}}" } } ],
            "preloadShaderList": [ { "shaderKey": "key", "shader": { "asset": "{{shader}}" } } ] } } ] }
        """;

    [Theory]
    [InlineData("Nimbo/Unlit/Texture")]              // the engine's own
    [InlineData("Nimbo/Particles/Additive Clip")]    // registered by the engine's particles
    [InlineData("Spine/Skeleton Clip")]              // the skeleton shaders
    [InlineData("Unlit/Transparent Colored Gray")]   // the toolkit's
    [InlineData("Unlit/CameraGray")]                 // the client's
    public void A_registered_shader_in_shader_fields_of_records_in_lists_gives_no_warning(string shader)
    {
        _content.Write("bundles/ui/ShaderList.prefab", ShaderListWith(shader));
        var (code, _, errors) = _content.Build("out");
        Assert.Equal(0, code);
        // Looks for the prefab's name rather than for empty output, so warnings about other files
        // do not disturb this test.
        Assert.DoesNotContain("ShaderList.prefab", errors);
    }

    [Fact]
    public void An_unregistered_shader_is_warned_once_per_field_and_not_as_a_missing_asset()
    {
        _content.Write("bundles/ui/ShaderList.prefab", ShaderListWith("Nimbo/Nope"));
        var (code, _, errors) = _content.Build("out");
        Assert.Equal(0, code);
        string[] warnings = errors.Split('\n').Where(l => l.Contains("ShaderList.prefab", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, warnings.Length);
        // Compares the whole line, so a missing-asset message in its place would fail. TrimEnd
        // drops the carriage return that splitting on a line feed leaves behind where lines end in
        // both.
        Assert.All(warnings, w => Assert.Equal("warning: bundles/ui/ShaderList.prefab: shader 'Nimbo/Nope' is not registered; the field stays empty", w.TrimEnd('\r')));
    }

    [Fact]
    public void A_shader_field_naming_a_bundled_file_makes_no_dependency_while_a_texture_field_beside_it_does()
    {
        _content.Write("bundles/ui/gray.prefab", """
            { "name": "Gray", "components": [
                { "type": "UISpriteShader", "fields": { "shaderName": { "asset": "back.png" } } },
                { "type": "SpriteRenderer", "fields": { "texture": { "asset": "back.png" } } } ] }
            """);
        // This bundle has the shader field without a texture field beside it. In the ui bundle the
        // texture alone already brings in common, so only a separate bundle can show that the
        // shader field adds no dependency.
        _content.Write("bundles/shaded/shaded.prefab", """
            { "name": "Shaded", "components": [ { "type": "UISpriteShader", "fields": { "shaderName": { "asset": "back.png" } } } ] }
            """);
        var (code, _, errors) = _content.Build("out");
        Assert.Equal(0, code);
        string bundles = Path.Combine(_content.Out("out"), "StreamingAssets", "AssetBundles", "Windows");
        var (shaded, _) = ContentFixture.ReadBundle(Path.Combine(bundles, "shaded.nimbo3d"));
        Assert.Empty(shaded.GetProperty("dependencies").EnumerateArray());
        var (ui, _) = ContentFixture.ReadBundle(Path.Combine(bundles, "ui.nimbo3d"));
        Assert.Equal(new[] { "common" }, ui.GetProperty("dependencies").EnumerateArray().Select(d => d.GetString()));
        Assert.Contains("warning: bundles/shaded/shaded.prefab: shader 'back.png' is not registered", errors);
    }

    [Fact]
    public void A_material_of_an_unregistered_shader_is_warned()
    {
        // A material that cannot be loaded is still only a warning here, and the build finishes
        // with 0.
        _content.Write("bundles/cards/cards.mat", """{ "shader": "Nimbo/Nope", "properties": { "_MainTex": { "asset": "art/back.png" } } }""");
        var (code, _, errors) = _content.Build("out");
        Assert.Equal(0, code);
        Assert.Contains("warning: bundles/cards/cards.mat: shader 'Nimbo/Nope' is not registered; the material cannot be loaded", errors);
    }
}

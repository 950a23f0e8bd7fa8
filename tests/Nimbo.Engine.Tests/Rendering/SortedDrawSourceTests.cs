/*
 * Checks that draws from an ISortedDrawSource are merged with sprite draws by sorting order, and
 * that a removed or throwing source leaves the frame intact. Source hands the list one entry per
 * tuple, and the index it stores there comes back to DrawSorted to pick the texture. The tests
 * register sources through static calls on Camera, step the kit once, pass textures to Remember
 * and then compare the drawn texture names. Because registration is static, the World collection
 * matters: xUnit does not run its classes in parallel with each other.
 */
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Rendering;

[Collection("World")]
public sealed class SortedDrawSourceTests
{
    /// <summary>Entries at given sorting orders, each drawing a quad with its own texture.</summary>
    private sealed class Source(params (int Order, Texture2D Texture)[] entries) : ISortedDrawSource
    {
        private readonly Mesh _quad = Mesh.CreateQuad();
        public int Collected;

        public void CollectSortedDraws(Camera camera, SortedDrawList list)
        {
            Collected++;
            // The array position travels as the index, so p5, third in the first test, is listed
            // with order 5 and index 2.
            for (int i = 0; i < entries.Length; i++) list.Add(Shader.TransparentQueue, 0, entries[i].Order, i);
        }

        public void DrawSorted(RenderContext context, int index)
        {
            var material = new Material("Nimbo/Unlit/Texture") { MainTexture = entries[index].Texture };
            context.DrawMesh(_quad, 0, material, Matrix4x4.identity);
        }
    }

    private sealed class ThrowingSource : ISortedDrawSource
    {
        public void CollectSortedDraws(Camera camera, SortedDrawList list) => throw new InvalidOperationException("broken source");

        public void DrawSorted(RenderContext context, int index) { }
    }

    [Fact]
    public void Entries_draw_among_the_renderers_by_sorting_order_after_renderers_of_the_same_order()
    {
        using var kit = new RenderTestKit();
        kit.AddCamera("cam");
        SpriteRenderer low = kit.AddSprite("r0", Vector3.zero);
        SpriteRenderer mid = kit.AddSprite("r5", Vector3.zero);
        mid.sortingOrder = 5;
        SpriteRenderer high = kit.AddSprite("r9", Vector3.zero);
        high.sortingOrder = 9;
        var opaque = new Material("Nimbo/Unlit/Texture") { RenderQueue = Shader.GeometryQueue };
        SpriteRenderer solid = kit.AddSprite("opaque", Vector3.zero);
        solid.sortingOrder = 100;
        // The geometry queue draws before the transparent one, so this sprite comes first in spite
        // of its sorting order of 100.
        solid.SharedMaterial = opaque;
        var p1 = new Texture2D(2, 2) { Name = "p1" };
        var p5 = new Texture2D(2, 2) { Name = "p5" };
        var p7a = new Texture2D(2, 2) { Name = "p7a" };
        var p7b = new Texture2D(2, 2) { Name = "p7b" };
        // Given out of order on purpose; the two entries of order 7 show that ties keep the order
        // in which they were added.
        var source = new Source((7, p7a), (1, p1), (5, p5), (7, p7b));
        Camera.AddSortedDrawSource(source);

        kit.Step();
        foreach (Texture2D t in new[] { low.texture!, mid.texture!, high.texture!, solid.texture!, p1, p5, p7a, p7b }) kit.Remember(t);

        Assert.Equal(new[] { "opaque", "r0", "p1", "r5", "p5", "p7a", "p7b", "r9" }, kit.DrawnTextureNames());
        Assert.Equal(1, source.Collected);
    }

    [Fact]
    public void A_removed_source_draws_nothing_and_a_failing_one_does_not_stop_the_frame()
    {
        using var kit = new RenderTestKit();
        kit.AddCamera("cam");
        SpriteRenderer sprite = kit.AddSprite("r0", Vector3.zero);
        var gone = new Source((1, new Texture2D(2, 2) { Name = "gone" }));
        Camera.AddSortedDrawSource(gone);
        Assert.True(Camera.RemoveSortedDrawSource(gone));
        // Its exception comes while draws are being collected, and Step must return normally with
        // the sprite still drawn.
        Camera.AddSortedDrawSource(new ThrowingSource());

        kit.Step();
        kit.Remember(sprite.texture!);

        Assert.Equal("r0", kit.DrawnTextureNames()[0]);
        Assert.Equal(0, gone.Collected);
    }
}

/*
 * Checks the table that maps layer numbers 0 to 31 to names, and the bit masks built from those
 * names. Layers below 8 are reserved for the engine, while content may name 8 to 31 through
 * SetLayerName. NameToLayer, LayerToName and GetMask all read that shared table, and the last test
 * passes a mask made from a name on to a raycast.
 */
namespace Nimbo.Engine.Tests.PhysicsQueries;

// The layer names are process-wide; these tests share the "World" collection so nothing runs beside them.
[Collection("World")]
public sealed class LayerMaskTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after each test case, so a name set by one test cannot make another test's
    /// name look taken.
    /// </summary>
    public void Dispose() => LayerMask.ResetLayerNames();

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("ui", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    [InlineData("Nowhere", -1)]
    public void BuiltInLayerNames(string? name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        if (layer >= 0) Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    /// <summary>
    /// 3 and 8 are valid but unnamed; -1 and 32 lie outside the range and give an empty name
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(-1)]
    [InlineData(32)]
    public void UnnamedOrMissingLayersHaveAnEmptyName(int layer) => Assert.Equal("", LayerMask.LayerToName(layer));

    [Fact]
    public void ContentNamesLayersFromEightOn()
    {
        LayerMask.SetLayerName(8, "Cards");
        LayerMask.SetLayerName(31, "Effects");
        Assert.Equal(8, LayerMask.NameToLayer("Cards"));
        Assert.Equal("Effects", LayerMask.LayerToName(31));
        // An unknown name adds no bit, so a mask of unknown names alone is 0. Layer 31 uses the
        // sign bit of the int.
        Assert.Equal((1 << 8) | (1 << 31) | (1 << 5), LayerMask.GetMask("Cards", "Effects", "UI", "Unknown"));

        LayerMask.SetLayerName(8, null);
        Assert.Equal(-1, LayerMask.NameToLayer("Cards"));
        Assert.Equal(0, LayerMask.GetMask("Cards"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(32)]
    [InlineData(-1)]
    public void OnlyUserLayersCanBeNamed(int layer)
        => Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(layer, "Mine"));

    [Fact]
    public void ANameTakenByAnotherLayerIsRefused()
    {
        LayerMask.SetLayerName(9, "Board");
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(10, "Board"));
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(10, "UI"));
        // Giving a layer the name it already holds is allowed; just a name held by a different
        // layer, built-in ones included, is refused.
        LayerMask.SetLayerName(9, "Board");
        Assert.Equal("", LayerMask.LayerToName(10));
    }

    [Fact]
    public void MasksConvertToAndFromInts()
    {
        LayerMask mask = LayerMask.GetMask("Water", "UI");
        Assert.Equal(0b11_0000, mask.Value);
        int back = mask;
        Assert.Equal(48, back);
        mask.Value |= 1;
        Assert.Equal(49, (int)mask);
    }

    [Fact]
    public void AMaskFromNamesFiltersRaycasts()
    {
        using var world = new World();
        LayerMask.SetLayerName(12, "Cards");
        var card = new SceneObject("card") { Layer = 12 }.AddComponent<BoxCollider>();
        var ray = new Ray(new Vector3(0f, 0f, -5f), Vector3.forward);
        // The box's front face is 4.5 units from the origin of the ray, within the limit of 10, so
        // the mask alone decides between hit and miss.
        Assert.True(Physics.Raycast(ray, out RaycastHit hit, 10f, LayerMask.GetMask("Cards")));
        Assert.Same(card, hit.Collider);
        Assert.False(Physics.Raycast(ray, 10f, LayerMask.GetMask("Default", "UI")));
    }
}

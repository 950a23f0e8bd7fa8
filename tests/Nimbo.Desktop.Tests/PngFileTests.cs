/*
 * Checks the PNG writer by decoding its files with a separate library, StbImageSharp, and by
 * looking at what is left in the folder after success and failure. Each test works in a folder of
 * its own, which the constructor does not create.
 */
using StbImageSharp;

namespace Nimbo.Desktop.Tests;

public sealed class PngFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"nimbo-png-{Guid.NewGuid():N}");

    [Fact]
    public void Pixels_round_trip_with_the_first_row_on_top()
    {
        // Three by two pixels with differing channels and partly transparent alpha, so swapped
        // rows, swapped channels or altered alpha would show.
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120,
        ];
        // Neither folder exists yet, so the writer has to create both.
        string path = Path.Combine(_folder, "sub", "shot.png");
        PngFile.Write(path, rgba, 3, 2);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(rgba, image.Data);
        // The image must be the only file, with no temporary one left beside it.
        Assert.Equal(new[] { "shot.png" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void An_existing_file_is_replaced()
    {
        string path = Path.Combine(_folder, "shot.png");
        Directory.CreateDirectory(_folder);
        File.WriteAllText(path, "old");
        PngFile.Write(path, new byte[] { 1, 2, 3, 4 }, 1, 1);
        Assert.Equal(1, ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha).Width);
    }

    /// <summary>
    /// A 2x2 image needs 16 bytes, so 15 and 17 are one off either way. For 0x2 the zero bytes do
    /// match, so the size itself must be refused.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    [InlineData(0, 2, 0)]
    [InlineData(2, -1, 0)]
    public void Sizes_that_do_not_match_the_pixels_are_refused_and_nothing_is_written(int width, int height, int bytes)
    {
        string path = Path.Combine(_folder, "bad.png");
        Assert.ThrowsAny<ArgumentException>(() => PngFile.Write(path, new byte[bytes], width, height));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_folder_in_the_way_fails_without_leaving_a_partial_file()
    {
        string path = Path.Combine(_folder, "taken");
        Directory.CreateDirectory(path);
        Assert.ThrowsAny<IOException>(() => PngFile.Write(path, new byte[] { 1, 2, 3, 4 }, 1, 1));
        Assert.Equal(new[] { "taken" }, Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    public void Dispose()
    {
        // A refused write may leave no folder to delete.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }
}

using Nimbo.Engine;
using Nimbo.Toolkit;
using StbImageWriteSharp;

namespace Nimbo.Content;

/// <summary>
/// Folders of images that become atlases: a folder named "&lt;Name&gt;.atlas" inside a bundle folder holds
/// one image per sprite (PNG or JPEG; the sprite is named by the file name without extension). It becomes
/// two assets beside the folder: "&lt;Name&gt;.atlas" (the sprite table, naming its image) and
/// "&lt;Name&gt;.png" (the packed image).
/// </summary>
internal static class AtlasFolders
{
    public const string FolderSuffix = ".atlas";

    /// <summary>The atlas asset path an asset path belongs to ("ui/Common.atlas"), or null when it is not inside an atlas folder.</summary>
    public static string? AtlasOf(string assetName)
    {
        string[] parts = assetName.Split('/');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (parts[i].Length > FolderSuffix.Length && parts[i].EndsWith(FolderSuffix, StringComparison.Ordinal))
                return string.Join('/', parts.Take(i + 1));
        }
        return null;
    }

    /// <summary>
    /// Packs the images; the description and the image as (asset name, bytes), or null after reporting why
    /// not. <paramref name="images"/> are (described file, path inside the atlas folder, bytes).
    /// </summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)>? Pack(string described, string atlasName, IReadOnlyList<(string Described, string Path, byte[] Bytes)> images, ContentReport report)
    {
        var toPack = new List<AtlasPackerImage>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        bool failed = false;
        foreach ((string file, string path, byte[] bytes) in images)
        {
            string extension = AssetNames.Extension(path);
            if (path.Contains('/') || extension is not (".png" or ".jpg" or ".jpeg"))
            {
                report.Error(file, "an atlas folder holds PNG or JPEG images directly, one per sprite");
                failed = true;
                continue;
            }
            string sprite = path[..^extension.Length];
            if (!names.Add(sprite))
            {
                report.Error(file, $"another image of the atlas is also named '{sprite}'");
                failed = true;
                continue;
            }
            try { toPack.Add(new AtlasPackerImage(sprite, Texture2D.Decode(bytes, sprite))); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                report.Error(file, $"is not a readable image: {e.Message}");
                failed = true;
            }
        }
        if (failed) return null;
        AtlasPackResult packed;
        try { packed = AtlasPacker.Pack(toPack); }
        catch (InvalidOperationException e)
        {
            report.Error(described, e.Message);
            return null;
        }
        string baseName = atlasName[..^FolderSuffix.Length];
        string imageName = baseName + ".png";
        string imageFile = imageName[(imageName.LastIndexOf('/') + 1)..];
        string description = packed.ToAtlas(imageFile[..^".png".Length]).ToJson(imageFile);
        return new[]
        {
            (atlasName, System.Text.Encoding.UTF8.GetBytes(description + "\n")),
            (imageName, EncodePng(packed.Texture)),
        };
    }

    /// <summary>The texture as an RGBA PNG (texture rows run bottom-up, image rows top-down).</summary>
    internal static byte[] EncodePng(Texture2D texture)
    {
        Color32[] pixels = texture.GetPixels32();
        int width = texture.Width, height = texture.Height;
        var rgba = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            int source = (height - 1 - row) * width;
            for (int x = 0; x < width; x++)
            {
                Color32 c = pixels[source + x];
                int at = (row * width + x) * 4;
                rgba[at] = c.r;
                rgba[at + 1] = c.g;
                rgba[at + 2] = c.b;
                rgba[at + 3] = c.a;
            }
        }
        using var buffer = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, buffer);
        return buffer.ToArray();
    }
}

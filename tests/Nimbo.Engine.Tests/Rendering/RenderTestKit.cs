/*
 * Gives the rendering tests a world whose draws go to a RecordingDevice, where they can be
 * inspected after Step. A test adds cameras and sprites, steps, then reads Device; to get readable
 * names from DrawnTextureNames it first passes its textures to Remember. Disposing ends the world
 * and resets Screen. EncodePng stands apart and builds a PNG file in memory with the chunk, number
 * and checksum helpers below it.
 */
using System.IO.Compression;
using Nimbo.Engine;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>A headless world drawing into a recording device, with builders for cameras and sprites.</summary>
internal sealed class RenderTestKit : IDisposable
{
    public RenderTestKit()
    {
        // Screen is static, so a size left by an earlier test would carry over; it is reset before
        // the world is made and again on disposal.
        Screen.Reset();
        Device = new RecordingDevice();
        World = new World(new WorldOptions { RenderDevice = Device });
    }

    public RecordingDevice Device { get; }
    public World World { get; }

    /// <summary>
    /// Advances the world by one sixtieth of a second, which also renders a frame.
    /// </summary>
    public void Step() => World.Step(1f / 60f);

    public Camera AddCamera(string name, float depth = 0f, bool orthographic = true, Vector3? position = null)
    {
        var o = new SceneObject(name);
        // The default stands 10 units back on z, so objects at the origin are in front of the
        // camera.
        o.Transform.Position = position ?? new Vector3(0f, 0f, -10f);
        Camera camera = o.AddComponent<Camera>();
        camera.orthographic = orthographic;
        camera.depth = depth;
        return camera;
    }

    public SpriteRenderer AddSprite(string name, Vector3 position, int layer = 0, Texture2D? texture = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        SpriteRenderer sprite = o.AddComponent<SpriteRenderer>();
        // Without a given texture each sprite gets a new one named after it, which makes its draw
        // identifiable by texture id.
        sprite.texture = texture ?? new Texture2D(2, 2) { Name = name };
        return sprite;
    }

    /// <summary>The device texture id of a texture (made on this device when drawn).</summary>
    public int IdOf(Texture texture) => texture.GetDeviceTexture(Device).Id;

    /// <summary>Names of the sprite textures drawn last frame, in draw order.</summary>
    public List<string> DrawnTextureNames()
    {
        var names = new List<string>();
        foreach (RecordedDraw d in Device.LastFrameDraws)
        {
            int id = d.GetTextureId("_MainTex");
            names.Add(NameOfTexture(id));
        }
        return names;
    }

    private readonly Dictionary<int, string> _names = new();

    /// <summary>
    /// Looking up the id needs the device texture, so this ties the name to this kit's device only.
    /// Textures that were not remembered show up as "#" and their id, such as "#7".
    /// </summary>
    public void Remember(Texture texture) => _names[IdOf(texture)] = texture.Name;

    private string NameOfTexture(int id) => _names.TryGetValue(id, out string? n) ? n : $"#{id}";

    public void Dispose()
    {
        World.Dispose();
        Screen.Reset();
    }

    /// <summary>A PNG of RGBA pixels given top row first, as image files store them.</summary>
    public static byte[] EncodePng(int width, int height, Color32[] topDownPixels)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixels are stored unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                Color32 c = topDownPixels[y * width + x];
                raw.Write(new[] { c.r, c.g, c.b, c.a });
            }
        }
        var compressed = new MemoryStream();
        // The stream must be disposed before its output is read, as that writes the end of the
        // zlib data; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.NoCompression, leaveOpen: true)) raw.WriteTo(z);

        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The last three bytes stay 0: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum in that order. The length counts the data alone,
    /// while the checksum covers type and data.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, (uint)data.Length);
        s.Write(length);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, Crc32(typeBytes.Concat(data).ToArray()));
        s.Write(crc);
    }

    /// <summary>
    /// PNG stores numbers with the highest byte first: 640 becomes 0, 0, 2, 128.
    /// </summary>
    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest bit up. The register starts
    /// with all bits set and is inverted at the end, so empty input gives 0.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}

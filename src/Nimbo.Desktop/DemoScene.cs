using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// The demo scene, built in code: an orthographic camera at 100 pixels per unit over a 1280x720 window,
/// a checkerboard sprite on the left, a coloured quad on the right and a line of text in four scripts
/// below them. The window smoke test reads its pixels at the places given here.
/// </summary>
internal static class DemoScene
{
    public const float PixelsPerUnit = 100f;
    public const float CameraHalfHeight = 3.6f;

    /// <summary>Background of the camera (RGB 26, 31, 41).</summary>
    public static readonly Color Background = new(26f / 255f, 31f / 255f, 41f / 255f, 1f);

    /// <summary>The quad: colour and its centre in world units.</summary>
    public static readonly Color QuadColor = new(0.2f, 0.6f, 1f, 1f);
    public static readonly Vector3 QuadCenter = new(3f, 0.8f, 0f);
    public const float QuadWidth = 2f;
    public const float QuadHeight = 1.5f;

    /// <summary>
    /// The sprite: the built-in image <see cref="CheckerImage"/>, a checkerboard of CheckerCells x CheckerCells cells
    /// of CheckerSize texels whose bottom-left cell is the marker colour (so any flip shows), centred here.
    /// </summary>
    public const string CheckerImage = "demo/checker.png";
    public static readonly Vector3 SpriteCenter = new(-3f, 0.8f, 0f);
    public const int CheckerSize = 16;
    public const int CheckerCells = 8;
    public static readonly Color32 CheckerLight = new(240, 240, 240, 255);
    public static readonly Color32 CheckerDark = new(230, 120, 30, 255);
    public static readonly Color32 CheckerMarker = new(40, 180, 90, 255);

    /// <summary>The text line: the centre of the printed line in world units, its em size in pixels and colour.</summary>
    public const string Text = "Nimbo 你好 こんにちは 안녕하세요";
    public static readonly Vector3 TextCenter = new(0f, -1.8f, 0f);
    public const int TextPixelSize = 48;
    public static readonly Color TextColor = Color.white;

    public const string FontPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    public const string FontFamily = "Noto Sans CJK TC";

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = CameraHalfHeight;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Background;

        var sprite = new SceneObject("Checker Sprite");
        sprite.Transform.Position = SpriteCenter;
        SpriteRenderer spriteRenderer = sprite.AddComponent<SpriteRenderer>();
        spriteRenderer.texture = LoadCheckerboard();
        spriteRenderer.pixelsPerUnit = PixelsPerUnit;

        var quad = new SceneObject("Colour Quad");
        quad.Transform.Position = QuadCenter;
        quad.AddComponent<MeshFilter>().sharedMesh = Mesh.CreateQuad(QuadWidth, QuadHeight);
        MeshRenderer quadRenderer = quad.AddComponent<MeshRenderer>();
        quadRenderer.SharedMaterial = new Material("Nimbo/Unlit/Color") { Name = "Quad", Color = QuadColor };

        var label = new SceneObject("Greeting");
        label.Transform.Position = TextCenter;
        TextRenderer text = label.AddComponent<TextRenderer>();
        text.text = Text;
        text.font = LoadFont();
        text.fontSize = TextPixelSize;
        text.color = TextColor;
        text.alignment = TextAlignment.Center;
        text.pivot = new Vector2(0.5f, 0.5f);
        text.pixelsPerUnit = PixelsPerUnit;
    }

    /// <summary>The "TC" face of the system's Noto Sans CJK collection; null (no text drawn) when it is missing.</summary>
    public static Font? LoadFont()
    {
        if (!File.Exists(FontPath))
        {
            Log.Warning($"The demo font {FontPath} is missing (install the Noto CJK fonts); the demo shows no text.");
            return null;
        }
        byte[] data = File.ReadAllBytes(FontPath);
        int face = Font.FindFace(data, FontFamily);
        if (face < 0)
        {
            Log.Warning($"{FontPath} has no \"{FontFamily}\" face; the demo uses its first face.");
            face = 0;
        }
        return Font.FromBytes(data, face);
    }

    /// <summary>The checkerboard from the built-in resources; null (no sprite drawn) when the program was packaged without it.</summary>
    public static Texture2D? LoadCheckerboard()
    {
        if (!Resources.Store.Contains(CheckerImage))
        {
            Log.Error($"The built-in image {CheckerImage} is missing from {ResourcesFolderText()}; the demo shows no sprite.");
            return null;
        }
        Texture2D texture = Texture2D.Decode(Resources.Store.Read(CheckerImage), "Checkerboard");
        texture.Filter = TextureFilter.Point;
        texture.Wrap = TextureWrap.Clamp;
        return texture;
    }

    private static string ResourcesFolderText() =>
        Resources.Store is FolderResourceStore folder ? folder.Root : "the built-in resources";
}

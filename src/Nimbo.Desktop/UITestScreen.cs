using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Desktop;

/// <summary>
/// The UI test screen ("--scene ui-test"), built in code: a UI root fitting 720 units high (one unit is one
/// pixel of the 1280x720 window, origin at its centre). On the left a sliced frame holding a soft-clipped
/// vertical scroll view: a backdrop and a grid of labels in the five game languages that runs past both
/// clip edges, so the edges fade. On the right a progress bar, a toggle, a text input and a button. The
/// window test reads its pixels at the places given here.
/// </summary>
internal static class UITestScreen
{
    public const string SceneName = "ui-test";
    public const int UILayer = 5;
    /// <summary>The atlas image in the built-in resources; its sprites are described by <see cref="LoadAtlas"/>.</summary>
    public const string AtlasImage = "ui-test/controls.png";

    /// <summary>Camera background (RGB 26, 31, 41).</summary>
    public static readonly Color Background = new(26f / 255f, 31f / 255f, 41f / 255f, 1f);

    /// <summary>The frame's centre colour in the atlas and the scroll content's backdrop colour.</summary>
    public static readonly Color32 FrameCentre = new(34, 38, 54, 255);
    public static readonly Color32 Backdrop = new(50, 70, 110, 255);
    /// <summary>The body colour of the "button" sprite and the inside of the "check" sprite.</summary>
    public static readonly Color32 ButtonBody = new(60, 120, 220, 255);
    public static readonly Color32 CheckGreen = new(70, 200, 110, 255);

    /// <summary>The scroll view's clip rectangle (centre and size, UI units) and its soft edge.</summary>
    public static readonly Vector2 ClipCentre = new(-310f, 0f);
    public static readonly Vector2 ClipSize = new(480f, 480f);
    public const float ClipSoftness = 24f;
    public static readonly Vector2 FrameSize = new(520f, 520f);

    /// <summary>The backdrop spans this x range (UI units); labels stay left of <see cref="LabelRight"/>.</summary>
    public const float BackdropLeft = -530f;
    public const float BackdropRight = -90f;
    public const float LabelLeft = -510f;
    public const float LabelRight = -130f;

    /// <summary>The label rows: the first row's centre y and the step down (UI units).</summary>
    public const float FirstRowY = 250f;
    public const float RowStep = 56f;
    public const int LabelFontSize = 30;

    public static readonly string[] Lines =
    {
        "English: Welcome, hero!",
        "简体中文：欢迎来到游戏",
        "繁體中文：歡迎來到遊戲",
        "日本語：ようこそ勇者",
        "한국어: 환영합니다 용사님",
        "English: Draw a card",
        "简体中文：抽一张卡牌",
        "繁體中文：抽一張卡牌",
        "日本語：カードを引く",
        "한국어: 카드를 뽑으세요",
    };

    /// <summary>The progress bar: centre, size and value.</summary>
    public static readonly Vector2 BarCentre = new(300f, 160f);
    public static readonly Vector2 BarSize = new(400f, 40f);
    public const float BarValue = 0.65f;

    /// <summary>The toggle box (checked): centre and size.</summary>
    public static readonly Vector2 ToggleCentre = new(130f, 60f);
    public const int ToggleSize = 48;

    public static readonly Vector2 InputCentre = new(300f, -40f);
    public static readonly Vector2 ButtonCentre = new(300f, -160f);
    public static readonly Vector2 ButtonSize = new(300f, 80f);

    /// <summary>The default label face of the built-in resources.</summary>
    public const string LabelFont = "fonts/NotoSansCJK-Regular.ttc#Noto Sans CJK TC";

    public static void Build()
    {
        UIToolkit.Initialize();
        UIRoot root = UIRoot.Create(UILayer);
        root.manualHeight = 720;
        Camera camera = root.SceneObject.GetComponentInChildren<Camera>()!;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Background;

        UIAtlas? atlas = LoadAtlas();
        Font? font = Resources.Load<Font>(LabelFont);

        SceneObject screen = root.SceneObject;
        UIPanel basePanel = UITools.AddChild(screen, "Base").AddComponent<UIPanel>();

        UISprite frame = Sprite(basePanel.SceneObject, atlas, "panel", "Frame", ClipCentre, FrameSize, depth: 0);
        frame.SpriteType = UISpriteType.Sliced;

        BuildScrollView(screen, atlas, font);
        BuildBar(basePanel.SceneObject, atlas, font);
        BuildToggle(basePanel.SceneObject, atlas, font);
        BuildInput(basePanel.SceneObject, atlas, font);
        BuildButton(basePanel.SceneObject, atlas, font);
    }

    private static void BuildScrollView(SceneObject screen, UIAtlas? atlas, Font? font)
    {
        SceneObject viewObject = UITools.AddChild(screen, "Scroll View");
        UIPanel panel = viewObject.AddComponent<UIPanel>();
        panel.Depth = 1;
        panel.Clipping = UIDrawCall.Clipping.SoftClip;
        panel.BaseClipRegion = new Vector4(ClipCentre.x, ClipCentre.y, ClipSize.x, ClipSize.y);
        panel.ClipSoftness = new Vector2(ClipSoftness, ClipSoftness);
        UIScrollView view = viewObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Vertical;
        view.HaveMomentum = true;

        float top = FirstRowY + RowStep * 0.5f, bottom = FirstRowY - RowStep * (Lines.Length - 0.5f);
        UISprite backdrop = Sprite(viewObject, atlas, "white", "Backdrop",
            new Vector2((BackdropLeft + BackdropRight) * 0.5f, (top + bottom) * 0.5f),
            new Vector2(BackdropRight - BackdropLeft, top - bottom), depth: 0);
        backdrop.Color = Backdrop;
        UITools.AddWidgetCollider(backdrop.SceneObject);
        backdrop.SceneObject.AddComponent<UIDragScrollView>();

        SceneObject gridObject = UITools.AddChild(viewObject, "Lines");
        gridObject.Transform.LocalPosition = new Vector3(LabelLeft, FirstRowY, 0f);
        UIGrid grid = gridObject.AddComponent<UIGrid>();
        grid.arrangement = UIGrid.Arrangement.Vertical;
        grid.cellHeight = RowStep;
        for (int i = 0; i < Lines.Length; i++)
        {
            UILabel label = Label(gridObject, font, Lines[i], "Line" + i, Vector2.zero, (int)(LabelRight - LabelLeft), LabelFontSize, depth: 1);
            label.RawPivot = UIWidget.Pivot.Left;
            label.Alignment = UITextAlignment.Left;
            label.OverflowMethod = UILabel.Overflow.ShrinkContent;
            UITools.AddWidgetCollider(label.SceneObject);
            label.SceneObject.AddComponent<UIDragScrollView>();
        }
    }

    private static void BuildBar(SceneObject parent, UIAtlas? atlas, Font? font)
    {
        UISprite background = Sprite(parent, atlas, "panel", "Progress Bar", BarCentre, BarSize, depth: 1);
        background.SpriteType = UISpriteType.Sliced;
        UISprite foreground = Sprite(background.SceneObject, atlas, "button", "Foreground", Vector2.zero, BarSize, depth: 2);
        foreground.SpriteType = UISpriteType.Sliced;
        UIProgressBar bar = background.SceneObject.AddComponent<UIProgressBar>();
        bar.backgroundWidget = background;
        bar.foregroundWidget = foreground;
        bar.value = BarValue;
        Label(parent, font, "65%", "Bar Label", BarCentre + new Vector2(0f, 44f), 200, 26, depth: 3);
    }

    private static void BuildToggle(SceneObject parent, UIAtlas? atlas, Font? font)
    {
        UISprite box = Sprite(parent, atlas, "panel", "Toggle", ToggleCentre, new Vector2(ToggleSize, ToggleSize), depth: 1);
        box.SpriteType = UISpriteType.Sliced;
        UITools.AddWidgetCollider(box.SceneObject);
        UISprite check = Sprite(box.SceneObject, atlas, "check", "Check", Vector2.zero, new Vector2(ToggleSize - 16, ToggleSize - 16), depth: 2);
        UIToggle toggle = box.SceneObject.AddComponent<UIToggle>();
        toggle.activeSprite = check;
        toggle.startsActive = true;
        UILabel label = Label(parent, font, "Sound 音效 サウンド", "Toggle Label", ToggleCentre + new Vector2(40f, 0f), 320, 28, depth: 3);
        label.RawPivot = UIWidget.Pivot.Left;
        label.Alignment = UITextAlignment.Left;
    }

    private static void BuildInput(SceneObject parent, UIAtlas? atlas, Font? font)
    {
        UISprite field = Sprite(parent, atlas, "panel", "Input", InputCentre, new Vector2(400f, 56f), depth: 1);
        field.SpriteType = UISpriteType.Sliced;
        UITools.AddWidgetCollider(field.SceneObject);
        UILabel text = Label(field.SceneObject, font, "", "Text", new Vector2(-180f, 0f), 360, 26, depth: 2);
        text.RawPivot = UIWidget.Pivot.Left;
        text.Alignment = UITextAlignment.Left;
        UIInput input = field.SceneObject.AddComponent<UIInput>();
        input.label = text;
        input.defaultText = "Type a name 名前";
        input.characterLimit = 20;
    }

    private static void BuildButton(SceneObject parent, UIAtlas? atlas, Font? font)
    {
        UISprite body = Sprite(parent, atlas, "button", "Button", ButtonCentre, ButtonSize, depth: 1);
        body.SpriteType = UISpriteType.Sliced;
        UITools.AddWidgetCollider(body.SceneObject);
        UIButton button = body.SceneObject.AddComponent<UIButton>();
        button.hover = new Color(0.85f, 0.9f, 1f, 1f);
        button.pressed = new Color(0.7f, 0.75f, 0.85f, 1f);
        Label(body.SceneObject, font, "Start 開始 시작", "Label", Vector2.zero, 280, 32, depth: 2);
        EventDelegate.Add(button.onClick, () => Log.Info("UI test screen: the button was clicked."));
    }

    /// <summary>
    /// The screen's atlas: the built-in image with its sprites (y counting from the image's top row). The
    /// content tool does not read ".atlas" descriptions yet, so the description lives here.
    /// </summary>
    public static UIAtlas? LoadAtlas()
    {
        Texture2D? texture = Resources.Load<Texture2D>(AtlasImage);
        if (texture is null)
        {
            Log.Error($"The built-in image {AtlasImage} is missing; the UI test screen shows no sprites.");
            return null;
        }
        var panel = new UISpriteData("panel", 0, 0, 32, 32);
        panel.SetBorder(8, 8, 8, 8);
        var button = new UISpriteData("button", 32, 0, 32, 32);
        button.SetBorder(8, 8, 8, 8);
        return new UIAtlas(texture, new[] { panel, button, new UISpriteData("white", 0, 32, 16, 16), new UISpriteData("check", 16, 32, 16, 16) })
        {
            Name = "ui-test",
        };
    }

    private static UISprite Sprite(SceneObject parent, UIAtlas? atlas, string sprite, string name, Vector2 centre, Vector2 size, int depth)
    {
        UISprite s = UITools.AddWidget<UISprite>(parent, name, depth);
        s.Atlas = atlas;
        s.SpriteName = sprite;
        s.SetDimensions((int)size.x, (int)size.y);
        s.Transform.LocalPosition = new Vector3(centre.x, centre.y, 0f);
        return s;
    }

    private static UILabel Label(SceneObject parent, Font? font, string text, string name, Vector2 position, int width, int fontSize, int depth)
    {
        UILabel label = UITools.AddWidget<UILabel>(parent, name, depth);
        label.TrueTypeFont = font;
        label.FontSize = fontSize;
        label.SetDimensions(width, fontSize + 12);
        label.Color = Color.white;
        label.Text = text;
        label.Transform.LocalPosition = new Vector3(position.x, position.y, 0f);
        return label;
    }
}

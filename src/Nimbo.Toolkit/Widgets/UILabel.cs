/*
 * Turns a string into glyph quads and keeps the result until something that affects the layout
 * changes. Such changes set a dirty flag, and EnsureProcessed then runs ProcessText, which parses
 * markup, wraps, shrinks or drops lines, lays the text out and, in the two resize modes, sets the
 * label's size. Getters that depend on the layout call EnsureProcessed first, as does
 * FillGeometry, which collects the quads by glyph page and writes one segment per page. Three
 * index spaces meet here: the laid out text, the text without markup and the source text.
 * _layoutToStripped links the first two, and the markup's SourceIndex leads on to the third.
 */
using System.Text;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Text on the engine's font layer: size, letter and line spacing, alignment, wrapping inside the
/// rectangle, overflow handling, markup (colours, bold, italic, underline, strike) and a shadow or
/// outline. One label unit is one pixel of the font at its size.
/// </summary>
[ScriptExport]
public class UILabel : UIWidget
{
    /// <summary>
    /// Besides the treatment of lines that do not fit, the mode sets the limits ProcessText wraps
    /// against: ResizeFreely has neither width nor height limit, ResizeHeight has no height limit,
    /// and the other two use the rectangle.
    /// </summary>
    public enum Overflow
    {
        /// <summary>Smaller sizes are tried (in steps of 2) until the text fits, down to <see cref="miniFontSize"/>.</summary>
        ShrinkContent,
        /// <summary>Lines that do not fit the height are dropped.</summary>
        ClampContent,
        /// <summary>No wrapping; the rectangle takes the printed size.</summary>
        ResizeFreely,
        /// <summary>Wrapping at the width; the height takes the printed height.</summary>
        ResizeHeight,
    }

    /// <summary>
    /// Each style is a number of coloured copies drawn beneath the text: none, one, four or eight.
    /// </summary>
    public enum Effect
    {
        None,
        Shadow,
        Outline,
        Outline8,
    }

    /// <summary>Raised after the text (or the wrap setting) changed.</summary>
    [ScriptExport]
    public delegate void OnTextChanged();

    /// <summary>The Japanese font that replaces the default CJK face in labels created after it is set.</summary>
    public static Font? fontJapan;

    /// <summary>Family name of the face <see cref="fontJapan"/> replaces.</summary>
    public const string DefaultCjkFamily = "Noto Sans CJK TC";

    [TemplateField] private Font? trueTypeFont;
    [TemplateField] private string text = "";
    [TemplateField] private int fontSize = 16;
    [TemplateField] private UITextAlignment alignment = UITextAlignment.Automatic;
    [TemplateField] private Overflow overflowMethod = Overflow.ShrinkContent;
    [TemplateField] private int spacingX;
    [TemplateField] private int spacingY;
    [TemplateField] private int maxLineCount;
    [TemplateField] private bool supportEncoding = true;
    [TemplateField] private Effect effectStyle = Effect.None;
    [TemplateField] private Color effectColor = Color.black;
    [TemplateField] private Vector2 effectDistance = new(1f, 1f);
    [TemplateField] private bool mKeepCharCount;
    [TemplateField] private int mMiniFontSize = 26;
    /// <summary>Template value: factor on the slant of italic markup (0 prints it upright).</summary>
    [TemplateField] private float mitalic = 0f;

    /// <summary>
    /// Invoked after the new text has been processed, so a handler can read PrintedSize or
    /// ProcessedText at once.
    /// </summary>
    public OnTextChanged? onTextChanged;

    /// <summary>
    /// Starts true so that the first read lays the text out, even if no setter has run.
    /// </summary>
    private bool _textDirty = true;
    /// <summary>
    /// True while ProcessText runs. It stops a nested EnsureProcessed, and keeps a size change made
    /// by ProcessText from marking the text dirty.
    /// </summary>
    private bool _processing;
    private int _finalFontSize;
    private Vector2 _printedSize;
    private string _processedText = "";
    /// <summary>
    /// Null while there is no usable font or no text; readers must check it after EnsureProcessed.
    /// </summary>
    private TextLayoutResult? _layout;
    private LabelMarkup.Result? _markup;
    /// <summary>
    /// For each character of the laid out text, its index in the text without markup, or -1 for a
    /// line break inserted between wrapped lines.
    /// </summary>
    private int[] _layoutToStripped = Array.Empty<int>();
    private Shader? _shader;

    /// <summary>Keeps <see cref="fontJapan"/>.</summary>
    public static void SetJapanFont(Font? font) => fontJapan = font;

    /// <summary>
    /// A wrap policy for <see cref="UIToolkit.TextWrapPolicy"/>: every character is kept in the wrap unless the
    /// game language is English (3) or Korean (5), where the label's own setting applies.
    /// </summary>
    public static Func<bool, bool> WrapPolicyForLanguage(Func<int> currentLanguage)
    {
        ArgumentNullException.ThrowIfNull(currentLanguage);
        // The language is asked for on each call, so a switch takes effect the next time a label
        // is processed, not at once.
        return keepCharCount => currentLanguage() is 3 or 5 ? keepCharCount : true;
    }

    public Font? TrueTypeFont
    {
        get => trueTypeFont;
        set
        {
            if (ReferenceEquals(trueTypeFont, value)) return;
            trueTypeFont = value;
            Reprocess();
        }
    }

    public string Text
    {
        get => text;
        set
        {
            // Null is stored as an empty string, so setting null on an empty label changes
            // nothing.
            value ??= "";
            if (text == value) return;
            text = value;
            // Processing comes before the callback and the collider, since both may depend on the
            // new printed size.
            Reprocess();
            onTextChanged?.Invoke();
            if (autoResizeBoxCollider) ResizeCollider();
        }
    }

    /// <summary>Em size in pixels (1..<see cref="Font.MaxPixelSize"/>).</summary>
    public int FontSize
    {
        get => fontSize;
        set
        {
            value = Math.Clamp(value, 1, Font.MaxPixelSize);
            if (fontSize == value) return;
            fontSize = value;
            Reprocess();
        }
    }

    public UITextAlignment Alignment
    {
        get => alignment;
        set { if (alignment != value) { alignment = value; Reprocess(); } }
    }

    public Overflow OverflowMethod
    {
        get => overflowMethod;
        set { if (overflowMethod != value) { overflowMethod = value; Reprocess(); } }
    }

    /// <summary>Added between neighbouring characters, in pixels.</summary>
    public int SpacingX
    {
        get => spacingX;
        set { if (spacingX != value) { spacingX = value; Reprocess(); } }
    }

    /// <summary>Added between lines, in pixels.</summary>
    public int SpacingY
    {
        get => spacingY;
        set { if (spacingY != value) { spacingY = value; Reprocess(); } }
    }

    /// <summary>Most lines printed; 0 for no limit.</summary>
    public int MaxLineCount
    {
        get => maxLineCount;
        set { value = Math.Max(0, value); if (maxLineCount != value) { maxLineCount = value; Reprocess(); } }
    }

    /// <summary>Markup is read (else printed as text).</summary>
    public bool SupportEncoding
    {
        get => supportEncoding;
        set { if (supportEncoding != value) { supportEncoding = value; Reprocess(); } }
    }

    public Effect EffectStyle
    {
        get => effectStyle;
        // The effect settings change the drawing but not the layout, so a redraw is enough and the
        // text is not wrapped again.
        set { if (effectStyle != value) { effectStyle = value; MarkAsChanged(); } }
    }

    public Color EffectColor
    {
        get => effectColor;
        set { if (effectColor != value) { effectColor = value; MarkAsChanged(); } }
    }

    /// <summary>Offset of the shadow or outline, in pixels (x right, y down).</summary>
    public Vector2 EffectDistance
    {
        get => effectDistance;
        set { if (effectDistance != value) { effectDistance = value; MarkAsChanged(); } }
    }

    /// <summary>The wrap keeps every character (spaces at a break end the line instead of being dropped).</summary>
    public bool keepCharCount
    {
        get => mKeepCharCount;
        set
        {
            // Unlike the other setters this one does not compare first: assigning the same value
            // still processes the text and raises onTextChanged.
            mKeepCharCount = value;
            Reprocess();
            onTextChanged?.Invoke();
            if (autoResizeBoxCollider) ResizeCollider();
        }
    }

    /// <summary>Smallest printed size shrink-to-fit goes down to (0..256).</summary>
    public int miniFontSize
    {
        get => mMiniFontSize;
        set
        {
            value = Math.Clamp(value, 0, 256);
            if (mMiniFontSize == value) return;
            mMiniFontSize = value;
            Reprocess();
        }
    }

    /// <summary>Factor on the slant of italic markup (the template's <c>mitalic</c>).</summary>
    public float Italic => mitalic;

    /// <summary>The text as printed: markup removed, line breaks where it wrapped.</summary>
    public string ProcessedText
    {
        get
        {
            EnsureProcessed();
            return _processedText;
        }
    }

    /// <summary>Size of the printed text in label units (pixels).</summary>
    public Vector2 PrintedSize
    {
        get
        {
            EnsureProcessed();
            return _printedSize;
        }
    }

    /// <summary>The size the text is printed at after shrinking.</summary>
    public int FinalFontSize
    {
        get
        {
            EnsureProcessed();
            return _finalFontSize;
        }
    }

    /// <summary>Labels draw glyph pages with the default UI shader; there is no material.</summary>
    public override Material? material
    {
        get => null;
        set => throw new NotSupportedException("Labels draw from glyph pages.");
    }

    public override Texture? mainTexture
    {
        get
        {
            EnsureProcessed();
            // Gives the page of the first glyph only. Text spread over several pages gets its
            // other textures through the segments of FillGeometry.
            return _layout is { Quads.Count: > 0 } l ? GlyphPageTexture.Get(l.Quads[0].Page) : null;
        }
        set => throw new NotSupportedException("Labels draw from glyph pages.");
    }

    public override Shader? shader
    {
        // Looked up on first use and then kept. Setting null brings the default shader back at the
        // next read.
        get => _shader ??= UIToolkit.FindShader(UIShaders.Default);
        set
        {
            _shader = value;
            MarkAsChanged();
        }
    }

    /// <summary>
    /// Two corners per printed character, in text space (origin at the top-left of the rectangle, y up):
    /// bottom-left (x, line top - line height) and top-right (x + advance + letter spacing, line top).
    /// <paramref name="textIndices"/> gets the index in <see cref="Text"/> of each printed character.
    /// </summary>
    public void GetCharacterCorners(List<Vector2> corners, List<int>? textIndices = null)
    {
        ArgumentNullException.ThrowIfNull(corners);
        // Both lists are emptied before the checks, so a label without a layout returns them empty
        // instead of with old content.
        corners.Clear();
        textIndices?.Clear();
        EnsureProcessed();
        if (_layout is null || _markup is null) return;
        (float blockLeft, float blockTop) = BlockOrigin();
        Vector3[] c = LocalCorners;
        // BlockOrigin gives local coordinates; subtracting the rectangle's left and top edges
        // moves them to text space, whose origin is the top-left corner.
        float dx = blockLeft - c[0].x, dy = blockTop - c[1].y;
        foreach (PrintedCharacter ch in _layout.Characters)
        {
            corners.Add(new Vector2(dx + ch.BottomLeft.x, dy + ch.BottomLeft.y));
            corners.Add(new Vector2(dx + ch.TopRight.x + spacingX, dy + ch.TopRight.y));
            if (textIndices is not null)
            {
                // Goes from laid out text to text without markup to source text. A character with
                // no source gets -1 instead of being skipped, so entry i here still belongs to
                // corners 2i and 2i + 1.
                int stripped = ch.Index < _layoutToStripped.Length ? _layoutToStripped[ch.Index] : -1;
                textIndices.Add(stripped >= 0 && stripped < _markup.SourceIndex.Length ? _markup.SourceIndex[stripped] : -1);
            }
        }
    }

    /// <summary>Sizes the rectangle to the printed text.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        Vector2 size = PrintedSize;
        // Sizes are rounded up, 80.2 to 81, so the last pixel column or row is not cut off. The
        // other two modes keep the size the base method left.
        if (overflowMethod == Overflow.ResizeFreely) SetDimensions((int)MathF.Ceiling(size.x), (int)MathF.Ceiling(size.y));
        else if (overflowMethod == Overflow.ResizeHeight) SetDimensions(Width, (int)MathF.Ceiling(size.y));
    }

    protected override void Awake()
    {
        base.Awake();
        // Swaps the font when its family is exactly the default CJK one. The field is written
        // directly, without processing the text here; OnEnable marks it dirty.
        Font? japan = fontJapan;
        if (japan is not null && trueTypeFont is not null && trueTypeFont.FamilyName.Length > 0
            && trueTypeFont.FamilyName == DefaultCjkFamily)
            trueTypeFont = japan;
    }

    protected override void OnEnable()
    {
        // Set before the base call, so text read during that call is laid out afresh.
        _textDirty = true;
        base.OnEnable();
    }

    protected override void OnDimensionsChangedInternal()
    {
        // A new size changes the wrap width and the height limit. During processing the change is
        // ignored, because ProcessText sets the size to match text it has just laid out.
        if (!_processing) _textDirty = true;
        base.OnDimensionsChangedInternal();
    }

    /// <summary>Processes the text again and redraws.</summary>
    protected void Reprocess()
    {
        // The text is processed before the redraw is requested, and the flag must be set first or
        // EnsureProcessed would return at once.
        _textDirty = true;
        EnsureProcessed();
        MarkAsChanged();
    }

    private void EnsureProcessed()
    {
        // A call made while processing is under way returns immediately, so a property read from
        // inside it sees the state reached so far.
        if (!_textDirty || _processing) return;
        _processing = true;
        try { ProcessText(); }
        finally
        {
            // Both flags are cleared even when ProcessText throws, so failing text is not tried
            // again until something marks it dirty.
            _processing = false;
            _textDirty = false;
        }
    }

    private void ProcessText()
    {
        // Results are reset first so that the early return below leaves an empty label instead of
        // the previous text. _layoutToStripped may stay old, as its readers check _layout or
        // _markup before using it. The early return also leaves the dimensions alone, even in the
        // resize modes.
        _layout = null;
        _markup = null;
        _printedSize = Vector2.zero;
        _processedText = "";
        _finalFontSize = fontSize;
        Font? font = trueTypeFont;
        if (font is null || font.IsDestroyed || font.IsDisposed || string.IsNullOrEmpty(text)) return;

        LabelMarkup.Result markup = LabelMarkup.Parse(text, supportEncoding);
        _markup = markup;
        string stripped = markup.Text;
        int size = Math.Clamp(fontSize, 1, Font.MaxPixelSize);
        // A width of 0 asks for no wrapping.
        float maxWidth = overflowMethod == Overflow.ResizeFreely ? 0f : Width;
        float maxHeight = overflowMethod is Overflow.ResizeFreely or Overflow.ResizeHeight ? float.PositiveInfinity : Height;
        // A policy set on UIToolkit decides; without one the label's own setting counts.
        bool keep = UIToolkit.TextWrapPolicy?.Invoke(mKeepCharCount) ?? mKeepCharCount;

        // Each line is a range of the text without markup, Start included and End excluded.
        List<(int Start, int End)> lines = LabelTextWrapper.Wrap(font, stripped, size, spacingX, maxWidth, keep);
        if (overflowMethod == Overflow.ShrinkContent)
        {
            // The text is wrapped again at every size, because smaller characters put more on a
            // line and may need fewer lines. Fits also checks maxLineCount, so too many lines
            // shrink the font as well.
            while (!Fits(lines.Count, size, maxHeight))
            {
                // From 30 with a minimum of 26 the sizes are 30, 28, 26; from 29 they are 29 and
                // 27, since 27 - 1 is not above 26. A label that starts at or below the minimum is
                // not shrunk. If the text still does not fit, it is printed at the last size.
                if (size - 1 <= mMiniFontSize || size - 2 < 1) break;
                size -= 2;
                lines = LabelTextWrapper.Wrap(font, stripped, size, spacingX, maxWidth, keep);
            }
        }
        int allowed = lines.Count;
        // The line limit applies in every overflow mode, after any shrinking.
        if (maxLineCount > 0) allowed = Math.Min(allowed, maxLineCount);
        // Lines are dropped from the end until the rest fits, down to none if even one is too
        // high.
        if (overflowMethod == Overflow.ClampContent)
            while (allowed > 0 && !Fits(allowed, size, maxHeight)) allowed--;
        if (allowed < lines.Count) lines.RemoveRange(allowed, lines.Count - allowed);
        _finalFontSize = size;

        var layoutText = new StringBuilder(stripped.Length + lines.Count);
        var map = new List<int>(stripped.Length + lines.Count);
        // Joins the wrapped lines with explicit breaks and records where each character came from.
        // "ab cd" split into the ranges 0 to 2 and 3 to 5 becomes "ab", a break and "cd", with the
        // map 0, 1, -1, 3, 4.
        for (int l = 0; l < lines.Count; l++)
        {
            if (l > 0)
            {
                layoutText.Append('\n');
                map.Add(-1);
            }
            for (int k = lines[l].Start; k < lines[l].End; k++)
            {
                layoutText.Append(stripped[k]);
                map.Add(k);
            }
        }
        _processedText = layoutText.ToString();
        _layoutToStripped = map.ToArray();
        TextAlignment engineAlignment = EffectiveAlignment switch
        {
            UITextAlignment.Center => TextAlignment.Center,
            UITextAlignment.Right => TextAlignment.Right,
            _ => TextAlignment.Left,
        };
        // The line height equals the font size, the same measure Fits uses; changing one without
        // the other would make the fitting check disagree with the printed height.
        _layout = TextLayout.Layout(font, _processedText, new TextLayoutSettings(size)
        {
            LetterSpacing = spacingX,
            LineSpacing = spacingY,
            LineHeight = size,
            Alignment = engineAlignment,
        }, font.Atlas);
        _printedSize = _layout.PrintedSize;

        // Comes last because it needs the printed size. ResizeHeight keeps the width, so the
        // wrapping just done stays valid.
        if (overflowMethod == Overflow.ResizeFreely)
            SetDimensions((int)MathF.Ceiling(_printedSize.x), (int)MathF.Ceiling(_printedSize.y));
        else if (overflowMethod == Overflow.ResizeHeight)
            SetDimensions(Width, (int)MathF.Ceiling(_printedSize.y));
    }

    private bool Fits(int lineCount, int size, float maxHeight)
    {
        if (maxLineCount > 0 && lineCount > maxLineCount) return false;
        // Spacing lies between lines, not after the last: three lines of 20 with a spacing of 4
        // need 68. The tolerance below absorbs rounding, and an infinite limit accepts any height.
        float height = lineCount * size + Math.Max(0, lineCount - 1) * spacingY;
        return height <= maxHeight + 0.01f;
    }

    /// <summary>
    /// Automatic follows the horizontal side of the pivot, and Justified is laid out as left.
    /// ProcessText and BlockOrigin both use this value, so the lines inside the block and the block
    /// itself align the same way.
    /// </summary>
    private UITextAlignment EffectiveAlignment => alignment switch
    {
        UITextAlignment.Automatic => RawPivot switch
        {
            Pivot.Top or Pivot.Center or Pivot.Bottom => UITextAlignment.Center,
            Pivot.TopRight or Pivot.Right or Pivot.BottomRight => UITextAlignment.Right,
            _ => UITextAlignment.Left,
        },
        UITextAlignment.Justified => UITextAlignment.Left,
        _ => alignment,
    };

    /// <summary>Local position of the printed block's top-left corner.</summary>
    private (float Left, float Top) BlockOrigin()
    {
        // Corner 0 is used as the bottom-left and corner 2 as the top-right of the rectangle.
        Vector3[] c = LocalCorners;
        float x0 = c[0].x, y0 = c[0].y, x1 = c[2].x, y1 = c[2].y;
        float w = x1 - x0, h = y1 - y0;
        // A centred block 40 wide in a rectangle from -50 to 50 starts at -50 + 30 = -20. The
        // offset is rounded so that glyphs do not land between pixels.
        float left = EffectiveAlignment switch
        {
            UITextAlignment.Center => x0 + MathF.Round((w - _printedSize.x) * 0.5f),
            UITextAlignment.Right => x1 - _printedSize.x,
            _ => x0,
        };
        // Vertical placement follows the pivot alone; the alignment setting has no part in it.
        float top = RawPivot switch
        {
            Pivot.Left or Pivot.Center or Pivot.Right => y1 - MathF.Round((h - _printedSize.y) * 0.5f),
            Pivot.BottomLeft or Pivot.Bottom or Pivot.BottomRight => y0 + _printedSize.y,
            _ => y1,
        };
        return (MathF.Round(left), MathF.Round(top));
    }

    internal override void FillGeometry(UIGeometry g)
    {
        EnsureProcessed();
        if (_layout is null || _markup is null || _layout.Quads.Count == 0) return;
        (float left, float top) = BlockOrigin();
        float finalAlpha = FinalAlpha;
        Color baseColor = Color;
        int size = _finalFontSize;

        // A segment carries one texture, so quads are gathered by the page their glyph is on.
        var groups = new Dictionary<GlyphAtlasPage, PageGroup>();
        PageGroup Group(GlyphAtlasPage page)
        {
            if (!groups.TryGetValue(page, out PageGroup? group)) groups[page] = group = new PageGroup(page);
            return group;
        }

        // Bold is a second copy shifted right by a twentieth of the size, at least one pixel: 1 at
        // size 16, 2 at size 40.
        float boldShift = MathF.Max(1f, MathF.Round(size / 20f));
        foreach (GlyphQuad q in _layout.Quads)
        {
            LabelCharStyle style = StyleOf(q.CharacterIndex);
            // A markup colour keeps its own alpha, scaled by the final alpha; the label colour
            // takes the final alpha in place of its own.
            Color c = style.HasColor ? new Color(style.Color.r, style.Color.g, style.Color.b, style.Color.a * finalAlpha)
                : new Color(baseColor.r, baseColor.g, baseColor.b, finalAlpha);
            Rect d = q.Destination, s = q.Source;
            float pw = q.Page.Width, ph = q.Page.Height;
            // Source rectangles count rows from the top of the page and texture coordinates from
            // the bottom, so v is flipped: rows 0 to 32 of a page 256 high become 0.875 to 1.
            var uv = Rect.MinMaxRect(s.xMin / pw, 1f - s.yMax / ph, s.xMax / pw, 1f - s.yMin / ph);
            var pos = new Vector4(left + d.xMin, top + d.yMin, left + d.xMax, top + d.yMax);
            // The horizontal distance between top and bottom edge: a glyph 20 high with a factor
            // of 1 leans by 2 units.
            float slant = style.Italic ? 0.1f * d.height * mitalic : 0f;
            PageGroup group = Group(q.Page);
            group.Add(pos, uv, c, slant, boldShift, style.Bold);
        }
        // The bars must join the groups before these are emitted, or they would be missing from
        // the mesh and its effect copies.
        AddLines(Group, left, top, finalAlpha, baseColor, size);

        Color32 effect = new Color(effectColor.r, effectColor.g, effectColor.b, effectColor.a * finalAlpha).ToColor32();
        Span<Vector2> offsets = stackalloc Vector2[8];
        int offsetCount = EffectOffsets(offsets);
        foreach (PageGroup group in groups.Values)
        {
            int start = g.verts.Count;
            // Effect copies go in before the plain one, so the text is drawn over its shadow or
            // outline within the segment.
            for (int o = 0; o < offsetCount; o++) group.Emit(g, offsets[o], effect);
            group.Emit(g, Vector2.zero, null);
            g.segments.Add(new UIGeometrySegment(GlyphPageTexture.Get(group.Page), start, g.verts.Count - start));
        }
    }

    /// <summary>
    /// Fills the front of the given span and returns how many entries count; the span needs room
    /// for eight. The shadow negates y because the distance is measured downwards while local y
    /// points up.
    /// </summary>
    private int EffectOffsets(Span<Vector2> offsets)
    {
        float x = effectDistance.x, y = effectDistance.y;
        switch (effectStyle)
        {
            case Effect.Shadow:
                offsets[0] = new Vector2(x, -y);
                return 1;
            case Effect.Outline:
                offsets[0] = new Vector2(x, -y);
                offsets[1] = new Vector2(-x, y);
                offsets[2] = new Vector2(x, y);
                offsets[3] = new Vector2(-x, -y);
                return 4;
            case Effect.Outline8:
                offsets[0] = new Vector2(x, -y);
                offsets[1] = new Vector2(-x, y);
                offsets[2] = new Vector2(x, y);
                offsets[3] = new Vector2(-x, -y);
                offsets[4] = new Vector2(x, 0f);
                offsets[5] = new Vector2(-x, 0f);
                offsets[6] = new Vector2(0f, y);
                offsets[7] = new Vector2(0f, -y);
                return 8;
            default:
                return 0;
        }
    }

    /// <summary>Underline and strike bars: one per run of marked characters on a line, drawn with a solid glyph texel.</summary>
    private void AddLines(Func<GlyphAtlasPage, PageGroup> group, float left, float top, float alpha, Color baseColor, int size)
    {
        if (_layout is null || _markup is null) return;
        // Most of the work below, including the glyph lookup, is skipped when no character is
        // marked.
        bool any = false;
        foreach (LabelCharStyle s in _markup.Styles)
            if (s.Underline || s.Strike) { any = true; break; }
        if (!any) return;
        Font font = trueTypeFont!;
        // Bars are drawn from the font's own atlas, with the full block character if the font has
        // it and the underscore otherwise.
        Glyph solid = font.Atlas.GetGlyph(font, font.HasCharacter(0x2588) ? 0x2588 : '_', size);
        if (solid.Page is null) return;
        Rect sr = solid.SourceRect;
        float pw = solid.Page.Width, ph = solid.Page.Height;
        var texel = new Vector2((sr.xMin + sr.width * 0.5f) / pw, 1f - (sr.yMin + sr.height * 0.5f) / ph);
        // All four texture corners are the centre of that glyph, so the whole bar takes the colour
        // of one solid spot however long it is.
        var uv = Rect.MinMaxRect(texel.x, texel.y, texel.x, texel.y);
        float thickness = MathF.Max(1f, MathF.Round(size / 16f));
        // Underlines and strikes are collected in separate passes, because their runs can start
        // and end at different characters.
        foreach (bool strike in new[] { false, true })
        {
            IReadOnlyList<PrintedCharacter> chars = _layout.Characters;
            int k = 0;
            while (k < chars.Count)
            {
                LabelCharStyle style = StyleOf(chars[k].Index);
                if (!(strike ? style.Strike : style.Underline)) { k++; continue; }
                int first = k;
                // A run ends at the line's end or before the first unmarked character. The whole
                // bar takes the colour of the run's first character, even if the colour changes
                // inside it.
                while (k + 1 < chars.Count && chars[k + 1].Line == chars[first].Line
                    && (strike ? StyleOf(chars[k + 1].Index).Strike : StyleOf(chars[k + 1].Index).Underline)) k++;
                TextLine line = _layout.Lines[chars[first].Line];
                // Measured from the baseline: at size 20 a strike lies 6 above it and an underline
                // 2 below.
                float y = strike ? line.Baseline + size * 0.3f : line.Baseline - size * 0.1f;
                Color c = style.HasColor ? new Color(style.Color.r, style.Color.g, style.Color.b, style.Color.a * alpha)
                    : new Color(baseColor.r, baseColor.g, baseColor.b, alpha);
                var pos = new Vector4(left + chars[first].BottomLeft.x, top + y - thickness * 0.5f, left + chars[k].TopRight.x, top + y + thickness * 0.5f);
                group(solid.Page).Add(pos, uv, c, 0f, 0f, false);
                k++;
            }
        }
    }

    private LabelCharStyle StyleOf(int layoutIndex)
    {
        // Inserted line breaks and indices out of range get the default style, so callers need no
        // checks of their own.
        if (_markup is null || layoutIndex < 0 || layoutIndex >= _layoutToStripped.Length) return default;
        int stripped = _layoutToStripped[layoutIndex];
        return stripped >= 0 && stripped < _markup.Styles.Length ? _markup.Styles[stripped] : default;
    }

    /// <summary>The quads of one glyph page, emitted once per effect offset and once plain.</summary>
    private sealed class PageGroup(GlyphAtlasPage page)
    {
        /// <summary>
        /// Quads are stored instead of written directly, because Emit goes through them once for
        /// each effect offset and once more for the text.
        /// </summary>
        private readonly List<(Vector4 Pos, Rect Uv, Color32 Color, float Slant)> _quads = new();

        public GlyphAtlasPage Page { get; } = page;

        public void Add(Vector4 pos, Rect uv, Color color, float slant, float boldShift, bool bold)
        {
            Color32 c = color.ToColor32();
            _quads.Add((pos, uv, c, slant));
            if (bold) _quads.Add((new Vector4(pos.x + boldShift, pos.y, pos.z + boldShift, pos.w), uv, c, slant));
        }

        public void Emit(UIGeometry g, Vector2 offset, Color32? color)
        {
            foreach ((Vector4 p, Rect uv, Color32 c, float slant) in _quads)
            {
                // The slant is split between top and bottom, so a leaning glyph turns about its
                // middle height and stays centred on its place.
                float half = slant * 0.5f;
                g.verts.Add(new Vector3(p.x + offset.x - half, p.y + offset.y, 0f));
                g.verts.Add(new Vector3(p.x + offset.x + half, p.w + offset.y, 0f));
                g.verts.Add(new Vector3(p.z + offset.x + half, p.w + offset.y, 0f));
                g.verts.Add(new Vector3(p.z + offset.x - half, p.y + offset.y, 0f));
                g.uvs.Add(new Vector2(uv.xMin, uv.yMin));
                g.uvs.Add(new Vector2(uv.xMin, uv.yMax));
                g.uvs.Add(new Vector2(uv.xMax, uv.yMax));
                g.uvs.Add(new Vector2(uv.xMax, uv.yMin));
                // A null colour keeps each quad's own. With an effect colour the alpha is scaled
                // by the quad's: 200 with a quad alpha of 128 gives 200 * 128 / 255 = 100, so
                // faint text has a fainter effect.
                Color32 v = color ?? c;
                if (color is not null) v.a = (byte)(v.a * c.a / 255);
                g.cols.Add(v);
                g.cols.Add(v);
                g.cols.Add(v);
                g.cols.Add(v);
            }
        }
    }
}

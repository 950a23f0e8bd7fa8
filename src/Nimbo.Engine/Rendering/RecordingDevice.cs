/*
 * Stands in for a renderer with in-memory bookkeeping: create calls validate their arguments, take
 * an id from one shared counter and store a record under it. Later calls look the id up and throw
 * when it is unknown, except that destroying an unknown id does nothing. Commands go through Add,
 * which appends them to the open frame's list and to a bounded history. BeginFrame and EndFrame
 * must alternate, and EndFrame publishes the finished list as LastFrame. With _record off,
 * validation, ids and draw counts still work, but commands and pixels are dropped.
 */
namespace Nimbo.Engine;

/// <summary>
/// A device that draws nothing and keeps a record of every call: textures (with their pixels), render
/// targets, programs, clears and draws. Headless tests read <see cref="LastFrame"/>; worlds without a
/// device use <see cref="CreateNull"/>, which keeps no history. Read-back returns the last colour a
/// target was cleared to, since nothing is rasterised.
/// </summary>
public sealed class RecordingDevice : IRenderDevice
{
    /// <summary>What the device knows about one of its textures.</summary>
    public sealed class TextureRecord
    {
        internal TextureRecord(int id, int width, int height, bool keepPixels)
        {
            Id = id;
            Width = width;
            Height = height;
            // One entry per texel, row after row, so texel (x, y) sits at y * Width + x. Callers
            // run CheckSize first, so both sides are positive here.
            Pixels = keepPixels ? new Color32[width * height] : [];
        }

        public int Id { get; }
        public int Width { get; }
        public int Height { get; }
        public TextureFilter Filter { get; internal set; }
        public TextureWrap Wrap { get; internal set; }
        /// <summary>The pixels as uploaded, bottom row first; empty on a device that does not record.</summary>
        public Color32[] Pixels { get; }
        /// <summary>
        /// UpdateTexture raises this in both modes, while pixels passed at creation count as the
        /// first upload only on a recording device.
        /// </summary>
        public int UploadCount { get; internal set; }
        /// <summary>
        /// Marks a texture owned by a render target; DestroyTexture refuses it, and it leaves the
        /// dictionary through DestroyRenderTarget.
        /// </summary>
        public bool IsRenderTargetColor { get; internal set; }
    }

    /// <summary>What the device knows about one of its programs.</summary>
    public sealed record ProgramRecord(int Id, string Name, string VertexSource, string FragmentSource);

    /// <summary>What the device knows about one of its render targets.</summary>
    public sealed record RenderTargetRecord(int Id, int Width, int Height, bool WithDepth, TextureHandle ColorTexture);

    /// <summary>
    /// Fixed at construction. When false, Add returns at once, so the history and both frame lists
    /// stay empty and texture records hold no pixels.
    /// </summary>
    private readonly bool _record;
    private readonly int _historyLimit;
    private readonly Queue<RecordedCommand> _history = new();
    private List<RecordedCommand> _currentFrame = new();
    private List<RecordedCommand> _lastFrame = new();
    private readonly Dictionary<int, TextureRecord> _textures = new();
    private readonly Dictionary<int, ProgramRecord> _programs = new();
    private readonly Dictionary<int, RenderTargetRecord> _targets = new();
    /// <summary>
    /// Last clear colour by target id, the screen's id included. It is kept even when not
    /// recording, because ReadPixels answers from it.
    /// </summary>
    private readonly Dictionary<int, Color> _clearColors = new();
    /// <summary>
    /// Shared by textures, targets and programs and never reset, so an id is not reused after a
    /// destroy and a stale handle cannot match a newer resource. The first id handed out is 1.
    /// </summary>
    private int _nextId;
    private bool _inFrame;
    private int _drawsThisFrame;

    /// <param name="historyLimit">How many commands <see cref="History"/> keeps (oldest dropped first).</param>
    public RecordingDevice(int historyLimit = 100_000) : this(true, historyLimit) { }

    private RecordingDevice(bool record, int historyLimit)
    {
        // Zero is allowed: a recording device with limit 0 still fills LastFrame but keeps no
        // history.
        if (historyLimit < 0) throw new ArgumentOutOfRangeException(nameof(historyLimit));
        _record = record;
        _historyLimit = historyLimit;
    }

    /// <summary>A device for worlds that draw nowhere: it hands out ids and counts, but keeps no commands.</summary>
    public static RecordingDevice CreateNull() => new(false, 0);

    public bool IsRecording => _record;
    public int MaxTextureSize { get; init; } = 8192;
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }

    /// <summary>Completed frames (BeginFrame/EndFrame pairs).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Draw calls of the last completed frame (counted even when not recording).</summary>
    public int LastFrameDrawCount { get; private set; }

    /// <summary>Every recorded command, oldest first, up to the history limit.</summary>
    public IReadOnlyCollection<RecordedCommand> History => _history;

    /// <summary>The commands between the last BeginFrame and EndFrame.</summary>
    public IReadOnlyList<RecordedCommand> LastFrame => _lastFrame;

    /// <summary>
    /// Filters lazily over the list that is current when the property is read; a later EndFrame
    /// swaps in another list and does not alter a sequence already obtained.
    /// </summary>
    public IEnumerable<RecordedDraw> LastFrameDraws => _lastFrame.OfType<RecordedDraw>();
    public IEnumerable<RecordedClear> LastFrameClears => _lastFrame.OfType<RecordedClear>();

    public IReadOnlyDictionary<int, TextureRecord> Textures => _textures;
    public IReadOnlyDictionary<int, ProgramRecord> Programs => _programs;
    public IReadOnlyDictionary<int, RenderTargetRecord> RenderTargets => _targets;

    /// <summary>
    /// Walks the whole history, so it spans frames and also counts commands issued between them,
    /// but misses those already dropped by the limit.
    /// </summary>
    public int CountOf(RecordedCommandKind kind) => _history.Count(c => c.Kind == kind);

    /// <summary>Forgets the history (resources stay).</summary>
    public void ClearHistory()
    {
        _history.Clear();
        // Replaced rather than cleared, so a list a caller took from LastFrame earlier keeps its
        // contents. The current list is cleared in place, so calling this inside a frame loses
        // that frame's commands so far, its BeginFrame entry included.
        _lastFrame = new List<RecordedCommand>();
        _currentFrame.Clear();
    }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame.");
        _inFrame = true;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        // Draws issued between frames also raise this counter; the reset here keeps them out of
        // the next frame's count.
        _drawsThisFrame = 0;
        if (_record) _currentFrame = new List<RecordedCommand>();
        if (_record) Add(new RecordedCommand(RecordedCommandKind.BeginFrame, FrameCount + 1, 0));
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame called without BeginFrame.");
        // Added before _inFrame drops, since Add puts commands in the frame list only while a
        // frame is open. FrameCount is not yet raised, so the + 1 gives the same number as the
        // matching BeginFrame: 1 for the first frame.
        if (_record) Add(new RecordedCommand(RecordedCommandKind.EndFrame, FrameCount + 1, 0));
        _inFrame = false;
        FrameCount++;
        LastFrameDrawCount = _drawsThisFrame;
        if (!_record) return;  // nothing is kept: the frame lists stay empty
        _lastFrame = _currentFrame;
        // A fresh list is needed because _lastFrame now refers to the old one, and ClearHistory
        // empties _currentFrame in place.
        _currentFrame = new List<RecordedCommand>();
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<Color32> pixels, TextureFilter filter, TextureWrap wrap)
    {
        CheckSize(width, height);
        // An empty span is accepted and leaves the pixels at their default value, with no upload
        // counted; otherwise the length must match exactly.
        if (!pixels.IsEmpty && pixels.Length != width * height)
            throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        int id = ++_nextId;
        var t = new TextureRecord(id, width, height, _record) { Filter = filter, Wrap = wrap };
        if (_record && !pixels.IsEmpty) { pixels.CopyTo(t.Pixels); t.UploadCount = 1; }
        _textures.Add(id, t);
        Add(new RecordedCommand(RecordedCommandKind.CreateTexture, CurrentFrameNumber, id));
        return new TextureHandle(id);
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<Color32> pixels)
    {
        TextureRecord t = GetTexture(texture);
        // A region touching the far edge passes: on an 8 wide texture, x = 6 with width 2 ends at
        // 8. A zero-sized region with no pixels passes too, and still counts as an upload.
        if (x < 0 || y < 0 || width < 0 || height < 0 || x + width > t.Width || y + height > t.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Region ({x}, {y}, {width}x{height}) is outside the {t.Width}x{t.Height} texture.");
        if (pixels.Length != width * height)
            throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        // Source rows are packed tightly while the texture's rows are t.Width apart, so each row
        // is copied separately. For a 2x2 region at (1, 2) in a 4 wide texture, source row 0 goes
        // to index 9 and row 1 to index 13.
        if (_record)
            for (int row = 0; row < height; row++)
                pixels.Slice(row * width, width).CopyTo(t.Pixels.AsSpan((y + row) * t.Width + x, width));
        t.UploadCount++;
        Add(new RecordedCommand(RecordedCommandKind.UpdateTexture, CurrentFrameNumber, texture.Id));
    }

    public void SetTextureSampling(TextureHandle texture, TextureFilter filter, TextureWrap wrap)
    {
        TextureRecord t = GetTexture(texture);
        t.Filter = filter;
        t.Wrap = wrap;
        Add(new RecordedCommand(RecordedCommandKind.SetTextureSampling, CurrentFrameNumber, texture.Id));
    }

    public void DestroyTexture(TextureHandle texture)
    {
        // Tested before the removal, so a refused call leaves both the texture and its target
        // intact.
        if (_textures.TryGetValue(texture.Id, out TextureRecord? t) && t.IsRenderTargetColor)
            throw new InvalidOperationException("A render target's colour texture goes with its target.");
        if (!_textures.Remove(texture.Id)) return;
        Add(new RecordedCommand(RecordedCommandKind.DestroyTexture, CurrentFrameNumber, texture.Id));
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool withDepth, TextureFilter filter, TextureWrap wrap)
    {
        CheckSize(width, height);
        // A target uses two ids, the colour texture's first: on a new device the texture gets 1
        // and the target 2. A single CreateRenderTarget command is recorded, under the target's
        // id.
        int colorId = ++_nextId;
        _textures.Add(colorId, new TextureRecord(colorId, width, height, _record) { Filter = filter, Wrap = wrap, IsRenderTargetColor = true });
        int id = ++_nextId;
        var handle = new RenderTargetHandle(id, new TextureHandle(colorId));
        _targets.Add(id, new RenderTargetRecord(id, width, height, withDepth, handle.ColorTexture));
        Add(new RecordedCommand(RecordedCommandKind.CreateRenderTarget, CurrentFrameNumber, id));
        return handle;
    }

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (!_targets.Remove(target.Id, out RenderTargetRecord? rt)) return;
        // Removed directly from the dictionary, because DestroyTexture would throw for a target's
        // colour texture. No separate DestroyTexture command appears in the record.
        _textures.Remove(rt.ColorTexture.Id);
        _clearColors.Remove(target.Id);
        Add(new RecordedCommand(RecordedCommandKind.DestroyRenderTarget, CurrentFrameNumber, target.Id));
    }

    public ShaderProgramHandle CreateProgram(string name, string vertexSource, string fragmentSource)
    {
        // Nothing is compiled: a source passes when it contains the text "main" anywhere, matched
        // case-sensitively. The vertex source is tested first, so it is the one reported when both
        // fail.
        if (string.IsNullOrWhiteSpace(vertexSource) || !vertexSource.Contains("main", StringComparison.Ordinal))
            throw new ShaderCompileException(name, "vertex shader has no main function");
        if (string.IsNullOrWhiteSpace(fragmentSource) || !fragmentSource.Contains("main", StringComparison.Ordinal))
            throw new ShaderCompileException(name, "fragment shader has no main function");
        int id = ++_nextId;
        _programs.Add(id, new ProgramRecord(id, name, vertexSource, fragmentSource));
        Add(new RecordedCommand(RecordedCommandKind.CreateProgram, CurrentFrameNumber, id));
        return new ShaderProgramHandle(id);
    }

    public void DestroyProgram(ShaderProgramHandle program)
    {
        if (!_programs.Remove(program.Id)) return;
        Add(new RecordedCommand(RecordedCommandKind.DestroyProgram, CurrentFrameNumber, program.Id));
    }

    public void Clear(RenderTargetHandle target, PixelRect area, bool clearColor, Color color, bool clearDepth)
    {
        CheckTarget(target);
        // The colour is stored for the target as a whole, whatever the area, and a depth-only
        // clear leaves the earlier colour in place.
        if (clearColor) _clearColors[target.Id] = color;
        // Testing _record here as well as in Add avoids building a command object for each clear
        // on a device that would discard it; Draw does the same.
        if (_record) Add(new RecordedClear(CurrentFrameNumber, target, area, clearColor, color, clearDepth));
    }

    public void Draw(in DrawCall call)
    {
        // The checks come before the counter and the record, so a rejected draw leaves no trace in
        // either.
        CheckTarget(call.Target);
        if (!_programs.TryGetValue(call.Program.Id, out ProgramRecord? program))
            throw new ArgumentException($"Program #{call.Program.Id} does not exist on this device.", nameof(call));
        // A texture uniform whose handle is not valid is let through; a valid handle must name a
        // texture that still exists here.
        foreach (ShaderUniform u in call.Uniforms)
            if (u.Kind == UniformKind.Texture && u.Texture.IsValid && !_textures.ContainsKey(u.Texture.Id))
                throw new ArgumentException($"Texture #{u.Texture.Id} of '{u.Name}' does not exist on this device.", nameof(call));
        int vertexCount = call.Vertices.Length;
        // 32-bit indices win when there are any; otherwise the 16-bit ones are checked. With 4
        // vertices, index 3 passes and 4 throws. A call without indices passes and counts as a
        // draw.
        if (call.Indices32.Length > 0)
        {
            foreach (uint i in call.Indices32)
                if (i >= vertexCount) throw new ArgumentException($"Index {i} is past the {vertexCount} vertices.", nameof(call));
        }
        else
        {
            foreach (ushort i in call.Indices16)
                if (i >= vertexCount) throw new ArgumentException($"Index {i} is past the {vertexCount} vertices.", nameof(call));
        }
        if (call.IndexCount % 3 != 0) throw new ArgumentException("A triangle list needs a multiple of three indices.", nameof(call));
        _drawsThisFrame++;
        if (_record) Add(new RecordedDraw(CurrentFrameNumber, call, program.Name, true));
    }

    public void ReadPixels(RenderTargetHandle target, PixelRect area, Span<Color32> destination)
    {
        CheckTarget(target);
        if (destination.Length < area.Width * area.Height)
            throw new ArgumentException("The destination is smaller than the area.", nameof(destination));
        // A target that was never cleared reads back as the default Color32. Entries of the
        // destination beyond the area's size are left untouched.
        Color32 fill = _clearColors.TryGetValue(target.Id, out Color c) ? c.ToColor32() : default;
        destination[..(area.Width * area.Height)].Fill(fill);
        Add(new RecordedCommand(RecordedCommandKind.ReadPixels, CurrentFrameNumber, target.Id));
    }

    /// <summary>
    /// Inside a frame this is the number that frame will have once completed; between frames it is
    /// that of the last completed one. After two frames, a texture created before the third
    /// BeginFrame is stamped 2, and one created after it 3. Before the first frame it is 0.
    /// </summary>
    private int CurrentFrameNumber => _inFrame ? FrameCount + 1 : FrameCount;

    private void CheckSize(int width, int height)
    {
        // Both bounds are inclusive: with the default maximum, 1 and 8192 pass while 0 and 8193
        // throw.
        if (width <= 0 || height <= 0 || width > MaxTextureSize || height > MaxTextureSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"Size {width}x{height} is outside 1..{MaxTextureSize}.");
    }

    private TextureRecord GetTexture(TextureHandle texture)
        => _textures.TryGetValue(texture.Id, out TextureRecord? t) ? t : throw new ArgumentException($"Texture #{texture.Id} does not exist on this device.", nameof(texture));

    private void CheckTarget(RenderTargetHandle target)
    {
        // The screen has no entry in _targets, so it is accepted without a lookup.
        if (!target.IsScreen && !_targets.ContainsKey(target.Id))
            throw new ArgumentException($"Render target #{target.Id} does not exist on this device.", nameof(target));
    }

    private void Add(RecordedCommand command)
    {
        if (!_record) return;
        if (_inFrame) _currentFrame.Add(command);
        // Comes after the frame list is filled, so a limit of 0 switches off the history alone.
        if (_historyLimit == 0) return;
        // Enqueued first and trimmed after: with a limit of 2, a third command brings the count to
        // 3 and the oldest is then dropped. The frame lists are not trimmed, so LastFrame can hold
        // more commands than the history.
        _history.Enqueue(command);
        while (_history.Count > _historyLimit) _history.Dequeue();
    }
}

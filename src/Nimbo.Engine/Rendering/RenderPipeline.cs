/*
 * Turns the registered cameras and renderers into device draw calls. RenderFrame orders the
 * enabled cameras and passes them to RenderCamera, which picks the target, clears it, has
 * DrawRenderers cull, collect, sort and merge the draws, then calls the hooks and runs the image
 * effects. Mesh draws, raw geometry and blits meet in Issue, which builds one uniform list and
 * sends a DrawCall per pass. The work lists are fields refilled on use; what must outlive a nested
 * camera sits in a CameraScratch per nesting level. _inFrame and _effectFinalTarget decide where a
 * blit without a destination lands.
 */
using System.Runtime.InteropServices;

namespace Nimbo.Engine;

/// <summary>
/// The world's drawing (stage 7 of the frame). For each enabled camera by depth, then creation order:
/// clear; run the before-draw steps of the visible renderers' objects; draw the renderers sorted by
/// render queue, sorting layer, sorting order, distance (opaque front to back, transparent back to front)
/// and creation order; call the draw hooks; then run the camera's image effects. A camera with image
/// effects draws into a temporary target that the effect chain copies to the camera's target.
/// </summary>
internal sealed class RenderPipeline
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<ICameraDrawHook> _globalHooks = new();
    private readonly List<ISortedDrawSource> _sortedSources = new();
    private readonly SortedDrawList _sortedList = new();
    private readonly RendererDrawList _drawList = new();
    private readonly List<Renderer> _visible = new();
    /// <summary>
    /// Objects whose before-draw steps have run for the current camera, so an object with several
    /// renderers gets them once.
    /// </summary>
    private readonly HashSet<SceneObject> _notified = new();
    /// <summary>
    /// The uniforms of the draw being issued, rebuilt by BuildUniforms. _uniformNames holds the
    /// names already set, which is how earlier sources win over later ones.
    /// </summary>
    private readonly List<ShaderUniform> _uniforms = new();
    private readonly HashSet<string> _uniformNames = new(StringComparer.Ordinal);
    // Scratch of the cameras being drawn, one per nesting level (a hook or effect may draw another camera).
    private readonly List<CameraScratch> _cameraScratch = new();
    /// <summary>
    /// Cameras being drawn right now, one inside another; also the index of the next free scratch.
    /// It is at most _cameraScratch.Count.
    /// </summary>
    private int _cameraDepth;
    private RenderContext? _blitContext;
    private readonly List<Camera> _cameraOrder = new();
    private readonly List<Behaviour> _willRender = new();
    // "<texture>_ST" and "<texture>_TexelSize" by texture property name, so draws do not build them again.
    private readonly Dictionary<string, (string Transform, string TexelSize)> _textureUniformNames = new(StringComparer.Ordinal);
    private long _sequence;
    /// <summary>
    /// True while RenderFrame draws. Cameras without a target texture and blits to the whole screen
    /// are refused when it is false.
    /// </summary>
    private bool _inFrame;
    private Material? _blitMaterial;
    /// <summary>
    /// Where a blit with a null destination goes while an effect chain runs: the camera's final
    /// target and its pixel rectangle there.
    /// </summary>
    private (RenderTargetHandle Target, PixelRect Viewport)? _effectFinalTarget;

    /// <summary>
    /// Corners at -1 and 1 fill the whole viewport because Blit passes identity matrices, so
    /// positions are already in clip space. Texture coordinates run from (0, 0) at the bottom left
    /// to (1, 1) at the top right.
    /// </summary>
    private static readonly RenderVertex[] s_blitQuad =
    {
        new(new Vector3(-1f, -1f, 0f), new Vector2(0f, 0f), new Color32(255, 255, 255, 255)),
        new(new Vector3(-1f, 1f, 0f), new Vector2(0f, 1f), new Color32(255, 255, 255, 255)),
        new(new Vector3(1f, 1f, 0f), new Vector2(1f, 1f), new Color32(255, 255, 255, 255)),
        new(new Vector3(1f, -1f, 0f), new Vector2(1f, 0f), new Color32(255, 255, 255, 255)),
    };
    /// <summary>
    /// Two triangles sharing the diagonal from corner 0 to corner 2, both wound the same way, so a
    /// culling pass treats them alike.
    /// </summary>
    private static readonly ushort[] s_quadIndices = { 0, 1, 2, 0, 2, 3 };

    public RenderPipeline(IRenderDevice device) { Device = device; }

    public IRenderDevice Device { get; }
    public TemporaryRenderTextures Temporaries { get; } = new();
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Rendered frames so far.</summary>
    public int FrameCount { get; private set; }

    public void AddCamera(Camera camera)
    {
        // Cameras and renderers draw from the same rising counter, so no two numbers are equal. A
        // camera that is removed and added again gets a new, higher number and moves behind others
        // of its depth.
        camera.sequence = ++_sequence;
        _cameras.Add(camera);
    }

    public void RemoveCamera(Camera camera) => _cameras.Remove(camera);

    public void AddRenderer(Renderer renderer)
    {
        renderer.sequence = ++_sequence;
        _renderers.Add(renderer);
    }

    public void RemoveRenderer(Renderer renderer) => _renderers.Remove(renderer);

    public void AddGlobalHook(ICameraDrawHook hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        // Adding a hook twice has no effect, so one removal is enough to take it out.
        if (!_globalHooks.Contains(hook)) _globalHooks.Add(hook);
    }

    public bool RemoveGlobalHook(ICameraDrawHook hook) => _globalHooks.Remove(hook);

    public void AddSortedSource(ISortedDrawSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sortedSources.Contains(source)) _sortedSources.Add(source);
    }

    public bool RemoveSortedSource(ISortedDrawSource source) => _sortedSources.Remove(source);

    public void RenderFrame()
    {
        // Stands before the try: if BeginFrame throws, the finally block does not run and EndFrame
        // is not called.
        Device.BeginFrame(Screen.Width, Screen.Height);
        _inFrame = true;
        try
        {
            // Reset once per frame, not per camera: a renderer counts as visible if at least one
            // camera drew it. Marks left by cameras drawn between frames are dropped here too.
            foreach (Renderer r in _renderers) r.visibleThisFrame = false;
            // Sequences are unique, so the order is total and the sort needs no stability.
            _cameraOrder.Clear();
            foreach (Camera c in _cameras)
                if (c.IsActiveAndEnabled) _cameraOrder.Add(c);
            _cameraOrder.Sort(CompareCameras);
            // Walks the copy, so code run by a camera may add or remove cameras. One added now
            // waits for the next frame, and the check below skips one that an earlier camera's
            // code destroyed or disabled.
            foreach (Camera camera in _cameraOrder)
            {
                if (camera.IsDestroyed || !camera.IsActiveAndEnabled) continue;
                try { RenderCamera(camera); }
                catch (Exception e) { Log.Exception(e); }
            }
            // Published after the last camera, so code running during the frame still reads the
            // previous frame's IsVisible.
            foreach (Renderer r in _renderers) r.IsVisible = r.visibleThisFrame;
        }
        finally
        {
            _cameraOrder.Clear();
            _inFrame = false;
            _effectFinalTarget = null;
            FrameCount++;
            Device.EndFrame();
            Temporaries.EndFrame();
        }
    }

    private static int CompareCameras(Camera a, Camera b)
    {
        // Lower depth draws first, whatever the age: depth -1 with sequence 5 comes before depth 0
        // with sequence 2.
        int c = a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.sequence.CompareTo(b.sequence);
    }

    /// <summary>Draws one camera outside the frame (<see cref="Camera.Render"/>).</summary>
    public void RenderCameraNow(Camera camera)
    {
        // Exceptions from the camera reach the caller here, while RenderFrame logs them and goes
        // on with the next camera.
        if (_inFrame) { RenderCamera(camera); return; }
        try { RenderCamera(camera); }
        finally { _effectFinalTarget = null; }
    }

    private void RenderCamera(Camera camera)
    {
        // A null finalTexture stands for the screen from here on. A destroyed target texture
        // counts as none.
        RenderTexture? finalTexture = EngineObject.IsNullOrDestroyed(camera.targetTexture) ? null : camera.targetTexture;
        // The screen can be drawn only between BeginFrame and EndFrame, so outside a frame a
        // camera without a texture returns silently.
        if (finalTexture is null && !_inFrame) return;
        PixelRect pixelRect = camera.GetPixelRect();
        // Also keeps the height out of zero for the aspect ratio division further on.
        if (pixelRect.Width <= 0 || pixelRect.Height <= 0) return;
        RenderTargetHandle finalTarget = finalTexture is null ? RenderTargetHandle.Screen : finalTexture.GetDeviceTarget(Device);

        // Adds a scratch the first time a nesting level is reached. The first camera uses index 0;
        // a camera drawn from its hook finds depth 1 equal to count 1 and adds a second. Later
        // cameras reuse both.
        if (_cameraDepth == _cameraScratch.Count) _cameraScratch.Add(new CameraScratch(this));
        CameraScratch scratch = _cameraScratch[_cameraDepth++];
        try { RenderCamera(camera, scratch, finalTexture, finalTarget, pixelRect); }
        finally
        {
            _cameraDepth--;
            scratch.Clear();
        }
    }

    private void RenderCamera(Camera camera, CameraScratch scratch, RenderTexture? finalTexture, RenderTargetHandle finalTarget, PixelRect pixelRect)
    {
        // Effects run in the object's component order; disabled or destroyed ones are left out,
        // and if none remain the camera draws straight into its final target.
        List<IImageEffect> effects = scratch.Effects;
        foreach (Component c in camera.SceneObject.ComponentList)
            if (c is IImageEffect effect && !c.destroyed && c is Behaviour { IsActiveAndEnabled: true }) effects.Add(effect);

        RenderTexture? cameraTexture = null;
        RenderTargetHandle target = finalTarget;
        PixelRect viewport = pixelRect;
        if (effects.Count > 0)
        {
            cameraTexture = RenderTexture.GetTemporary(pixelRect.Width, pixelRect.Height, 24);
            target = cameraTexture.GetDeviceTarget(Device);
            // The temporary is only as large as the camera's rectangle, so drawing starts at its
            // origin: a rectangle of 640 by 360 at (100, 50) becomes (0, 0, 640, 360).
            viewport = new PixelRect(0, 0, pixelRect.Width, pixelRect.Height);
        }

        Matrix4x4 view = camera.WorldToCameraMatrix;
        // The aspect comes from the camera's own rectangle, not the screen; the cast prevents
        // integer division, which would turn 640 / 360 into 1.
        Matrix4x4 projection = camera.GetProjection((float)pixelRect.Width / pixelRect.Height);
        RenderContext context = scratch.Context;
        context.Set(camera, target, viewport, view, projection);

        switch (camera.clearFlags)
        {
            case CameraClearFlags.Skybox:
            // Skybox is cleared exactly like a solid colour. The Depth case keeps the colours
            // already in the target, which lets a camera draw over an earlier one; a flag matching
            // no case clears nothing.
            case CameraClearFlags.SolidColor:
                Device.Clear(target, viewport, true, camera.backgroundColor, true);
                break;
            case CameraClearFlags.Depth:
                Device.Clear(target, viewport, false, default, true);
                break;
        }

        try
        {
            DrawRenderers(camera, context);
            // Copied first: a hook may add or remove hooks.
            List<ICameraDrawHook> hooks = scratch.Hooks;
            // The camera's own hooks run before the global ones. DrawRenderers has finished with
            // the shared draw lists by now, so a hook that draws another camera can refill them.
            hooks.AddRange(camera.DrawHooks);
            hooks.AddRange(_globalHooks);
            foreach (ICameraDrawHook hook in hooks) CallHook(hook, context);
            // Runs after the hooks, so what they draw into the context's target goes through the
            // effects as well.
            if (cameraTexture is not null) RunImageEffects(effects, scratch.Temporaries, cameraTexture, finalTexture, finalTarget, pixelRect);
        }
        finally
        {
            if (cameraTexture is not null) RenderTexture.ReleaseTemporary(cameraTexture);
        }
    }

    /// <summary>What one camera's drawing uses, kept for the next camera drawn at the same nesting level.</summary>
    private sealed class CameraScratch(RenderPipeline pipeline)
    {
        public readonly RenderContext Context = new(pipeline);
        public readonly List<IImageEffect> Effects = new();
        public readonly List<ICameraDrawHook> Hooks = new();
        public readonly List<RenderTexture> Temporaries = new();

        public void Clear()
        {
            Effects.Clear();
            Hooks.Clear();
            Temporaries.Clear();
        }
    }

    private static void CallHook(ICameraDrawHook hook, RenderContext context)
    {
        // A failing hook is logged and the remaining hooks and the effects still run.
        try { hook.OnCameraDraw(context); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void DrawRenderers(Camera camera, RenderContext context)
    {
        Matrix4x4 viewProjection = context.ViewProjectionMatrix;
        _visible.Clear();
        foreach (Renderer r in _renderers)
        {
            // The layer number picks one bit of the mask: layer 3 tests the bit with value 8.
            if (!r.IsActiveAndEnabled || (camera.cullingMask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (r.CullsByBounds && !InView(r.Bounds, viewProjection)) continue;
            _visible.Add(r);
        }

        _notified.Clear();
        foreach (Renderer r in _visible)
        {
            if (!_notified.Add(r.SceneObject)) continue;
            // The steps may add or remove components: call the ones the object had before the first call.
            int first = _willRender.Count;
            // Appends behind whatever the list already holds and later cuts it back to first, so
            // entries below that index stay untouched.
            foreach (Component c in r.SceneObject.ComponentList)
                if (c is Behaviour b && (b.steps & BehaviourSteps.WillRender) != 0) _willRender.Add(b);
            for (int i = first; i < _willRender.Count; i++)
            {
                Behaviour b = _willRender[i];
                // Checked at call time, since an earlier step may have disabled or destroyed this
                // one.
                if (!b.IsActiveAndEnabled) continue;
                try { b.OnWillRenderObject(); }
                catch (Exception e) { Log.Exception(e); }
            }
            _willRender.RemoveRange(first, _willRender.Count - first);
        }

        _drawList.Clear();
        Vector3 eye = camera.Transform.Position, forward = camera.Transform.Forward;
        foreach (Renderer r in _visible)
        {
            // Checked again because the before-draw steps may have destroyed or disabled the
            // renderer. One enabled by such a step is not in _visible and waits for the next
            // camera.
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            _drawList.Begin(r, eye, forward);
            int before = _drawList.items.Count;
            try { r.CollectDraws(camera, _drawList); }
            catch (Exception e) { Log.Exception(e); }
            // Passing the culling is not enough: a renderer that collected no draw stays
            // invisible. Draws added before an exception still count.
            if (_drawList.items.Count > before) r.visibleThisFrame = true;
        }
        _drawList.End();

        List<RendererDrawList.Item> items = _drawList.items;
        items.Sort(CompareItems);
        List<SortedDrawList.Entry> entries = CollectSortedEntries(camera);
        // Merges two sorted lists in one pass. With items in queues 2000 and 3000 and entries in
        // 2500 and 3000, the order is item 2000, entry 2500, item 3000, entry 3000. Entries left
        // after the last item are drawn by the loop at the end.
        int next = 0;
        foreach (RendererDrawList.Item item in items)
        {
            while (next < entries.Count && CompareKeys(entries[next], item) < 0) DrawEntry(entries[next++], context);
            context.DrawMesh(item.Mesh, item.Submesh, item.Material, item.LocalToWorld, item.Block);
        }
        while (next < entries.Count) DrawEntry(entries[next++], context);
        _drawList.Clear();
        _sortedList.Clear();
    }

    private List<SortedDrawList.Entry> CollectSortedEntries(Camera camera)
    {
        _sortedList.Clear();
        // Loops by index so that a source may register another while collecting; the new one lands
        // at the end and is still reached.
        for (int i = 0; i < _sortedSources.Count; i++)
        {
            ISortedDrawSource source = _sortedSources[i];
            _sortedList.Begin(source);
            try { source.CollectSortedDraws(camera, _sortedList); }
            catch (Exception e) { Log.Exception(e); }
        }
        _sortedList.End();
        List<SortedDrawList.Entry> entries = _sortedList.entries;
        entries.Sort(CompareEntries);
        return entries;
    }

    private static void DrawEntry(SortedDrawList.Entry entry, RenderContext context)
    {
        // The source gets back the index stored with its entry and does the drawing itself; if it
        // throws, the merge continues with the next draw.
        try { entry.Source.DrawSorted(context, entry.Index); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static int CompareEntries(SortedDrawList.Entry a, SortedDrawList.Entry b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.SortingLayerID.CompareTo(b.SortingLayerID);
        if (c != 0) return c;
        c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>Negative when the entry sorts strictly before the renderer's draw (on equal keys the renderer goes first).</summary>
    private static int CompareKeys(SortedDrawList.Entry entry, RendererDrawList.Item item)
    {
        int c = entry.Queue.CompareTo(item.Queue);
        if (c != 0) return c;
        c = entry.SortingLayerID.CompareTo(item.Renderer.sortingLayerID);
        if (c != 0) return c;
        c = entry.SortingOrder.CompareTo(item.Renderer.sortingOrder);
        // Does not return 0, so a tie means the item goes first. An entry that ties with three
        // renderers in queue, layer and order is drawn after all three, because distance takes no
        // part.
        return c != 0 ? c : 1;
    }

    private static int CompareItems(RendererDrawList.Item a, RendererDrawList.Item b)
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0) return c;
        c = a.Renderer.sortingLayerID.CompareTo(b.Renderer.sortingLayerID);
        if (c != 0) return c;
        c = a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder);
        if (c != 0) return c;
        // The queues are equal here, so testing one is enough. For distances 2 and 5, an opaque
        // queue draws 2 first, so nearer surfaces can hide farther ones by depth; a queue above
        // the limit draws 5 first, so blending builds up from the back.
        c = a.Queue <= Shader.OpaqueQueueLimit ? a.Distance.CompareTo(b.Distance) : b.Distance.CompareTo(a.Distance);
        if (c != 0) return c;
        c = a.Renderer.sequence.CompareTo(b.Renderer.sequence);
        // Draws of one renderer tie on its sequence, and List.Sort is not stable, so the index
        // decides between them.
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    /// <summary>False when every corner of the box is outside one clip plane.</summary>
    private static bool InView(Bounds bounds, Matrix4x4 viewProjection)
    {
        // Counts, per clip plane, the corners beyond it. A box with four corners past the left
        // plane and four past the right scores 4 and 4 and is kept, since it may span the view.
        // The test can keep a box that is just out of view near a corner of the frustum.
        Span<int> outside = stackalloc int[6];
        Vector3 min = bounds.min, max = bounds.max;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose min or max per axis: i = 5 takes max x, min y, max z.
            var p = new Vector4((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z, 1f);
            Vector4 c = viewProjection.Multiply(p);
            // Compares against w instead of dividing by it, which keeps the test valid for corners
            // behind the camera, where w is negative.
            if (c.x < -c.w) outside[0]++;
            if (c.x > c.w) outside[1]++;
            if (c.y < -c.w) outside[2]++;
            if (c.y > c.w) outside[3]++;
            if (c.z < -c.w) outside[4]++;
            if (c.z > c.w) outside[5]++;
        }
        foreach (int n in outside)
            if (n == 8) return false;
        return true;
    }

    private void RunImageEffects(List<IImageEffect> effects, List<RenderTexture> temporaries, RenderTexture cameraTexture, RenderTexture? finalTexture,
        RenderTargetHandle finalTarget, PixelRect finalViewport)
    {
        RenderTexture source = cameraTexture;
        (RenderTargetHandle, PixelRect)? saved = _effectFinalTarget;
        // An effect drawing to the screen receives a null destination; this sends its blit to the
        // camera's rectangle instead of the whole screen.
        _effectFinalTarget = (finalTarget, finalViewport);
        try
        {
            for (int i = 0; i < effects.Count; i++)
            {
                bool last = i == effects.Count - 1;
                // With three effects the image goes from the camera's texture to temporary A, to
                // temporary B, to the final target. The temporaries are released together after
                // the chain.
                RenderTexture? destination = last ? finalTexture : RenderTexture.GetTemporary(cameraTexture.Width, cameraTexture.Height);
                if (!last) temporaries.Add(destination!);
                try { effects[i].OnRenderImage(source, destination); }
                catch (Exception e) { Log.Exception(e); }
                if (destination is not null) source = destination;
            }
        }
        finally
        {
            // Puts back the outer chain's target when this camera was drawn from inside another
            // camera's effect.
            _effectFinalTarget = saved;
            foreach (RenderTexture t in temporaries) RenderTexture.ReleaseTemporary(t);
        }
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material, int pass)
    {
        // The default material is created on the first blit that passes none, then kept for later
        // ones.
        material ??= _blitMaterial ??= new Material(ShaderRegistry.Find("Nimbo/Hidden/Blit")!) { Name = "Blit" };
        // The target is chosen in order: the given texture in full, the running effect chain's
        // final rectangle, the whole screen during a frame. Otherwise the blit is refused with an
        // error.
        RenderTargetHandle target;
        PixelRect viewport;
        if (destination is not null)
        {
            target = destination.GetDeviceTarget(Device);
            viewport = new PixelRect(0, 0, destination.Width, destination.Height);
        }
        else if (_effectFinalTarget is { } final)
        {
            (target, viewport) = final;
        }
        else if (_inFrame)
        {
            target = RenderTargetHandle.Screen;
            viewport = new PixelRect(0, 0, Screen.Width, Screen.Height);
        }
        else
        {
            Log.Error("Graphics.Blit to the screen works only while the frame draws (in an image effect or a draw hook).");
            return;
        }
        // Issuing a blit calls nothing back, so one context serves every blit.
        RenderContext context = _blitContext ??= new RenderContext(this);
        context.Set(null, target, viewport, Matrix4x4.identity, Matrix4x4.identity);
        // The source goes in as the main texture, which takes precedence over the one set in the
        // material.
        Issue(context, s_blitQuad, s_quadIndices, default, material, Matrix4x4.identity, null, null, pass, source);
    }

    /// <summary>One draw per selected pass with the material's values as uniforms.</summary>
    internal void Issue(RenderContext context, ReadOnlySpan<RenderVertex> vertices, ReadOnlySpan<ushort> indices16, ReadOnlySpan<uint> indices32,
        Material material, Matrix4x4 localToWorld, MaterialPropertyBlock? block, PixelRect? scissor, int pass, Texture? mainTexture)
    {
        Shader shader = material.Shader;
        if (pass >= shader.PassCount)
        {
            Log.Error($"Shader '{shader.Name}' has no pass {pass} (it has {shader.PassCount}).");
            return;
        }
        // Built once and shared by the passes, since no uniform depends on the pass.
        BuildUniforms(context, material, localToWorld, block, mainTexture);
        // The span looks straight into the list's storage, so nothing may add to _uniforms until
        // the last pass is drawn.
        ReadOnlySpan<ShaderUniform> uniforms = CollectionsMarshal.AsSpan(_uniforms);
        // A negative pass selects the whole range: with three passes, -1 gives 0 to 2, while 1
        // gives just pass 1.
        int first = pass < 0 ? 0 : pass, end = pass < 0 ? shader.PassCount : pass + 1;
        for (int p = first; p < end; p++)
        {
            ShaderPass shaderPass = shader.Passes[p];
            ShaderProgramHandle program = shaderPass.GetProgram(Device);
            // A pass without a valid program is skipped; the others still draw.
            if (!program.IsValid) continue;
            var call = new DrawCall
            {
                Vertices = vertices,
                Indices16 = indices16,
                Indices32 = indices32,
                Program = program,
                Uniforms = uniforms,
                Blend = shaderPass.Blend,
                DepthTest = shaderPass.DepthTest,
                DepthWrite = shaderPass.DepthWrite,
                Cull = shaderPass.Cull,
                Target = context.Target,
                Viewport = context.Viewport,
                Scissor = scissor,
            };
            Device.Draw(call);
        }
    }

    private void BuildUniforms(RenderContext context, Material material, Matrix4x4 model, MaterialPropertyBlock? block, Texture? mainTexture)
    {
        // The first value set for a name wins, so the order below is the precedence: built-in
        // values, the blit source, declared properties (block before material), then undeclared
        // extras of the block and of the material.
        _uniforms.Clear();
        _uniformNames.Clear();
        Matrix4x4 vp = context.ViewProjectionMatrix;
        Add(ShaderUniform.Matrix("_MatrixMVP", vp * model));
        Add(ShaderUniform.Matrix("_MatrixM", model));
        Add(ShaderUniform.Matrix("_MatrixV", context.ViewMatrix));
        Add(ShaderUniform.Matrix("_MatrixP", context.ProjectionMatrix));
        Add(ShaderUniform.Matrix("_MatrixVP", vp));
        // Without a current world the time is 0. At t = 10 the vector is (0.5, 10, 20, 30).
        float t = World.HasCurrent ? Time.GameTime : 0f;
        Add(ShaderUniform.Vector("_Time", new Vector4(t / 20f, t, t * 2f, t * 3f)));
        PixelRect v = context.Viewport;
        // The last two components are one plus the size of a pixel: 800 by 600 gives 1.00125 and
        // about 1.00167. Max guards against division by zero.
        Add(ShaderUniform.Vector("_ScreenParams", new Vector4(v.Width, v.Height, 1f + 1f / Math.Max(1, v.Width), 1f + 1f / Math.Max(1, v.Height))));

        // Sampler slots are numbered from 0 in the order textures are added.
        int slot = 0;
        MaterialProperties? over = block?.properties;
        MaterialProperties own = material.properties;
        if (mainTexture is not null) AddTexture(Material.MainTextureProperty, mainTexture, material, ref slot);

        IReadOnlyList<ShaderProperty> properties = material.Shader.Properties;
        for (int i = 0; i < properties.Count; i++)
        {
            ShaderProperty p = properties[i];
            // Skips names already set, such as the blit source or the companion uniforms of an
            // earlier texture.
            if (_uniformNames.Contains(p.Name)) continue;
            switch (p.Type)
            {
                case ShaderPropertyType.Float:
                    Add(ShaderUniform.Float(p.Name, over is not null && over.Floats.TryGetValue(p.Name, out float f) ? f : material.GetFloat(p.Name)));
                    break;
                case ShaderPropertyType.Vector:
                case ShaderPropertyType.Color:
                    Add(ShaderUniform.Vector(p.Name, over is not null && over.Vectors.TryGetValue(p.Name, out Vector4 vec) ? vec : material.GetVector(p.Name)));
                    break;
                case ShaderPropertyType.Texture:
                    // A destroyed texture in the block falls back to the material's, and a missing
                    // one there to the property's default.
                    Texture? tex = over is not null && over.Textures.TryGetValue(p.Name, out Texture? bt) && !EngineObject.IsNullOrDestroyed(bt) ? bt : material.GetTexture(p.Name);
                    AddTexture(p.Name, tex ?? p.DefaultTextureAsset, material, ref slot);
                    break;
            }
        }
        // The block's extras go first so that they hide the material's values of the same name.
        if (over is not null) AddExtras(over, material, ref slot);
        AddExtras(own, material, ref slot);
    }

    private void AddExtras(MaterialProperties values, Material material, ref int slot)
    {
        foreach (var kv in values.Floats)
            if (!_uniformNames.Contains(kv.Key)) Add(ShaderUniform.Float(kv.Key, kv.Value));
        foreach (var kv in values.Vectors)
            if (!_uniformNames.Contains(kv.Key)) Add(ShaderUniform.Vector(kv.Key, kv.Value));
        foreach (var kv in values.Textures)
            if (!_uniformNames.Contains(kv.Key))
                AddTexture(kv.Key, EngineObject.IsNullOrDestroyed(kv.Value) ? Texture2D.WhiteTexture : kv.Value, material, ref slot);
    }

    private void AddTexture(string name, Texture texture, Material material, ref int slot)
    {
        // Callers check the name beforehand: Add would drop a repeated name, but the slot number
        // would still advance.
        Add(ShaderUniform.Sampler(name, texture.GetDeviceTexture(Device), slot++));
        if (!_textureUniformNames.TryGetValue(name, out var names))
            _textureUniformNames[name] = names = (name + "_ST", name + "_TexelSize");
        // Recording the companion names makes later property and extras checks skip them. The
        // transform is read from the material, the texel size from the texture actually bound.
        _uniformNames.Add(names.Transform);
        _uniforms.Add(ShaderUniform.Vector(names.Transform, material.GetTextureTransform(name)));
        _uniformNames.Add(names.TexelSize);
        _uniforms.Add(ShaderUniform.Vector(names.TexelSize, texture.TexelSize));
    }

    private void Add(ShaderUniform uniform)
    {
        if (_uniformNames.Add(uniform.Name)) _uniforms.Add(uniform);
    }

    /// <summary>Frees pooled targets (the world's end).</summary>
    public void Shutdown() => Temporaries.ReleaseAll();
}

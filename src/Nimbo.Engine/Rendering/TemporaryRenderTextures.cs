/*
 * Lends out render textures for short use and takes them back for reuse, matched by exact width,
 * height and depth. Get takes a free texture or creates one, Release files it under its size, and
 * EndFrame advances the frame counter that both stamp on textures and destroys those left idle too
 * long.
 */
namespace Nimbo.Engine;

/// <summary>The world's pool of temporary render textures, by size and depth.</summary>
internal sealed class TemporaryRenderTextures
{
    /// <summary>Frames a free target waits in the pool before it is destroyed.</summary>
    public const int KeepFrames = 15;

    private readonly Dictionary<(int W, int H, int D), List<RenderTexture>> _free = new();
    private int _frame;

    public int FreeCount => _free.Values.Sum(l => l.Count);

    public RenderTexture Get(int width, int height, int depth)
    {
        var key = (width, height, depth);
        RenderTexture texture;
        if (_free.TryGetValue(key, out List<RenderTexture>? list) && list.Count > 0)
        {
            // Reuses the most recently released target, so the older ones stay idle and can age
            // out.
            texture = list[^1];
            list.RemoveAt(list.Count - 1);
        }
        else texture = new RenderTexture(width, height, depth) { Name = $"Temporary {width}x{height}", isTemporary = true };
        texture.temporaryInUse = true;
        texture.lastUsedFrame = _frame;
        return texture;
    }

    public void Release(RenderTexture texture)
    {
        // A second release is ignored; otherwise the same texture would sit in the list twice and
        // be handed to two callers.
        if (!texture.temporaryInUse || texture.IsDestroyed) return;
        texture.temporaryInUse = false;
        texture.lastUsedFrame = _frame;
        var key = (texture.Width, texture.Height, texture.Depth);
        if (!_free.TryGetValue(key, out List<RenderTexture>? list)) _free[key] = list = new List<RenderTexture>();
        list.Add(texture);
    }

    /// <summary>Called once per rendered frame: frees targets idle for longer than <see cref="KeepFrames"/>.</summary>
    public void EndFrame()
    {
        // A target released while the counter is 0 survives until the call that raises it to 16,
        // since 15 is not greater than KeepFrames.
        _frame++;
        foreach (List<RenderTexture> list in _free.Values)
            for (int i = list.Count - 1; i >= 0; i--)
                if (_frame - list[i].lastUsedFrame > KeepFrames)
                {
                    list[i].Release();
                    list.RemoveAt(i);
                }
    }

    public void ReleaseAll()
    {
        foreach (List<RenderTexture> list in _free.Values)
            foreach (RenderTexture t in list) t.Release();
        _free.Clear();
    }
}

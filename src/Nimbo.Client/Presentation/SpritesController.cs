using Nimbo.Engine;
using Nimbo.Lua;
using VT_Studio;

namespace Nimbo.Client;

/// <summary>
/// Swaps a whole set of sprites at once: the base sprites change shader and the extra sprites (overlays
/// that only the normal look shows) are disabled, and back.
/// </summary>
[ScriptExport]
public class SpritesController : Behaviour
{
    public List<UISpriteShader?> baseSpriteList = new();
    public List<UISpriteShader?> addSpriteList = new();

    /// <summary>Every base sprite uses <paramref name="shaderName"/>; every extra sprite is disabled.</summary>
    public void UseShader(string shaderName)
    {
        foreach (UISpriteShader sprite in Present(baseSpriteList)) sprite.UseShader(shaderName);
        foreach (UISpriteShader sprite in Present(addSpriteList)) sprite.Enabled = false;
    }

    /// <summary>Every base sprite goes back to normal; every extra sprite is enabled.</summary>
    public void SetNormal()
    {
        foreach (UISpriteShader sprite in Present(baseSpriteList)) sprite.SetNormal();
        foreach (UISpriteShader sprite in Present(addSpriteList)) sprite.Enabled = true;
    }

    /// <summary>The entries that exist; each missing one is logged.</summary>
    private IEnumerable<UISpriteShader> Present(List<UISpriteShader?>? list)
    {
        if (list is null) yield break;
        foreach (UISpriteShader? sprite in list.ToArray())
        {
            if (EngineObject.IsNullOrDestroyed(sprite))
            {
                VT_Debug.LogError("list 不完整，prefab name:" + Name);
                continue;
            }
            yield return sprite;
        }
    }
}

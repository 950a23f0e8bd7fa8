using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>What an adaptive-centre item's object carries.</summary>
[ScriptExport]
public enum GOType
{
    None = 0,
    Sprite = 1,
    Texture = 2,
    Label = 3,
}

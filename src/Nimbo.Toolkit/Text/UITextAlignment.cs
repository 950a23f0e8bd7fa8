using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Horizontal alignment of a label's lines; automatic follows the label's pivot.</summary>
[ScriptExport]
public enum UITextAlignment
{
    Automatic = 0,
    Left = 1,
    Center = 2,
    Right = 3,
    /// <summary>Set as left aligned.</summary>
    Justified = 4,
}

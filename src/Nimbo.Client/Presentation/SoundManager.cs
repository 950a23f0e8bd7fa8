using Nimbo.Lua;

namespace Tessarin;

/// <summary>The framework manager of music and sounds (registry name "SoundManager"), added by the start-up in its fixed place.</summary>
[ScriptExport(Module = "Tessarin")]
public class SoundManager : Manager
{
}

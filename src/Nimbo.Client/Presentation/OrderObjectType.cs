using Nimbo.Lua;

namespace Tessarin;

/// <summary>What an <see cref="OrderItem"/> orders.</summary>
[ScriptExport(Module = "Tessarin")]
public enum OrderObjectType
{
    Spine = 1,
    UIPanel = 2,
    Reserved = 3,
    Particle = 4,
    Mixture = 5,
}

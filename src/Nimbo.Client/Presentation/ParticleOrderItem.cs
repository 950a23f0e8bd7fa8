using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>A component whose renderer is ordered, optionally with every renderer below it.</summary>
[Serializable]
[ScriptExport(Module = "Tessarin")]
public sealed class ParticleOrderItem
{
    public Component? orderParticle;
    public bool isContainsChildren;
}

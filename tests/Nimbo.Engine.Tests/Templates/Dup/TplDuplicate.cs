namespace Nimbo.Engine.Tests.Templates.First
{
    /// <summary>Shares its short name with another component, for the ambiguity check.</summary>
    public sealed class TplDuplicate : Component { }
}

namespace Nimbo.Engine.Tests.Templates.Second
{
    public sealed class TplDuplicate : Component { }
}

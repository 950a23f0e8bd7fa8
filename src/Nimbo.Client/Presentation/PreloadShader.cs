using Nimbo.Engine;

namespace Tessarin;

/// <summary>A preloaded shader and the key it is looked up by.</summary>
[Serializable]
public sealed class PreloadShader
{
    public string? shaderKey;
    public Shader? shader;
}

using Nimbo.Engine;

namespace Tessarin;

/// <summary>A shader that replaces the shader named <see cref="originalShaderName"/>.</summary>
[Serializable]
public sealed class ReplaceShader
{
    public string? originalShaderName;
    public Shader? replaceShader;
}

namespace Nimbo.Engine;

/// <summary>One program of a shader (GLSL 330 vertex + fragment source) with the render state it draws with.</summary>
public sealed class ShaderPass
{
    private IRenderDevice? _device;
    private ShaderProgramHandle _program;
    private bool _failed;

    public ShaderPass(string vertexSource, string fragmentSource, BlendMode blend = BlendMode.Alpha,
        bool depthTest = false, bool depthWrite = false, CullMode cull = CullMode.None, string? name = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(vertexSource);
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Blend = blend;
        DepthTest = depthTest;
        DepthWrite = depthWrite;
        Cull = cull;
        Name = name ?? "";
    }

    public string Name { get; }
    public string VertexSource { get; }
    public string FragmentSource { get; }
    public BlendMode Blend { get; }
    public bool DepthTest { get; }
    public bool DepthWrite { get; }
    public CullMode Cull { get; }

    /// <summary>The name the device program gets: the shader's name, plus "#index" in a multi-pass shader.</summary>
    internal string ProgramName { get; set; } = "";

    /// <summary>
    /// The compiled program on <paramref name="device"/>, compiled on first use; None when it does not compile
    /// (logged once per device).
    /// </summary>
    internal ShaderProgramHandle GetProgram(IRenderDevice device)
    {
        if (ReferenceEquals(_device, device) && (_program.IsValid || _failed)) return _program;
        _device = device;
        _failed = false;
        try { _program = device.CreateProgram(ProgramName, VertexSource, FragmentSource); }
        catch (ShaderCompileException e)
        {
            _program = default;
            _failed = true;
            Log.Error(e.Message);
        }
        return _program;
    }

    internal void ReleaseProgram()
    {
        if (_device is not null && _program.IsValid) _device.DestroyProgram(_program);
        _device = null;
        _program = default;
        _failed = false;
    }
}

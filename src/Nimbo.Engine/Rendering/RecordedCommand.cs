/*
 * Turns device calls into objects that can be inspected after the call has ended. The base class
 * carries the kind, frame and resource id, and is enough for calls with nothing more to tell;
 * clears and draws have subclasses that pass resource id 0 and add their own details. RecordedDraw
 * does its work in the constructor, indexing uniforms by name and copying geometry on request, so
 * its lookup methods only read what was stored then.
 */
namespace Nimbo.Engine;

/// <summary>What a device call was, as <see cref="RecordingDevice"/> keeps it.</summary>
public enum RecordedCommandKind
{
    BeginFrame,
    EndFrame,
    CreateTexture,
    UpdateTexture,
    SetTextureSampling,
    DestroyTexture,
    CreateRenderTarget,
    DestroyRenderTarget,
    CreateProgram,
    DestroyProgram,
    Clear,
    Draw,
    ReadPixels,
}

/// <summary>One device call kept by <see cref="RecordingDevice"/>.</summary>
public class RecordedCommand
{
    internal RecordedCommand(RecordedCommandKind kind, int frame, int resourceId)
    {
        Kind = kind;
        Frame = frame;
        ResourceId = resourceId;
    }

    public RecordedCommandKind Kind { get; }

    /// <summary>Number of the device frame the call happened in (frames count from 1; 0 is before the first).</summary>
    public int Frame { get; }

    /// <summary>The texture, render target or program the call was about; 0 for frames, clears and draws.</summary>
    public int ResourceId { get; }

    /// <summary>
    /// Id 0 means no resource, so a frame start prints as "BeginFrame" and a texture with id 3 as
    /// "CreateTexture #3".
    /// </summary>
    public override string ToString() => ResourceId != 0 ? $"{Kind} #{ResourceId}" : Kind.ToString();
}

/// <summary>A recorded clear.</summary>
public sealed class RecordedClear : RecordedCommand
{
    internal RecordedClear(int frame, RenderTargetHandle target, PixelRect area, bool clearColor, Color color, bool clearDepth)
        : base(RecordedCommandKind.Clear, frame, 0)
    {
        Target = target;
        Area = area;
        ClearsColor = clearColor;
        Color = color;
        ClearsDepth = clearDepth;
    }

    public RenderTargetHandle Target { get; }
    public PixelRect Area { get; }
    public bool ClearsColor { get; }
    public Color Color { get; }
    public bool ClearsDepth { get; }

    public override string ToString() => $"Clear target #{Target.Id} {Area} color={ClearsColor} depth={ClearsDepth}";
}

/// <summary>A recorded draw with copies of its data.</summary>
public sealed class RecordedDraw : RecordedCommand
{
    internal RecordedDraw(int frame, in DrawCall call, string programName, bool keepVertexData)
        : base(RecordedCommandKind.Draw, frame, 0)
    {
        Program = call.Program;
        ProgramName = programName;
        // Cuts at the first '#': "Lit#1" gives "Lit", and a name without one is kept whole. A '#'
        // inside the shader's own name would cut it there too.
        int hash = programName.IndexOf('#');
        ShaderName = hash < 0 ? programName : programName[..hash];
        var uniforms = new Dictionary<string, ShaderUniform>(call.Uniforms.Length, StringComparer.Ordinal);
        var textures = new List<int>();
        foreach (ShaderUniform u in call.Uniforms)
        {
            // The indexer lets a repeated name replace the earlier uniform instead of throwing,
            // while TextureIds still gains an entry for each texture uniform, repeats included.
            uniforms[u.Name] = u;
            if (u.Kind == UniformKind.Texture) textures.Add(u.Texture.Id);
        }
        Uniforms = uniforms;
        TextureIds = textures;
        Blend = call.Blend;
        DepthTest = call.DepthTest;
        DepthWrite = call.DepthWrite;
        Cull = call.Cull;
        Target = call.Target;
        Viewport = call.Viewport;
        Scissor = call.Scissor;
        VertexCount = call.Vertices.Length;
        IndexCount = call.IndexCount;
        // Vertex and index data are copied only on request, as they can be large; VertexCount and
        // IndexCount above are set either way.
        if (keepVertexData)
        {
            Vertices = call.Vertices.ToArray();
            var indices = new uint[call.IndexCount];
            // Indices are kept as 32 bits whichever width the call used, so readers handle one
            // type. A non-empty Indices32 takes precedence over Indices16. IndexCount sizes the
            // array, so the source must not be longer.
            if (call.Indices32.Length > 0) call.Indices32.CopyTo(indices);
            else for (int i = 0; i < call.Indices16.Length; i++) indices[i] = call.Indices16[i];
            Indices = indices;
            Uses32BitIndices = call.Indices32.Length > 0;
        }
        else
        {
            // Empty lists here do not mean an empty draw: check IndexCount. Uses32BitIndices also
            // stays false in this case, whatever width the call had.
            Vertices = Array.Empty<RenderVertex>();
            Indices = Array.Empty<uint>();
        }
    }

    public ShaderProgramHandle Program { get; }

    /// <summary>The name the program was created with: the shader name, plus "#pass" for passes of a multi-pass shader.</summary>
    public string ProgramName { get; }

    /// <summary><see cref="ProgramName"/> without the pass suffix.</summary>
    public string ShaderName { get; }

    public IReadOnlyDictionary<string, ShaderUniform> Uniforms { get; }

    /// <summary>Ids of the textures bound, in uniform order.</summary>
    public IReadOnlyList<int> TextureIds { get; }

    public BlendMode Blend { get; }
    public bool DepthTest { get; }
    public bool DepthWrite { get; }
    public CullMode Cull { get; }
    public RenderTargetHandle Target { get; }
    public PixelRect Viewport { get; }
    public PixelRect? Scissor { get; }
    public int VertexCount { get; }
    public int IndexCount { get; }
    public bool Uses32BitIndices { get; }
    public IReadOnlyList<RenderVertex> Vertices { get; }
    public IReadOnlyList<uint> Indices { get; }

    /// <summary>
    /// An unknown name gives the default value, the same as a uniform set to zero; use Uniforms to
    /// tell them apart. The uniform's kind is not checked here.
    /// </summary>
    public Vector4 GetVector(string name) => Uniforms.TryGetValue(name, out ShaderUniform u) ? u.VectorValue : default;
    public float GetFloat(string name) => Uniforms.TryGetValue(name, out ShaderUniform u) ? u.FloatValue : 0f;
    public Matrix4x4 GetMatrix(string name) => Uniforms.TryGetValue(name, out ShaderUniform u) ? u.MatrixValue : default;
    /// <summary>
    /// Gives 0 both for an unknown name and for a uniform that is not a texture.
    /// </summary>
    public int GetTextureId(string name) => Uniforms.TryGetValue(name, out ShaderUniform u) && u.Kind == UniformKind.Texture ? u.Texture.Id : 0;

    public override string ToString() => $"Draw {ProgramName} -> #{Target.Id} {VertexCount}v/{IndexCount}i {Blend}";
}

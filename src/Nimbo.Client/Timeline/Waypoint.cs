using Nimbo.Engine;
using Nimbo.Lua;

namespace SylvekPath;

/// <summary>
/// One point of a <see cref="Sylvek"/> path, in the path object's local space, with the tangents of
/// the Bézier segments that meet at it and the speed factor there.
/// </summary>
[Serializable]
[ScriptExport(Module = "SylvekPath")]
public sealed class Waypoint
{
    /// <summary>How the speed changes across a segment next to the waypoint.</summary>
    [ScriptExport(Module = "SylvekPath", Name = "Waypoint.VelocityVariation")]
    public enum VelocityVariation
    {
        Slow = 0,
        Medium = 1,
        Fast = 2,
    }

    /// <summary>Fired when the path enters the waypoint's segment.</summary>
    [ScriptExport(Module = "SylvekPath", Name = "Waypoint.ReachedEvent")]
    public delegate void ReachedEvent();

    public Vector3 position;
    /// <summary>Euler angles in degrees; the waypoint's rotation when no look-at is set.</summary>
    public Vector3 rotation;
    public Transform? lookAt;
    /// <summary>Control offset of the incoming segment, relative to <see cref="position"/>.</summary>
    public Vector3 inTangent;
    /// <summary>Control offset of the outgoing segment, relative to <see cref="position"/>.</summary>
    public Vector3 outTangent;
    public bool symmetricTangents;
    public float velocity;
    public VelocityVariation inVariation;
    public VelocityVariation outVariation;
    public ReachedEvent? reached;

    public Waypoint()
    {
        position = Vector3.zero;
        rotation = Vector3.zero;
        inTangent = new Vector3(0f, 0f, -1f);
        outTangent = new Vector3(0f, 0f, 1f);
        symmetricTangents = true;
        velocity = 1f;
        inVariation = VelocityVariation.Medium;
        outVariation = VelocityVariation.Medium;
    }

    public Vector3 Position { get => position; set => position = value; }

    public Vector3 Rotation { get => rotation; set => rotation = value; }

    public Transform? LookAt { get => lookAt; set => lookAt = value; }

    /// <summary>With symmetric tangents, setting one also sets the other to its negation.</summary>
    public Vector3 InTangent
    {
        get => inTangent;
        set
        {
            inTangent = value;
            if (symmetricTangents) outTangent = -value;
        }
    }

    public Vector3 OutTangent
    {
        get => outTangent;
        set
        {
            outTangent = value;
            if (symmetricTangents) inTangent = -value;
        }
    }

    public bool SymmetricTangents { get => symmetricTangents; set => symmetricTangents = value; }

    public VelocityVariation InVariation { get => inVariation; set => inVariation = value; }

    public VelocityVariation OutVariation { get => outVariation; set => outVariation = value; }

    public float Velocity { get => velocity; set => velocity = value; }

    public ReachedEvent? Reached { get => reached; set => reached = value; }
}

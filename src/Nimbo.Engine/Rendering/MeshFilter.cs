namespace Nimbo.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;

    private Mesh? _instance;

    /// <summary>This filter's own copy of the mesh, made on first access; setting it assigns the mesh as its own.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (IsNullOrDestroyed(sharedMesh)) return null;
            if (!ReferenceEquals(sharedMesh, _instance))
            {
                _instance = (Mesh)sharedMesh.CloneObject(null, false);
                _instance.Name = sharedMesh.Name + " (Instance)";
                sharedMesh = _instance;
            }
            return _instance;
        }
        set
        {
            sharedMesh = value;
            _instance = value;
        }
    }
}

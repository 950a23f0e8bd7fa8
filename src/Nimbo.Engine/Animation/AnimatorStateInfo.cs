namespace Nimbo.Engine;

/// <summary>What a state behaviour is told about the state being entered or left.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, int layerIndex)
    {
        Name = name ?? "";
        LayerIndex = layerIndex;
    }

    public string Name { get; }

    public int LayerIndex { get; }

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

namespace Nimbo.Client.UI;

/// <summary>One cell of a <see cref="Graph"/>: its position, type, neighbours and search marks.</summary>
public sealed class GraphNode
{
    /// <summary>Neighbours in the order left, right, lower y, higher y (those that exist).</summary>
    public List<GraphNode> linkedNode = new(4);

    public NodeType nodeType;

    /// <summary>Visited in the current search.</summary>
    public bool bCheck;

    /// <summary>Reached in the current search.</summary>
    public bool bReached;

    public int x = -1;
    public int y = -1;
}

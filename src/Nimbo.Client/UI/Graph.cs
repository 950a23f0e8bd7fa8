using Nimbo.Lua;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// Movement ranges on a 4 by 4 board: which cells a start cell reaches within a budget, and in how many
/// steps, with forbidden cells blocking the way. Main thread only.
/// </summary>
[ScriptExport]
public sealed class Graph
{
    private const int Side = 4;

    private static Graph? s_instance;

    /// <summary>All cells in index order (index = x + 4 y).</summary>
    public List<GraphNode> allNodes = new(Side * Side);

    /// <summary>The same cells by (x, y).</summary>
    [ScriptHidden]
    public GraphNode?[,] nodeByPos = new GraphNode?[Side, Side];

    /// <summary>Index of the start cell, -1 when there is none.</summary>
    public int startIndex = -1;

    /// <summary>The cells reached by the last search as triples (x + 1, y + 1, steps), in breadth-first order.</summary>
    public List<int> result = new(30);

    /// <summary>The cost of one step.</summary>
    public int stepCost = 1;

    private readonly List<GraphNode> _frontier = new();
    private readonly List<GraphNode> _frontierCopy = new();
    private readonly List<bool> _expand = new();

    /// <summary>A graph shared by the scripts, created on first use.</summary>
    public static Graph Instance => s_instance ??= new Graph();

    /// <summary>Builds the cells and their links anew; a layout other than <see cref="GraphType.BaseGraph16"/> leaves the graph empty.</summary>
    public void InitGraphNodePos(GraphType graphType)
    {
        allNodes.Clear();
        Array.Clear(nodeByPos);
        if (graphType != GraphType.BaseGraph16) return;

        for (int i = 0; i < Side * Side; i++)
        {
            var node = new GraphNode { x = i % Side, y = i / Side };
            allNodes.Add(node);
            nodeByPos[node.x, node.y] = node;
        }
        // Horizontal links first, then vertical ones: each neighbour list reads left, right, lower y, higher y.
        for (int x = 0; x < Side - 1; x++)
            for (int y = 0; y < Side; y++)
                Link(nodeByPos[x, y]!, nodeByPos[x + 1, y]!);
        for (int x = 0; x < Side; x++)
            for (int y = 0; y < Side - 1; y++)
                Link(nodeByPos[x, y]!, nodeByPos[x, y + 1]!);
    }

    /// <summary>
    /// Sets the cell types (one per cell, in index order) and searches from the start cell within
    /// <paramref name="maxCost"/>; returns <see cref="result"/>. The step cost is <see cref="stepCost"/>;
    /// the middle argument is not used.
    /// </summary>
    public List<int> GetIndexReached(IList<NodeType>? nodeTypes, int stepCost, int maxCost)
    {
        result.Clear();
        SetNodeType(nodeTypes);
        CalcReachNode(maxCost);
        return result;
    }

    /// <summary>
    /// Applies the cell types and clears the search marks; a list of the wrong length is logged and
    /// changes nothing. With several start cells the last one is the start.
    /// </summary>
    internal void SetNodeType(IList<NodeType>? nodeTypes)
    {
        int given = nodeTypes?.Count ?? 0;
        if (nodeTypes is null || given != allNodes.Count)
        {
            VT_Debug.LogError("严重错误:输入个数为" + given + "，实际需要个数为：" + allNodes.Count);
            return;
        }

        startIndex = -1;
        for (int i = 0; i < allNodes.Count; i++)
        {
            GraphNode node = allNodes[i];
            node.nodeType = nodeTypes[i];
            node.bCheck = false;
            node.bReached = false;
            if (node.nodeType != NodeType.StartNode) continue;
            if (startIndex != -1) VT_Debug.LogError("出现多个起始点");
            startIndex = i;
        }
    }

    /// <summary>
    /// Breadth-first, one level per step: each level costs <see cref="stepCost"/> from the budget; cells
    /// are recorded once, forbidden cells are neither recorded nor passed through.
    /// </summary>
    internal void CalcReachNode(int maxCost)
    {
        // The start index is script-writable: one that names no cell means no start.
        if (startIndex < 0 || startIndex >= allNodes.Count) return;

        GraphNode start = allNodes[startIndex];
        start.bCheck = true;
        _frontier.Clear();
        _frontier.AddRange(start.linkedNode);
        long budget = maxCost;
        int steps = 0;
        while (true)
        {
            budget -= stepCost;
            steps++;
            if (budget < 0) break;

            _frontierCopy.Clear();
            _frontierCopy.AddRange(_frontier);
            _expand.Clear();
            foreach (GraphNode node in _frontierCopy)
                _expand.Add(Visit(node, steps));

            _frontier.Clear();
            for (int i = 0; i < _frontierCopy.Count; i++)
                if (_expand[i]) _frontier.AddRange(_frontierCopy[i].linkedNode);
            if (_frontier.Count == 0) break;
        }
    }

    /// <summary>Marks a frontier cell visited and records it; true when the search goes on from it.</summary>
    private bool Visit(GraphNode node, int steps)
    {
        if (node.bCheck) return false;
        node.bCheck = true;
        if (node.nodeType == NodeType.Forbidden) return false;
        result.Add(node.x + 1);
        result.Add(node.y + 1);
        result.Add(steps);
        node.bReached = true;
        return true;
    }

    private static void Link(GraphNode a, GraphNode b)
    {
        a.linkedNode.Add(b);
        b.linkedNode.Add(a);
    }
}

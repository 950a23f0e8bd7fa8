/*
 * Runs Lua scripts against the home map classes to prove that the members scripts need are
 * reachable and convert properly. One test drives the shared Graph with a Lua table of cell types;
 * the other passes scene components in as script arguments and lets the script set callbacks and a
 * floor. Results come back as an object array in the order of the script's return list, with Lua
 * numbers as doubles.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class HomeMapScriptTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Scripts_search_the_shared_graph_with_a_table_of_cell_types()
    {
        using var lua = new LuaState();
        object?[] results = lua.DoString("""
            local graph = Graph.Instance
            graph:InitGraphNodePos(GraphType.BaseGraph16)
            graph.stepCost = 1
            local S, F = NodeType.StartNode, NodeType.Forbidden
            local reached = graph:GetIndexReached({ S, F, 1, 1,  1, 1, 1, 1,  1, 1, 1, 1,  1, 1, 1, 1 }, 7, 2)
            return table.concat(reached, ","), graph.startIndex, #graph.allNodes, Graph.New().startIndex
            """, "=graph");

        Assert.Equal("1,2,1,2,2,2,1,3,2", results[0]);
        // The start node is the first entry of the Lua table, index 1 there, and is reported as 0
        // here.
        Assert.Equal(0.0, results[1]);
        Assert.Equal(16.0, results[2]);
        // A graph made with New starts at -1, so the search on the shared instance did not leak
        // into it.
        Assert.Equal(-1.0, results[3]);
        Assert.Equal(new[] { 1, 2, 1, 2, 2, 2, 1, 3, 2 }, Graph.Instance.result);
    }

    [Fact]
    public void Scripts_give_items_their_callbacks_and_characters_their_floor()
    {
        var go = new SceneObject("Maid");
        BoxCollider box = go.AddComponent<BoxCollider>();
        MubMapCharacter character = go.AddComponent<MubMapCharacter>();
        character.charCollider = box;
        MubMapAssistant assistant = new SceneObject("HomeMap").AddComponent<MubMapAssistant>();
        assistant.furRoots.Add(go);

        using var lua = new LuaState();
        object?[] results = lua.DoString("""
            local item, assistant = ...
            local got = {}
            item:SetItemInfo(3, function(i) got[#got + 1] = "click " .. i end, function(i) got[#got + 1] = "long " .. i end)
            item:OnItemClick()
            item:OnItemLongPress()
            item:SetFloor(2)
            return table.concat(got, ";"), #assistant.furRoots, #assistant.effRoots
            """, "=items", character, assistant);

        Assert.Equal("click 3;long 3", results[0]);
        Assert.Equal(1.0, results[1]);
        Assert.Equal(0.0, results[2]);
        // SetItemInfo gave the item index 3, so floor 2 yields -0.02 - 0.003 = -0.023.
        Assert.Equal(-0.023f, box.center.z, 1e-6f);
    }
}

/*
 * Checks the search for cells that can be reached on a 4x4 board. InitGraphNodePos builds and
 * links the cells. GetIndexReached then takes a table of sixteen cell types, finds the start and
 * walks outward level by level until the budget is spent, returning a flat list of x, y and step
 * count. The graph keeps its types, start index and visit marks between calls, so several tests
 * search twice to see what a new or refused table does to them. Refusals show up as captured error
 * lines.
 */
using Nimbo.Client.Tests.Net;
using Nimbo.Client.UI;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel, so these tests do not
/// overlap with the others in "World".
/// </summary>
[Collection("World")]
public sealed class GraphTests : IDisposable
{
    private readonly ClientTestEnvironment _env = new(withWorld: false);
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _env.Dispose();
    }

    /// <summary>Cell types from rows y = 0..3 of four characters: S start, . open, # forbidden.</summary>
    private static NodeType[] Board(params string[] rows)
        => rows.SelectMany(row => row.Select(c => c switch
        {
            'S' => NodeType.StartNode,
            '#' => NodeType.Forbidden,
            _ => NodeType.CanReached,
        })).ToArray();

    /// <summary>
    /// Gives each test a graph of its own, since a search leaves marks and a start index behind.
    /// </summary>
    private static Graph Built()
    {
        var graph = new Graph();
        graph.InitGraphNodePos(GraphType.BaseGraph16);
        return graph;
    }

    /// <summary>The reached cells as (x, y) 1-based with their step counts.</summary>
    private static Dictionary<(int, int), int> Cells(List<int> result)
    {
        // Three numbers describe one cell, and Add throws on a repeated key, so this helper also
        // fails a test when a cell is reported twice.
        Assert.Equal(0, result.Count % 3);
        var cells = new Dictionary<(int, int), int>();
        for (int i = 0; i < result.Count; i += 3) cells.Add((result[i], result[i + 1]), result[i + 2]);
        return cells;
    }

    private List<string> Errors => _log.Lines.Where(l => l.StartsWith("Error: ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void The_board_has_sixteen_cells_in_index_order_linked_left_right_lower_higher()
    {
        Graph graph = Built();

        Assert.Equal(16, graph.allNodes.Count);
        for (int i = 0; i < 16; i++)
        {
            Assert.Equal((i % 4, i / 4), (graph.allNodes[i].x, graph.allNodes[i].y));
            Assert.Same(graph.allNodes[i], graph.nodeByPos[i % 4, i / 4]);
        }
        // Turns neighbours back into indices. Cell 5 is (1, 1): left 4, right 6, lower row 1,
        // higher row 9; cells at an edge skip the missing sides. The order matters because the
        // search reports cells of equal distance in it.
        int[] Links(int index) => graph.allNodes[index].linkedNode.Select(n => n.x + 4 * n.y).ToArray();
        Assert.Equal(new[] { 1, 4 }, Links(0));
        Assert.Equal(new[] { 4, 6, 1, 9 }, Links(5));
        Assert.Equal(new[] { 6, 3, 11 }, Links(7));
        Assert.Equal(new[] { 12, 14, 9 }, Links(13));
        Assert.Equal(new[] { 14, 11 }, Links(15));
        Assert.Equal(-1, graph.startIndex);
        Assert.Equal(1, graph.stepCost);
    }

    [Fact]
    public void Building_again_replaces_the_cells_and_an_unknown_layout_leaves_the_graph_empty()
    {
        Graph graph = Built();
        GraphNode first = graph.allNodes[0];
        graph.InitGraphNodePos(GraphType.BaseGraph16);
        Assert.Equal(16, graph.allNodes.Count);
        Assert.NotSame(first, graph.allNodes[0]);
        // Still two links for the corner, so the second build did not add to the links of the
        // first.
        Assert.Equal(2, graph.allNodes[0].linkedNode.Count);

        // An unknown layout clears the old cells but makes no new ones, so the sixteen types given
        // next are refused against a required count of 0.
        graph.InitGraphNodePos((GraphType)1);

        Assert.Empty(graph.allNodes);
        Assert.Empty(graph.GetIndexReached(Board("S...", "....", "....", "...."), 1, 5));
        Assert.Equal(new[] { "Error: 严重错误:输入个数为16，实际需要个数为：0" }, Errors);
    }

    /// <summary>
    /// The budget allows maxCost / stepCost steps, rounded down: 3 / 2 gives one step, 4 / 2 gives
    /// two, and 2 / 3 gives none. Two steps from the corner cover (2, 1) and (1, 2), then (3, 1),
    /// (2, 2) and (1, 3).
    /// </summary>
    [Theory]
    [InlineData(1, 2, new[] { 2, 1, 1, 1, 2, 1, 3, 1, 2, 2, 2, 2, 1, 3, 2 })]
    [InlineData(1, 0, new int[0])]
    [InlineData(1, 1, new[] { 2, 1, 1, 1, 2, 1 })]
    [InlineData(2, 3, new[] { 2, 1, 1, 1, 2, 1 })]
    [InlineData(2, 4, new[] { 2, 1, 1, 1, 2, 1, 3, 1, 2, 2, 2, 2, 1, 3, 2 })]
    [InlineData(3, 2, new int[0])]
    public void An_open_board_from_a_corner_is_reached_level_by_level_within_the_budget(int stepCost, int maxCost, int[] expected)
    {
        Graph graph = Built();
        graph.stepCost = stepCost;

        // The cost of a step comes from the stepCost field; the 99 passed here has no effect on
        // the expected cells.
        List<int> result = graph.GetIndexReached(Board("S...", "....", "....", "...."), 99, maxCost);

        Assert.Same(graph.result, result);
        Assert.Equal(expected, result);
        Assert.Equal(0, graph.startIndex);
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_budget_enough_every_other_cell_is_reported_once_at_its_walking_distance()
    {
        Graph graph = Built();

        Dictionary<(int, int), int> cells = Cells(graph.GetIndexReached(Board("....", "..S.", "....", "...."), 1, 100));

        Assert.Equal(15, cells.Count);
        // On an open board the step count is the sum of the column and row distances from the
        // start at (3, 2); for (1, 4) that is 2 + 2 = 4.
        foreach (((int x, int y), int steps) in cells)
            Assert.Equal(Math.Abs(x - 3) + Math.Abs(y - 2), steps);
        Assert.DoesNotContain((3, 2), cells.Keys);
        Assert.Equal(15, graph.allNodes.Count(n => n.bReached));
        // Index 6 is the start, at x = 2 and y = 1 counted from zero. It is left out of the result
        // and is not marked as reached.
        Assert.False(graph.allNodes[6].bReached);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void A_forbidden_cell_makes_the_corner_behind_it_a_longer_walk(int maxCost, bool cornerReached)
    {
        Graph graph = Built();

        Dictionary<(int, int), int> cells = Cells(graph.GetIndexReached(Board("S#..", "....", "....", "...."), 1, maxCost));

        Assert.DoesNotContain((2, 1), cells.Keys);
        Assert.False(graph.allNodes[1].bReached);
        // A forbidden neighbour is marked as looked at but not as reached, so the two flags must
        // be read separately.
        Assert.True(graph.allNodes[1].bCheck);
        Assert.Equal(3, cells[(3, 2)]);
        // The direct way to (4, 1) would take 3 steps. Around the wall it goes (1, 2), (2, 2), (3,
        // 2), (3, 1), (4, 1), which takes 5, so a budget of 4 falls one short.
        if (cornerReached) Assert.Equal(5, cells[(4, 1)]);
        else Assert.DoesNotContain((4, 1), cells.Keys);
    }

    [Fact]
    public void A_walled_in_start_reaches_nothing_and_a_wall_cuts_the_board_in_two()
    {
        Graph graph = Built();
        Assert.Empty(graph.GetIndexReached(Board("S#..", "#...", "....", "...."), 1, 10));

        Dictionary<(int, int), int> cells = Cells(graph.GetIndexReached(Board("..#.", ".S#.", "..#.", "..#."), 1, 10));
        // The wall fills column 3, leaving two columns of four cells on the start's side: 8 less
        // the start itself is 7.
        Assert.Equal(7, cells.Count);
        Assert.All(cells.Keys, cell => Assert.True(cell.Item1 <= 2));
    }

    [Fact]
    public void Without_a_start_cell_nothing_is_reached()
    {
        Graph graph = Built();

        Assert.Empty(graph.GetIndexReached(Board("....", "....", "....", "...."), 1, 10));
        Assert.Equal(-1, graph.startIndex);
    }

    [Fact]
    public void Several_start_cells_are_reported_and_the_last_one_is_the_start()
    {
        Graph graph = Built();

        Dictionary<(int, int), int> cells = Cells(graph.GetIndexReached(Board("S...", "....", "....", "...S"), 1, 1));

        // The later cell in index order wins, here 15 at (4, 4). The error does not stop the
        // search, which runs from that cell.
        Assert.Equal(15, graph.startIndex);
        Assert.Equal(new Dictionary<(int, int), int> { [(3, 4)] = 1, [(4, 3)] = 1 }, cells);
        Assert.Equal(new[] { "Error: 出现多个起始点" }, Errors);
    }

    [Fact]
    public void Fifteen_types_are_refused_on_a_fresh_graph_which_then_reaches_nothing()
    {
        Graph graph = Built();

        List<int> result = graph.GetIndexReached(Board("S...", "....", "....", "..."), 1, 5);

        Assert.Empty(result);
        Assert.Equal(new[] { "Error: 严重错误:输入个数为15，实际需要个数为：16" }, Errors);
        // The count is checked before any type is stored, so the S in the short table never
        // becomes the start.
        Assert.Equal(-1, graph.startIndex);
    }

    [Fact]
    public void A_refused_table_keeps_the_types_start_and_marks_of_the_last_search()
    {
        Graph graph = Built();
        graph.GetIndexReached(Board("S#..", "....", "....", "...."), 1, 1);
        bool[] checks = graph.allNodes.Select(n => n.bCheck).ToArray();

        // This table has 4 + 4 + 4 + 6 = 18 entries. It would move the start to index 3 and open
        // cell 1, so the unchanged values below show that none of it was stored.
        List<int> result = graph.GetIndexReached(Board("...S", "....", "....", "......"), 1, 10);

        Assert.Equal(0, graph.startIndex);
        Assert.Equal(NodeType.Forbidden, graph.allNodes[1].nodeType);
        Assert.Equal(NodeType.CanReached, graph.allNodes[3].nodeType);
        // The start's neighbours were visited by the last search, so this one goes no further.
        Assert.Empty(result);
        Assert.Equal(checks, graph.allNodes.Select(n => n.bCheck).ToArray());
        Assert.Equal(new[] { "Error: 严重错误:输入个数为18，实际需要个数为：16" }, Errors);
    }

    [Fact]
    public void A_missing_table_is_refused_as_an_empty_one()
    {
        Graph graph = Built();

        // A null table counts as zero entries and takes the same refusal path as a short one,
        // without an exception.
        Assert.Empty(graph.GetIndexReached(null, 1, 5));
        Assert.Equal(new[] { "Error: 严重错误:输入个数为0，实际需要个数为：16" }, Errors);
    }

    [Fact]
    public void A_new_table_clears_the_marks_so_searches_repeat()
    {
        Graph graph = Built();
        NodeType[] board = Board("....", ".#..", "..S.", "....");

        // ToArray keeps a copy of each result, so the comparison does not depend on whether the
        // graph reuses its list.
        int[] first = graph.GetIndexReached(board, 1, 3).ToArray();
        int[] second = graph.GetIndexReached(board, 1, 3).ToArray();

        Assert.NotEmpty(first);
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(-2)]
    public void A_start_index_that_names_no_cell_reaches_nothing(int startIndex)
    {
        Graph graph = Built();
        // A budget of 0 loads the types without reaching a cell. The start index is then
        // overwritten and the search called directly, since a new table would set the start again.
        graph.GetIndexReached(Board("S...", "....", "....", "...."), 1, 0);
        graph.startIndex = startIndex;

        graph.CalcReachNode(10);

        Assert.Empty(graph.result);
    }

    /// <summary>
    /// With a cost of 0 or less the budget never runs down, so the search ends only because visited
    /// cells are not entered again. The far corner is still 3 + 3 = 6 steps away.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_step_cost_that_never_spends_the_budget_still_ends_with_every_cell(int stepCost)
    {
        Graph graph = Built();
        graph.stepCost = stepCost;

        Dictionary<(int, int), int> cells = Cells(graph.GetIndexReached(Board("S...", "....", "....", "...."), 1, 0));

        Assert.Equal(15, cells.Count);
        Assert.Equal(6, cells[(4, 4)]);
    }

    [Fact]
    public void The_shared_graph_is_made_once()
    {
        Assert.Same(Graph.Instance, Graph.Instance);
    }
}

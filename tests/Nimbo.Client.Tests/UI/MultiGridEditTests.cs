using Nimbo.Client.UI;
using Nimbo.Engine;

namespace Nimbo.Client.Tests.UI;

/// <summary>
/// Random insert and remove sequences checked, after every edit, against the same groups laid out afresh
/// by <see cref="UIMultiGrid.SetBaseArrange"/>: an edit never moves an item into a neighbouring group.
/// </summary>
[Collection("World")]
public sealed class MultiGridEditTests
{
    /// <summary>Item groups in list order, each (type, count); the grid's own record of what it shows.</summary>
    private sealed class GroupModel
    {
        private readonly int _types;
        private readonly List<(int Type, int Count)> _groups = new();

        public GroupModel(int types, double[] arrangement)
        {
            _types = types;
            for (int g = 0; g < arrangement.Length; g++)
                if (arrangement[g] > 0) _groups.Add((g % types, (int)arrangement[g]));
        }

        public int Count => _groups.Sum(g => g.Count);

        /// <summary>The arrangement that lays these groups out: empty groups pad each group to its type's slot.</summary>
        public double[] Arrangement()
        {
            var result = new List<double>();
            foreach ((int type, int count) in _groups)
            {
                while (result.Count % _types != type) result.Add(0);
                result.Add(count);
            }
            return result.ToArray();
        }

        private (int Group, int Offset) Locate(int position)
        {
            for (int g = 0; g < _groups.Count; g++)
            {
                if (position < _groups[g].Count) return (g, position);
                position -= _groups[g].Count;
            }
            throw new ArgumentOutOfRangeException(nameof(position));
        }

        /// <summary>
        /// An item of type t at a position joins the group it lands in when that group has type t, else the
        /// group before it when that one ends there and has type t; otherwise it is a group of its own,
        /// splitting the group it lands inside.
        /// </summary>
        public void Insert(int position, int type)
        {
            if (position >= Count)
            {
                if (_groups.Count > 0 && _groups[^1].Type == type) _groups[^1] = (type, _groups[^1].Count + 1);
                else _groups.Add((type, 1));
                return;
            }
            (int g, int offset) = Locate(position);
            (int ownType, int count) = _groups[g];
            if (ownType == type) _groups[g] = (type, count + 1);
            else if (offset == 0 && g > 0 && _groups[g - 1].Type == type) _groups[g - 1] = (type, _groups[g - 1].Count + 1);
            else if (offset == 0) _groups.Insert(g, (type, 1));
            else
            {
                _groups[g] = (ownType, offset);
                _groups.Insert(g + 1, (type, 1));
                _groups.Insert(g + 2, (ownType, count - offset));
            }
        }

        public void Remove(int position)
        {
            (int g, _) = Locate(position);
            if (_groups[g].Count == 1) _groups.RemoveAt(g);
            else _groups[g] = (_groups[g].Type, _groups[g].Count - 1);
        }

        public override string ToString() => string.Join(",", _groups.Select(g => $"{g.Type}x{g.Count}"));
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (bool horizontal in new[] { true, false })
        {
            foreach (int seed in new[] { 1, 2, 3, 4 })
            {
                // One type: every pair of neighbouring groups shares its type.
                yield return new object[] { horizontal, new[] { 2 }, seed };
                // Two types, three or one per line.
                yield return new object[] { horizontal, new[] { 3, 1 }, seed };
                // Three types, with an empty group between two of one type now and then.
                yield return new object[] { horizontal, new[] { 2, 3, 1 }, seed };
            }
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Random_inserts_and_removes_keep_the_groups_that_a_fresh_arrangement_lays_out(bool horizontal, int[] perLine, int seed)
    {
        // Line sizes and cross sizes in whole units, so that borders compare exactly.
        Vector2[] sizes = perLine.Select((_, t) => new Vector2(40f + 20f * t, 30f + 10f * t)).ToArray();
        using var f = new MultiGridFixture(horizontal, sizes, perLine);
        var random = new Random(seed);
        double[] start = Enumerable.Range(0, random.Next(1, 6)).Select(_ => (double)random.Next(0, 5)).ToArray();
        var model = new GroupModel(perLine.Length, start);
        f.Grid.SetBaseArrange(start);

        for (int step = 0; step < 60; step++)
        {
            string edit;
            if (model.Count == 0 || random.Next(3) > 0)
            {
                int position = random.Next(0, model.Count + 2);
                int type = random.Next(perLine.Length);
                edit = $"Insert({position}, {type})";
                f.Grid.Insert(position, type);
                model.Insert(position, type);
            }
            else
            {
                int position = random.Next(model.Count);
                edit = $"Remove({position})";
                f.Grid.Remove(position);
                model.Remove(position);
            }
            string edited = f.Layout();
            float editedEnd = f.Grid.rightBorder;

            f.Grid.SetBaseArrange(model.Arrangement());

            string context = $"step {step}: {edit} -> {model}";
            Assert.True(f.Layout() == edited, $"{context}\nedited: {edited}\nfresh:  {f.Layout()}");
            Assert.True(f.Grid.rightBorder == editedEnd, $"{context}: end border {editedEnd}, fresh {f.Grid.rightBorder}");
        }
    }
}

using System.Globalization;
using System.Text;

namespace Nimbo.Desktop.Tests;

/// <summary>What a kill soak found: kills by instant, updates completed, verified files fetched again, and every fault seen.</summary>
internal sealed class KillSoakFigures
{
    public Dictionary<KillInstant, int> Kills { get; } = Enum.GetValues<KillInstant>().ToDictionary(k => k, _ => 0);

    public int InstantsTried => Kills.Values.Sum();

    public int Chains { get; set; }

    public int UpdatesCompleted { get; set; }

    public int VerifiedFetchedAgain { get; set; }

    /// <summary>Kills after which a transfer's staging file was found (the kill landed inside a transfer).</summary>
    public int StagedAtKill { get; set; }

    /// <summary>Instants whose moment never came because the run completed first.</summary>
    public int InstantsMissed { get; set; }

    public List<string> Faults { get; } = new();

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"instants tried: {InstantsTried} (");
        text.AppendJoin(", ", Kills.Select(k => string.Create(CultureInfo.InvariantCulture, $"{k.Key} {k.Value}")));
        text.Append(CultureInfo.InvariantCulture, $"); kills inside a transfer: {StagedAtKill}; instants missed: {InstantsMissed}; updates completed: {UpdatesCompleted} of {Chains}; ");
        text.Append(CultureInfo.InvariantCulture, $"verified files fetched again: {VerifiedFetchedAgain}; faults: {Faults.Count}");
        foreach (string fault in Faults) text.Append("\n  ").Append(fault);
        return text.ToString();
    }
}

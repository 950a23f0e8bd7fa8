/*
 * Runs one chain of four kills on small files, each slowed to about 0.375 s, and then asserts on
 * the collected figures.
 */
namespace Nimbo.Desktop.Tests;

/// <summary>A few kill instants of the soak in scripts/kill-soak.sh, each with the real program in a child process.</summary>
public sealed class KillSoakTests
{
    [SkippableFact]
    public void A_kill_at_each_instant_of_an_update_loses_nothing_and_the_next_start_completes_it()
    {
        Skip.If(OperatingSystem.IsWindows(), "SIGKILL is POSIX");
        var figures = new KillSoakFigures();
        using (var soak = new KillSoak(extraFiles: 4, fileBytes: 24 * 1024, bytesPerSecond: 64 * 1024, seed: 16))
            soak.RunChain([KillInstant.Transfer, KillInstant.Verified, KillInstant.Append, KillInstant.FinalList], figures);
        Assert.True(figures.Faults.Count == 0, figures.ToString());
        Assert.Equal(1, figures.UpdatesCompleted);
        Assert.Equal(0, figures.VerifiedFetchedAgain);
        // Fewer than four means the update completed before some instant came, so that instant was
        // not tested.
        Assert.True(figures.InstantsTried == 4, figures.ToString());
        // Partial files on disk show that a kill really interrupted a transfer.
        Assert.True(figures.StagedAtKill >= 1, "no kill landed inside a transfer: " + figures);
    }
}

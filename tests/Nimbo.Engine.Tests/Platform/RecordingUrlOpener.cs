/*
 * Records each URL passed to Open instead of opening it, then throws Failure if one is set.
 */
namespace Nimbo.Engine.Tests.Platform;

internal sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public Exception? Failure { get; init; }

    public void Open(string absoluteUrl)
    {
        Opened.Add(absoluteUrl);
        if (Failure is not null) throw Failure;
    }
}

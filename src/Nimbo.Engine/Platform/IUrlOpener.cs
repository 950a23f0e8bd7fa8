namespace Nimbo.Engine;

/// <summary>Opens a web page outside the game (the desktop uses the system browser).</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Called only with an absolute, escaped http or https URL (<see cref="Uri.AbsoluteUri"/>) that contains
    /// no whitespace or control characters. Implementations pass it as a single argument, never through a shell.
    /// </summary>
    void Open(string absoluteUrl);
}

namespace Nimbo.Engine;

/// <summary>Mouse buttons held, as flags; bit i is button i (0 left, 1 right, 2 middle).</summary>
[Flags]
public enum MouseButtons
{
    None = 0,
    Left = 1 << 0,
    Right = 1 << 1,
    Middle = 1 << 2,
}

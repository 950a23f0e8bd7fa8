namespace Nimbo.Engine.Tests.Text;

/// <summary>One Noto Sans CJK TC face per test class (fonts and atlases are single-threaded).</summary>
public sealed class NotoFixture : IDisposable
{
    public Font Font { get; } = TestFonts.OpenNoto("Noto Sans CJK TC");

    public void Dispose() => Font.Dispose();
}

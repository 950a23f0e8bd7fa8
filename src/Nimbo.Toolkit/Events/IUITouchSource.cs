namespace Nimbo.Toolkit;

/// <summary>
/// Where the UI cameras take their pointers from, once per frame. The default reads the engine's input
/// (the mouse); tests install a <see cref="UITouchInjector"/>.
/// </summary>
public interface IUITouchSource
{
    /// <summary>Adds this frame's pointers to <paramref name="pointers"/>.</summary>
    void Collect(List<UIPointer> pointers);

    /// <summary>Wheel movement this frame, positive away from the user.</summary>
    float ScrollDelta { get; }
}

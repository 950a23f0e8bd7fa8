namespace Nimbo.Engine;

/// <summary>
/// Draws extra content for a camera (the UI toolkit's panels): called after the camera's renderers and
/// before its image effects, into the same target. Register on a camera with
/// <see cref="Camera.AddDrawHook"/> or for every camera with <see cref="Camera.AddGlobalDrawHook"/>.
/// </summary>
public interface ICameraDrawHook
{
    void OnCameraDraw(RenderContext context);
}

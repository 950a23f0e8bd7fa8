namespace Nimbo.Engine;

/// <summary>Where a <see cref="VideoPlayer"/> shows its current frame.</summary>
public enum VideoRenderMode
{
    /// <summary>Nowhere: the frame is only offered as <see cref="VideoPlayer.Texture"/>.</summary>
    APIOnly,
    /// <summary>Over the whole image of the camera on the player's object, while the video plays or is paused.</summary>
    CameraOverlay,
    /// <summary>As a texture property of the material of <see cref="VideoPlayer.targetMaterialRenderer"/>.</summary>
    MaterialOverride,
}

namespace Nimbo.Engine;

/// <summary>What a camera clears before drawing. There is no sky: <see cref="Skybox"/> clears like <see cref="SolidColor"/>.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

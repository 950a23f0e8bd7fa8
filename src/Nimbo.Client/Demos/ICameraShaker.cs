using Nimbo.Engine;

namespace Nimbo.Client.Demos;

/// <summary>A camera-shake component (<see cref="CameraShaker"/>): one shake that fades in, then out.</summary>
public interface ICameraShaker
{
    /// <summary>Starts one shake of <paramref name="magnitude"/> and <paramref name="roughness"/>, moving and turning the camera by the given influences.</summary>
    void ShakeOnce(float magnitude, float roughness, float fadeInTime, float fadeOutTime, Vector3 posInfluence, Vector3 rotInfluence);
}

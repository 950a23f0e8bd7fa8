namespace Tessarin;

/// <summary>
/// The update screen's resource bar as resource initialisation drives it. The update screen's component
/// on "UI Root/BaseRoot/HotUpdate" implements it.
/// </summary>
public interface IResourceProgressBar
{
    /// <summary>Sets the ceiling the bar climbs to (at most 1).</summary>
    void SetMaxRate(float value);

    /// <summary>Shows the bar and starts its climb.</summary>
    void OpenResourceSlider();
}

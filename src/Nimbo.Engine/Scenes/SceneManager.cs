namespace Nimbo.Engine;

/// <summary>Fills a new scene with the objects of the scene document of that name.</summary>
public interface ISceneSource
{
    bool HasScene(string name);
    void Populate(string name, Scene scene);
}

/// <summary>Scene loading by name. A load replaces the loaded scenes at the end of the frame; kept objects stay.</summary>
public static class SceneManager
{
    /// <summary>Where scene documents come from (the built-in resources by default).</summary>
    public static ISceneSource? Source { get; set; } = Resources.SceneSource;

    public static Scene ActiveScene => World.Current.ActiveScene;

    /// <summary>Raised after a scene was loaded and its objects created.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static void LoadScene(string name) => World.Current.RequestSceneLoad(name);

    internal static void RaiseLoaded(Scene scene) => SceneLoaded?.Invoke(scene);
}

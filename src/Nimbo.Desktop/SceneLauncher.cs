using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>
/// Loads the first scene of a run: a scene document of the built-in resources ("demo" is demo.scene), or
/// the code-built UI test screen.
/// </summary>
internal static class SceneLauncher
{
    public static bool TryLoad(World world, string scene, TextWriter error)
    {
        if (SceneManager.Source is { } source && source.HasScene(scene))
        {
            world.LoadSceneNow(scene);
            return true;
        }
        if (scene == UITestScreen.SceneName)
        {
            UITestScreen.Build();
            return true;
        }
        error.WriteLine($"Nimbo: scene \"{scene}\" is not in the built-in resources.");
        return false;
    }
}

using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>Loads the first scene of a run: from the built-in resources, else one of the code-built screens (the demo, the UI test screen).</summary>
internal static class SceneLauncher
{
    public static bool TryLoad(World world, string scene, TextWriter error)
    {
        if (SceneManager.Source is { } source && source.HasScene(scene))
        {
            world.LoadSceneNow(scene);
            return true;
        }
        if (scene == DesktopOptions.DefaultScene)
        {
            DemoScene.Build();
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

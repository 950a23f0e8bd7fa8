using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>Loads the first scene of a run: from the built-in resources, else the code-built demo.</summary>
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
        error.WriteLine($"Nimbo: scene \"{scene}\" is not in the built-in resources.");
        return false;
    }
}

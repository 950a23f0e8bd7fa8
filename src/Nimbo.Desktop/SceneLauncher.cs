using Nimbo.Engine;

namespace Nimbo.Desktop;

/// <summary>Loads the first scene of a run: a scene document of the built-in resources ("demo" is demo.scene).</summary>
internal static class SceneLauncher
{
    public static bool TryLoad(World world, string scene, TextWriter error)
    {
        if (SceneManager.Source is { } source && source.HasScene(scene))
        {
            world.LoadSceneNow(scene);
            return true;
        }
        error.WriteLine($"Nimbo: scene \"{scene}\" is not in the built-in resources.");
        return false;
    }
}

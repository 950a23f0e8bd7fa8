using Nimbo.Toolkit;

namespace Nimbo.Client;

/// <summary>
/// Process start of the client inside a host program: loads the client's and the toolkit's types (scene
/// documents name them), registers their shaders and fills the toolkit's log and wrap seams. Call once
/// before the first scene loads.
/// </summary>
public static class ClientRuntime
{
    private static int initialized;

    public static void Initialize()
    {
        if (Interlocked.Exchange(ref initialized, 1) == 1) return;
        UIToolkit.Initialize();
        ClientShaders.Register();
        Tessarin.ToolkitSeams.Install();
    }
}

using System.Collections;
using Nimbo.Engine;
using Quillon;

namespace Tessarin;

/// <summary>The road of a template or texture handed to a script callback.</summary>
internal static class ResourceLoads
{
    /// <summary>
    /// Loads <paramref name="fileName"/>, waits for the end of the frame and hands the handle to
    /// <paramref name="func"/> when the object is there; a failed load is logged and its handle given back.
    /// </summary>
    public static IEnumerator LoadForScript<T>(string fileName, AssetLoadedCallback? func, string who) where T : EngineObject
    {
        Asset? handle = ResourceManager.QuillonLoadAsync<T>(fileName);
        if (handle is not null) yield return handle;
        yield return new WaitForEndOfFrame();
        if (handle is null) yield break;
        if (handle.asset is not T)
        {
            ResourceManager.GiveBackFailed(handle, who);
            yield break;
        }
        func?.Invoke(handle);
    }
}

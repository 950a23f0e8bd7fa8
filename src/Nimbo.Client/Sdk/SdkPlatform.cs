using Nimbo.Engine;

namespace Nimbo.Client.Sdk;

internal static class SdkPlatform
{
    /// <summary>Inside an editor of the engine, where the phone SDKs are never called.</summary>
    public static bool IsEditor => Application.Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;
}

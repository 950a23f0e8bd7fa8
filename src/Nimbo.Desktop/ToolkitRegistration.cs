using System.Runtime.CompilerServices;
using Nimbo.Toolkit;

namespace Nimbo.Desktop;

/// <summary>
/// Registers the UI toolkit's asset kinds (".atlas") and shaders as soon as the program's assembly is
/// used, so the content tool, which runs this module's initializer, can check the built-in atlases too.
/// </summary>
internal static class ToolkitRegistration
{
    [ModuleInitializer]
    internal static void Register() => UIToolkit.Initialize();
}

using Nimbo.Engine;
using Nimbo.Lua;

// The engine's object pools, for the scripts.
[assembly: ScriptExportType(typeof(SpawnPools))]
[assembly: ScriptExportType(typeof(SpawnPool))]
[assembly: ScriptExportType(typeof(TemplatePool))]

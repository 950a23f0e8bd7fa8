using Nimbo.Engine;
using Nimbo.Lua;

// Engine types the scripts reach, bound from here because the engine does not know the runtime.
[assembly: ScriptExportType(typeof(EngineObject))]
[assembly: ScriptExportType(typeof(SceneObject))]
[assembly: ScriptExportType(typeof(Component))]
[assembly: ScriptExportType(typeof(Behaviour))]
[assembly: ScriptExportType(typeof(Transform))]
[assembly: ScriptExportType(typeof(Space))]
[assembly: ScriptExportType(typeof(Time))]
[assembly: ScriptExportType(typeof(Routine))]
[assembly: ScriptExportType(typeof(Mathf))]
[assembly: ScriptExportType(typeof(Rect))]
[assembly: ScriptExportType(typeof(Application))]
[assembly: ScriptExportType(typeof(Screen))]
[assembly: ScriptExportType(typeof(LuaLooper))]
[assembly: ScriptExportType(typeof(AudioClip))]
[assembly: ScriptExportType(typeof(AudioSource))]
[assembly: ScriptExportType(typeof(AudioMixer))]
[assembly: ScriptExportType(typeof(AudioMixerGroup))]

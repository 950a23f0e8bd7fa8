using Nimbo.Engine;
using Nimbo.Lua;

// The engine's timeline player and timeline assets, for the scripts that play and configure timelines.
[assembly: ScriptExportType(typeof(PlayableDirector))]
[assembly: ScriptExportType(typeof(TimelineAsset))]
[assembly: ScriptExportType(typeof(TrackAsset))]
[assembly: ScriptExportType(typeof(TimelineClip))]
[assembly: ScriptExportType(typeof(PlayableBinding))]
[assembly: ScriptExportType(typeof(FrameData))]
[assembly: ScriptExportType(typeof(DirectorWrapMode))]
[assembly: ScriptExportType(typeof(DirectorUpdateMode))]
[assembly: ScriptExportType(typeof(PlayState))]

using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>Receives the place and size of a hot-spot laid over a label.</summary>
[ScriptExport]
public delegate void LabelTriggerDataHandler(LabelTriggerData data);

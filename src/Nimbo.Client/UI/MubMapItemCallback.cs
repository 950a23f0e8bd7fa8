using Nimbo.Lua;

namespace Nimbo.Client.UI;

/// <summary>Receives the index of the home-map item that was clicked or long-pressed.</summary>
[ScriptExport]
public delegate void MubMapItemCallback(int itemIndex);

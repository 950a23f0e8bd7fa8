using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>Receives a loaded texture, or none when it could not be loaded.</summary>
[ScriptExport(Module = "Tessarin")]
public delegate void TextureLoadedCallback(Texture2D? texture);

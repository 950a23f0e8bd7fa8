using Nimbo.Lua;

namespace Tessarin;

/// <summary>A localised text by text id and language.</summary>
[ScriptExport]
public delegate string GetLocalizedByLanguage(int textId, LanguageTool.LanguageEnum languageEnum);

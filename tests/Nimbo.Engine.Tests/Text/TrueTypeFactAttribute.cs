namespace Nimbo.Engine.Tests.Text;

/// <summary>A fact that is skipped, saying why, when the machine has no plain TrueType font.</summary>
public sealed class TrueTypeFactAttribute : FactAttribute
{
    public TrueTypeFactAttribute()
    {
        if (TestFonts.TrueTypePath is null) Skip = "No TrueType (.ttf) font on this machine (looked for DejaVu, Liberation, FreeFont).";
    }
}

namespace Nimbo.Engine.Tests.Platform;

/// <summary>A fact about the Linux folder rules; reported as skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux folder rules only";
    }
}

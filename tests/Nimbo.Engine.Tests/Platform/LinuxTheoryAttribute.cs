namespace Nimbo.Engine.Tests.Platform;

/// <summary>A theory about the Linux folder rules; reported as skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux folder rules only";
    }
}

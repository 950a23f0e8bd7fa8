namespace Nimbo.Desktop.Tests;

/// <summary>Where in an update the program is killed.</summary>
internal enum KillInstant
{
    /// <summary>At a random moment while a file's bytes arrive.</summary>
    Transfer,

    /// <summary>As a verified file is moved into place.</summary>
    Verified,

    /// <summary>As a verified file's line is appended to "files.txt".</summary>
    Append,

    /// <summary>As the complete lists are written at the end of the update.</summary>
    FinalList,
}

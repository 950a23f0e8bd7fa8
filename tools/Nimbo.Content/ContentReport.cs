namespace Nimbo.Content;

/// <summary>What a run found: errors and warnings, each naming its file, and what was written.</summary>
internal sealed class ContentReport
{
    private readonly List<string> _errors = new();
    private readonly List<string> _warnings = new();

    public IReadOnlyList<string> Errors => _errors;
    public IReadOnlyList<string> Warnings => _warnings;
    public bool HasErrors => _errors.Count > 0;

    public int FilesWritten { get; set; }
    public int FilesUnchanged { get; set; }
    public int FilesDeleted { get; set; }

    public void Error(string file, string problem) => _errors.Add($"{file}: {problem}");

    /// <summary>An error whose message already starts with the file name.</summary>
    public void Error(string message) => _errors.Add(message);

    public void Warning(string file, string problem) => _warnings.Add($"{file}: {problem}");
}

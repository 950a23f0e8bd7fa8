namespace Nimbo.Engine;

/// <summary>A template, scene or data document that cannot be read: the message names the file and the place in it.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string fileName, string path, string problem, Exception? inner = null)
        : base(path.Length == 0 ? $"{fileName}: {problem}" : $"{fileName}: {path}: {problem}", inner)
    {
        FileName = fileName;
        Path = path;
        Problem = problem;
    }

    /// <summary>The document's file name.</summary>
    public string FileName { get; }

    /// <summary>Where in the document, e.g. "/Root/Panel/components[1](SpriteRenderer).color"; empty for the whole document.</summary>
    public string Path { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }
}

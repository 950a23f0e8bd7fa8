namespace Nimbo.Content;

/// <summary>
/// The content tool. Exit codes: 0 written, 1 the content has errors (each printed with its file), 2 an
/// unusable command line.
/// </summary>
internal static class ContentTool
{
    public const int ContentErrorExitCode = 1;
    public const int UsageExitCode = 2;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ContentOptions? options = ContentOptions.TryParse(args, out string? problem);
        if (options is null)
        {
            error.WriteLine($"Nimbo.Content: {problem}");
            error.WriteLine();
            error.WriteLine(ContentOptions.Usage);
            return UsageExitCode;
        }
        var report = new ContentReport();
        // The toolkit's and the client's types (UI components, the shader list), asset kinds (".atlas") and
        // shaders are known to every check, as in the program.
        Nimbo.Client.ClientRuntime.Initialize();
        try
        {
            TypeAssemblies.Load(options.TypeAssemblies, report);
            if (!report.HasErrors)
            {
                if (options.Verb == "build") new ContentBuild(options, report).Run();
                else new ContentPublish(options, report).Run();
            }
        }
        catch (IOException e)
        {
            report.Error(options.OutDir, $"could not be written: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            report.Error(options.OutDir, $"could not be written: {e.Message}");
        }
        foreach (string warning in report.Warnings) error.WriteLine($"warning: {warning}");
        foreach (string message in report.Errors) error.WriteLine($"error: {message}");
        if (report.HasErrors)
        {
            error.WriteLine($"Nimbo.Content {options.Verb}: {report.Errors.Count} error(s); nothing was written.");
            return ContentErrorExitCode;
        }
        output.WriteLine($"Nimbo.Content {options.Verb}: {report.FilesWritten} file(s) written, {report.FilesUnchanged} unchanged, {report.FilesDeleted} removed, in {Path.GetFullPath(options.OutDir)}");
        return 0;
    }
}

namespace Nimbo.Content;

/// <summary>
/// build: the built-in resources ("Resources.nimbo3d") and the packaged content ("StreamingAssets/") into
/// the output folder (the program's Nimbo_Data). Nothing is written when the content has errors; files
/// that already hold the right bytes are left alone, and stale files in StreamingAssets are removed.
/// </summary>
internal sealed class ContentBuild(ContentOptions options, ContentReport report)
{
    public const string PackagedFolder = "StreamingAssets/";

    public void Run()
    {
        var source = new ContentSource(options.ContentDir, withOverrides: false);
        if (!source.Exists)
        {
            report.Error(options.ContentDir, "the content folder does not exist");
            return;
        }
        BuiltInResources builtIn = BuiltInResources.Build(source, report);
        OutputTree packaged = PackagedContent.Build(source, options.Platform, builtIn, revision: null, report);
        if (report.HasErrors) return;

        var output = new OutputTree();
        output.Add(BuiltInResources.OutputName, builtIn.Container);
        output.AddAll(PackagedFolder, packaged);
        output.WriteTo(options.OutDir, new[] { PackagedFolder }, report);
    }
}

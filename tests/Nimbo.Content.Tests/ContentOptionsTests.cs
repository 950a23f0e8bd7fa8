/*
 * Checks how ContentOptions.TryParse turns the arguments of the build and publish verbs into
 * options. A refused command line gives null and one exact problem text; an accepted one gives the
 * options and a null problem. Between them the tests cover refusals, a full publish and the
 * defaults of build.
 */
namespace Nimbo.Content.Tests;

public sealed class ContentOptionsTests
{
    [Theory]
    [InlineData("", "no verb given")]
    [InlineData("deploy --content c --out o", "unknown verb 'deploy'")]
    [InlineData("build --content", "--content needs a value")]
    [InlineData("build --content c", "--content and --out are required")]
    [InlineData("build --content c --out o --bogus x", "unknown option '--bogus' for build")]
    [InlineData("build --content c --out o --revision 3", "unknown option '--revision' for build")]
    [InlineData("build --content c --out o --platform Linux", "unknown platform 'Linux' (one of Android, iOS, IOS, Windows, WebGL)")]
    [InlineData("publish --content c --out o", "publish needs --revision N (a whole number, 0 or more)")]
    [InlineData("publish --content c --out o --revision -1", "publish needs --revision N (a whole number, 0 or more)")]
    [InlineData("publish --content c --out o --revision 2 --folders ../up", "--folders takes relative folder names separated by commas")]
    public void An_unusable_command_line_names_its_problem(string commandLine, string problem)
    {
        // Dropping empty entries turns the "" row into an array with no arguments, not one holding
        // an empty string, so it tests a missing verb.
        Assert.Null(ContentOptions.TryParse(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries), out string? said));
        Assert.Equal(problem, said);
    }

    [Fact]
    public void Every_option_of_publish_is_read()
    {
        // Folders are split at commas and each gains a closing slash, so "X/S,Y/S" becomes "X/S/"
        // and "Y/S/". Type assemblies are split at semicolons, and a repeated --types adds to the
        // list: two from the first plus one from the second makes three.
        ContentOptions? options = ContentOptions.TryParse(
            "publish --content c --out o --platform Android --revision 7 --folders X/S,Y/S --types a.dll;b.dll --types c.dll".Split(' '), out string? problem);

        Assert.Null(problem);
        Assert.Equal(("publish", "c", "o", "Android", (int?)7), (options!.Verb, options.ContentDir, options.OutDir, options.Platform, options.Revision));
        Assert.Equal(["X/S/", "Y/S/"], options.RolloutFolders);
        Assert.Equal(["a.dll", "b.dll", "c.dll"], options.TypeAssemblies);
    }

    [Fact]
    public void Build_takes_the_defaults()
    {
        ContentOptions? options = ContentOptions.TryParse("build --content c --out o".Split(' '), out _);

        // Revision stays null for build, which refuses the option, whereas publish requires it.
        Assert.Equal(("build", "Windows", (int?)null), (options!.Verb, options.Platform, options.Revision));
        Assert.Equal(["A/StreamingAssets/", "B/StreamingAssets/"], options.RolloutFolders);
        Assert.Empty(options.TypeAssemblies);
    }
}

using Nimbo.Engine;

namespace Nimbo.Content;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The engine logs what it meets while documents are checked; the tool reports for itself.
        Log.ConsoleOutput = false;
        return ContentTool.Run(args, Console.Out, Console.Error);
    }
}

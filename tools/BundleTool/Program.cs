/*
 * Runs BundleToolCommand on the console streams and returns its exit code.
 */
namespace BundleTool;

public static class Program
{
    public static int Main(string[] args) => BundleToolCommand.Run(args, Console.Out, Console.Error);
}

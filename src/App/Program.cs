/*
 * Hands the command line to GameApp.Run and exits with its result.
 */
namespace Flaglings.App;

public static class Program
{
    public static int Main(string[] args) => GameApp.Run(args);
}

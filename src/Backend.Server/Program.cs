/*
 * Hands the arguments to BackendHost.RunAsync, whose result becomes the exit code.
 */
namespace Flaglings.Backend.Server;

public static class Program
{
    public static Task<int> Main(string[] args) => BackendHost.RunAsync(args);
}

/*
 * Names the exit codes GameApp ends the process with.
 */
namespace Flaglings.App;

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failure = 1;
    /// <summary>
    /// Returned before any log sink is added.
    /// </summary>
    public const int Usage = 2;
}

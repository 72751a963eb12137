using Flaglings.Engine;
using Quorv.Utils;

namespace Quorv.Scenes;

/// <summary>
/// The start-up sequence yields a frame between its steps so that the loading screen is drawn meanwhile; kept to
/// the target rate, each of those frames also waited out the rest of its sixtieth of a second, which the player
/// only waits through. From the start of the sequence until the first screen it routes to is up, the loop's frame
/// cap is lifted: the steps follow each other at once and the loading screen is still drawn many times a second.
/// The cap is back before the main menu's first frame is drawn, so the menu runs at the target rate from its first frame on.
/// </summary>
public static class StartupPacing
{
    /// <summary>Lifts the cap of <paramref name="loop"/>, which runs the start-up sequence, until the start-up is over.</summary>
    /// <param name="ended">Called once the cap is back: the first screen after the start-up is up, or the start-up failed.</param>
    public static void Begin(EngineLoop loop, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        IDisposable? watch = null;
        var over = false;
        loop.FrameCapLifted = true;
        MainMenuLoader.MainMenuOpened += End;
        // Any other way out of the start-up (a failure shown in place of the loading screen, the first-time battle,
        // a campaign opened for development) ends with the sequence over and no loading screen up.
        watch = loop.AddFrameCallback(() =>
        {
            if (!Bootstrapper.IsInitializing && !SceneProgress.IsActive) End();
        });

        void End()
        {
            if (over) return;
            over = true;
            MainMenuLoader.MainMenuOpened -= End;
            watch?.Dispose();
            loop.FrameCapLifted = false;
            ended?.Invoke();
        }
    }
}

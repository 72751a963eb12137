using Flaglings.Engine;
using Quorv.Managers;
using Quorv.Utils;

namespace Flaglings.App;

/// <summary>For developers (--tool): once the start-up sequence has run, opens a content tool scene instead of the main menu.</summary>
public sealed class ToolLauncher : Component
{
    public string toolName = "";

    protected override void Start()
    {
        if (GameManager.initialized)
        {
            Quorv.World.ToolScenes.Open(toolName);
            return;
        }

        Bootstrapper.OnGameInitialized += OnGameInitialized;
    }

    protected override void OnDestroy() => Bootstrapper.OnGameInitialized -= OnGameInitialized;

    private void OnGameInitialized()
    {
        Bootstrapper.OnGameInitialized -= OnGameInitialized;
        Quorv.World.ToolScenes.Open(toolName);
    }
}

using Quorv.UI;

namespace Quorv.AI.Actions;

/// <summary>An action that puts popups in front of the player and ends only when they have all been closed.</summary>
public interface IActionWaiter
{
    PopupSequence Sequence { get; set; }

    bool IsDone { get; set; }

    Task WaitUntilDone();
}

using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;

namespace Quorv.Shop;

/// <summary>
/// The reveal of a chest's rewards. Its card animation comes with the chest screens; here it lists the rewards
/// and runs the caller's action once the player has dismissed it.
/// </summary>
public sealed class ChestRewardContent(IReadOnlyList<ChestReward> rewards, bool pityTriggered, ChestType? chestType, Action? onDismissed)
    : IModalContent
{
    public IReadOnlyList<ChestReward> Rewards { get; } = [.. rewards];

    public bool PityTriggered { get; } = pityTriggered;

    public ChestType? ChestType { get; } = chestType;

    public string GetTitleText() => Texts.Get("rewards", "basics");

    public string GetPrimaryButtonText() => Texts.Get("ok", "basics");

    public string GetSecondaryButtonText() => "";

    public bool ShowSecondaryButton => false;

    public bool AllowBackdropDismiss => false;

    public void BuildContent(Element container)
    {
        container.Clear();
        foreach (var reward in Rewards)
        {
            var label = new Label($"+{reward.amount} {(string.IsNullOrEmpty(reward.displayName) ? reward.rewardType : reward.displayName)}".TrimEnd());
            label.AddClass("reward-name");
            container.Add(label);
        }
    }

    public void OnShown(ModalService modal)
    {
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal) => ModalActionBehavior.Close;

    public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

    public void OnHidden(ModalDismissReason reason) => onDismissed?.Invoke();
}

/*
 * Drives one modal host by its primary button alone, with RunUntil waiting for each state before
 * the next press. That button in turn accepts the gift, advances the cards and closes the reveal,
 * so presses and waits must keep their order.
 */
using Flaglings.Backend;
using Flaglings.Backend.Functions;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.Progression;
using Quorv.Shop;
using Quorv.UIToolkit.Modal;

namespace Flaglings.Game.Tests.Backend;

/// <summary>
/// A chest opened on the embedded server is revealed card by card: the first-battle gift grants and opens its crate,
/// and the reveal that follows deals the server's rewards in order until Claim All closes it.
/// </summary>
public sealed class ChestRevealEndToEndTests() : EmbeddedGameTest("flaglings-chest-reveal-")
{
    [Fact]
    public async Task TheGiftCratesOpenIsRevealedCardByCardWithTheServersRewards()
    {
        var server = await OpenServer(new Dictionary<string, ICloudFunction>());
        using var serverClosing = Closing(server);
        Start(server, ChestBootstrap.Initialize);
        var modal = ModalService.CreateHost();
        modal.Show(new TutorialChestRewardContent(PendingTutorialChestReward.CurrentKey));
        RunUntil(() => !modal.IsAnimating, frames: true);

        modal.PressPrimary();
        RunUntil(() => modal.CurrentContent is ChestRewardContent, frames: true);
        var reveal = (ChestRewardContent)modal.CurrentContent!;
        Assert.Equal(ChestType.WoodenCrate, reveal.ChestType);
        Assert.Equal(ChestConfigCache.GetRewardCount(ChestType.WoodenCrate), reveal.Rewards.Count);
        // The crate was granted and opened by the same press, so none is left in the inventory.
        Assert.Equal(0, ChestManager.GetChestCount(ChestType.WoodenCrate));

        var root = modal.uiDocument!.Root;
        var dealt = new List<string>();
        for (var card = 0; card < reveal.Rewards.Count; card++)
        {
            // The first card comes without a press: three rewards would take two presses here.
            if (card > 0) modal.PressPrimary();
            var next = card + 1;
            // RevealIndex is one ahead of the zero-based card, so card 0 waits for 1; the button
            // must also be enabled before the loop presses it again.
            RunUntil(() => reveal.RevealIndex == next && root.Q<Button>("modal-primary-button")!.EnabledSelf, frames: true);
            dealt.Add(root.Q<Label>("chest-reward-name")!.Text);
        }
        // Compares order as well as content.
        Assert.Equal(reveal.Rewards.Select(ChestRewardContent.DisplayName), dealt);
        Assert.Equal("Claim All", root.Q<Label>("modal-primary-button-label")!.Text);

        modal.PressPrimary();
        RunUntil(() => !modal.IsShowing, frames: true);
    }
}

/*
 * Fills a one-button modal with the localized message for a quest claim that did not go through at
 * once. The reason given to the constructor decides the body: BodyKey maps it to a text key, and
 * BuildContent looks that key up for its label. Reasons are matched by exact text, so the ones
 * DailyQuestManager.ClaimQuest passes to its failure callback must change here too, or they fall
 * to the general failure text.
 */
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.UIToolkit.Modal;

namespace Quorv.DailyQuests;

/// <summary>Tells the player why a quest reward was not paid, or that it waits to be sent.</summary>
public sealed class DailyQuestClaimRefusalContent(string reason) : IModalContent
{
    public string Reason => reason;

    /// <summary>The body's text key for a reason: a queued claim reads as waiting, anything else as refused.</summary>
    public static string BodyKey(string reason) => reason switch
    {
        "Not logged in - quest claim queued" or "Service unavailable" or "Empty quest claim response" => "quest_claim_queued",
        "Quest not claimable" or "Invalid quest" or "Quest not completed" or "Quest progress missing" => "quest_claim_not_ready",
        _ when reason.StartsWith("Date mismatch", StringComparison.Ordinal) => "quest_claim_expired",
        _ => "quest_claim_failed",
    };

    public string GetTitleText() => Texts.Get("quest_claim_title", DailyQuestManager.DescriptionTable);

    public string GetPrimaryButtonText() => Texts.Get("ok", "basics");

    public string GetSecondaryButtonText() => "";

    public bool ShowSecondaryButton => false;

    public bool AllowBackdropDismiss => true;

    public void BuildContent(Element container)
    {
        // Clearing first keeps a second build into the same container from stacking two labels.
        container.Clear();
        var body = new Label(Texts.Get(BodyKey(reason), DailyQuestManager.DescriptionTable)) { Name = "quest-claim-refusal" };
        body.Style.WhiteSpace = WhiteSpace.Normal;
        body.Style.TextAlign = TextAlign.Center;
        container.Add(body);
    }

    public void OnShown(ModalService modal)
    {
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal) => ModalActionBehavior.Close;

    public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

    public void OnHidden(ModalDismissReason reason)
    {
    }
}

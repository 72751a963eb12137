/*
 * Puts a peace offer to a country, through a popup for the player or an AI personality's answer;
 * acceptance signs and triggers the treaty, while refusal lowers the relations between the two by
 * one.
 */
using Quorv.AI;
using Quorv.AI.Answers;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Diplomacy;

/// <summary>Offers the target peace; a yes signs a treaty of the default length.</summary>
public class OfferPeace : DiplomaticRequest
{
    private const int DeclinedRelation = -1;

    public OfferPeace(Country source, Country target) : base(source, target)
    {
    }

    public override void OnAccepted()
    {
        var treaty = Source.Diplomacy.SignPeace(Target, 0);
        treaty.Trigger();
        // Stored before the base call, so the result already carries the treaty when the base
        // handles the acceptance.
        resultEventArgs.diplomaticAction = treaty;
        base.OnAccepted();
    }

    public override void OnDeclined()
    {
        base.OnDeclined();
        DiploSteps.AddRelations(Source, Target, DeclinedRelation);
    }

    public override PopupBox? GetPopup_AskToPlayer() =>
        BuildAskPopup<AskPlayerPopupBox>(UnitGraphics.Eye.Standard, Texts.Get(VariedKey("peace_request_{0}"), "diplomacy"), _ =>
        {
            OnAccepted();
            DiploPopupUtils.GetPeaceTreatyPopup(Source, Target)?.Show();
            return true;
        });

    public override void SendRequestToAI(CountryCampaignAI personality) => AnswerFromAI(personality);

    /// <summary>
    /// A personality without a PeaceTreatyAnswer counts as a no; Evaluate takes the target first,
    /// the reverse of the constructor's order.
    /// </summary>
    public override bool SendVirtualRequestToAI(CountryCampaignAI personality) =>
        personality.GetAnswer(Answer.Type.PeaceTreaty) is PeaceTreatyAnswer answer && answer.Evaluate(DiploSteps.Tuning, Target, Source);
}

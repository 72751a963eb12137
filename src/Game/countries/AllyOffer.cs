using Quorv.AI;
using Quorv.AI.Answers;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Diplomacy;

/// <summary>Asks the target to become an ally; a yes triggers an <see cref="Alliance"/> from the source.</summary>
public class AllyOffer : DiplomaticRequest
{
    private const int AcceptedRelation = 5;
    private const int DeclinedRelation = -1;

    public AllyOffer(Country source, Country target) : base(source, target)
    {
    }

    /// <summary>A computer country's yes: the alliance, the offering country's score and a warmer relation.</summary>
    public override void OnAccepted()
    {
        var alliance = MakeAlliance();
        resultEventArgs.diplomaticAction = alliance;
        Source.Score += DiploSteps.Tuning?.allianceScore ?? 0;
        DiploSteps.AddRelations(Source, Target, AcceptedRelation);
        base.OnAccepted();
    }

    public override void OnDeclined()
    {
        base.OnDeclined();
        DiploSteps.AddRelations(Source, Target, DeclinedRelation);
    }

    public override PopupBox? GetPopup_AskToPlayer() =>
        BuildAskPopup<AskPlayerPopupBox>(UnitGraphics.Eye.Happy, Texts.Get(VariedKey("ally_request_{0}"), "diplomacy"), _ =>
        {
            // The player's yes: the answer first, then the alliance with its result box shown at once.
            base.OnAccepted();
            var alliance = MakeAlliance();
            DiploPopupUtils.GetAllyResultPopup(Source, Target)?.Show();
            resultEventArgs.diplomaticAction = alliance;
            return true;
        });

    public override void SendRequestToAI(CountryCampaignAI personality) => AnswerFromAI(personality);

    public override bool SendVirtualRequestToAI(CountryCampaignAI personality) =>
        personality.GetAnswer(Answer.Type.AllyRequest) is AllyRequestAnswer answer && answer.Evaluate(DiploSteps.Tuning, Target, Source);

    private Alliance MakeAlliance()
    {
        var alliance = Source.Diplomacy.BecomeAlly(Target);
        alliance.Trigger();
        return alliance;
    }
}

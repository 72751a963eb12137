/*
 * Carries a demand for puppet status from the answer to its consequences: acceptance makes the
 * target the source's puppet and rewards the source, while refusal adds a small loss of relations
 * to what the base class does. The player answers through a popup whose callback runs OnAccepted
 * itself; a computer country answers through AnswerFromAI, or through a virtual request that only
 * evaluates. OnPuppeted is static, so its subscribers outlive any single demand until ResetStatics
 * drops them.
 */
using Quorv.AI;
using Quorv.AI.Answers;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Diplomacy;

/// <summary>Demands that the target become the source's puppet.</summary>
public partial class PuppetDemand : DiplomaticRequest
{
    private const int AcceptedRelation = 5;
    private const int DeclinedRelation = -1;

    /// <summary>Raised when a demand is accepted, with the new superior and the new puppet.</summary>
    public static event Action<Country, Country>? OnPuppeted;

    public PuppetDemand(Country source, Country target) : base(source, target)
    {
    }

    public override void OnAccepted()
    {
        base.OnAccepted();
        // Subscribers run before AddPuppet, so a handler must not count on the target being listed
        // among the source's puppets yet.
        OnPuppeted?.Invoke(Source, Target);
        Source.Diplomacy.AddPuppet(Target);
        if (Player is not null && (Source == Player || Target == Player))
            TurnNotificationsManager.Instance?.AddNotification(Target.Data, Source.Data, NotificationType.Puppet);

        // Without tuning data the demand still succeeds and simply grants 0 experience and 0
        // score.
        var tuning = DiploSteps.Tuning;
        Source.LevelSystem.AddExperience(tuning?.puppetDemandXp ?? 0);
        Source.Score += tuning?.puppetDemandScore ?? 0;
        DiploSteps.AddRelations(Source, Target, AcceptedRelation);
    }

    public override void OnDeclined()
    {
        base.OnDeclined();
        DiploSteps.AddRelations(Source, Target, DeclinedRelation);
    }

    public override PopupBox? GetPopup_AskToPlayer() =>
        BuildAskPopup<PuppetAskPlayerPopupBox>(UnitGraphics.Eye.Angry, Texts.Get(VariedKey("puppet_request_{0}"), "diplomacy"), _ =>
        {
            OnAccepted();
            DiploPopupUtils.GetPuppetResultPopup(Source, Target)?.Show();
            return true;
        });

    public override void SendRequestToAI(CountryCampaignAI personality) => AnswerFromAI(personality);

    /// <summary>
    /// Returns the verdict without applying it; an answer object of another type counts as a
    /// refusal.
    /// </summary>
    public override bool SendVirtualRequestToAI(CountryCampaignAI personality) =>
        personality.GetAnswer(Answer.Type.PuppetDemand) is PuppetDemandAnswer answer && answer.Evaluate(Target, Source);

    public static void ResetStatics() => OnPuppeted = null;
}

/*
 * Models a request in which one country asks another for money. The constructor fixes the sum
 * once, and the affordability check, popup text, AI answer and transfer all read that same value.
 * A player answers through the popup's callback, an AI through its money request answer.
 * Acceptance moves the money and rewards both sides, while refusal only costs relations beyond
 * what the base class does.
 */
using Flaglings.Engine.Logging;
using Quorv.AI;
using Quorv.AI.Answers;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Diplomacy;

/// <summary>Asks the target for a sum of money, fixed when the request is made from the asker's own wealth.</summary>
public class AskMoney : DiplomaticRequest
{
    private const int MinimumSum = 100;
    private const int AcceptedRelation = 2;
    private const int DeclinedRelation = -1;

    private readonly int _moneyAmount;

    public AskMoney(Country source, Country target) : base(source, target)
    {
        // Between a thirtieth and a tenth of the asker's money, never below the minimum.
        var money = source.Economy.Value;
        // The cast drops the fraction. An asker with 6000 draws 200 to 600; one with 900 draws 30
        // to 90, which the next line lifts to 100.
        var drawn = (int)UtilsClass.RandValue(money / 30f, money / 10f);
        _moneyAmount = drawn <= MinimumSum ? MinimumSum : drawn;
    }

    public int MoneyAmount => _moneyAmount;

    public bool CanTargetAffordRequest() => Target is not null && Target.Economy.HasEnough(_moneyAmount);

    public override bool CanBeSent() => CanTargetAffordRequest();

    public override void OnAccepted()
    {
        // Checked before the base call, so a target that is null or short of money leaves
        // experience, score, money and relations untouched.
        if (!CanTargetAffordRequest())
        {
            Log.Warning(string.Format("[AskMoney] {0} could not afford requested amount {1}.", Target?.Data?.Name ?? "Null", _moneyAmount));
            return;
        }

        base.OnAccepted();
        var tuning = DiploSteps.Tuning;
        foreach (var side in new[] { Source, Target })
        {
            // Both sides gain the same amounts, or nothing when no tuning is loaded.
            side.LevelSystem.AddExperience(tuning?.puppetDemandXp ?? 0);
            side.Score += tuning?.puppetDemandScore ?? 0;
        }

        Source.Economy.Add(_moneyAmount);
        Target.Economy.Remove(_moneyAmount);
        DiploSteps.AddRelations(Source, Target, AcceptedRelation);
    }

    public override void OnDeclined()
    {
        base.OnDeclined();
        DiploSteps.AddRelations(Source, Target, DeclinedRelation);
    }

    public override PopupBox? GetPopup_AskToPlayer()
    {
        var text = Texts.Get("country_asks_money", "ai_translation_1", new Dictionary<string, object> { ["a0"] = _moneyAmount });
        return BuildAskPopup<AskPlayerPopupBox>(UnitGraphics.Eye.Happy, text + " <sprite name=\"coin\">", _ =>
        {
            // A yes without the money keeps the question open: the player may still say no.
            if (!CanTargetAffordRequest())
            {
                // OnAccepted would only log this failure, so the player is told here.
                ShowInsufficientFundsPopup();
                return false;
            }

            OnAccepted();
            return true;
        });
    }

    public void ShowInsufficientFundsPopup() =>
        Popups.Get<ErrorPopupBox>()?.WithTitle(Texts.Get("not_enough_money_title", "errors")).WithDesc(Texts.Get("not_enough_money_desc", "errors")).Show();

    public override void SendRequestToAI(CountryCampaignAI personality) => AnswerFromAI(personality);

    /// <summary>
    /// A missing answer, or one of another type, counts as a refusal.
    /// </summary>
    public override bool SendVirtualRequestToAI(CountryCampaignAI personality) =>
        personality.GetAnswer(Answer.Type.MoneyRequest) is MoneyRequestAnswer answer && answer.Evaluate(Target, Source, _moneyAmount);
}

using Flaglings.Engine.Logging;
using Quorv.AI;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.Diplomacy;

public enum DiplomaticRequestResult
{
    Pending = 0,
    Accepted = 1,
    Declined = 2,
}

/// <summary>
/// A proposal from one country to another, which the target answers once: the player in an ask popup, a computer
/// country at once through its personality.
/// </summary>
public abstract class DiplomaticRequest
{
    public class ResultEventArgs : EventArgs
    {
        public Country source;
        public Country target;
        public DiplomaticRequestResult result;
        public DiplomaticAction? diplomaticAction;

        public ResultEventArgs(Country source, Country target)
        {
            this.source = source;
            this.target = target;
        }
    }

    public event EventHandler<ResultEventArgs>? OnResult;

    protected readonly ResultEventArgs resultEventArgs;

    protected DiplomaticRequest(Country source, Country target)
    {
        Source = source;
        Target = target;
        Player = DiploSteps.Player;
        resultEventArgs = new ResultEventArgs(source, target);
        RequestResult = DiplomaticRequestResult.Pending;
    }

    public DiplomaticRequestResult RequestResult { get; set; }
    public Country Source { get; set; }
    public Country Target { get; set; }
    public Country? Player { get; set; }

    public ResultEventArgs Result => resultEventArgs;

    /// <summary>
    /// Sends the request: to the player as an ask box appended to <paramref name="sequence"/> (answered later), to a
    /// computer country through its personality (answered before this returns). A request that cannot be sent stays
    /// pending.
    /// </summary>
    public void Send(PopupSequence? sequence)
    {
        if (RequestResult != DiplomaticRequestResult.Pending || !CanBeSent()) return;
        // A player's country handed to a computer profile (the living-world runs) answers as the computer does.
        if (Player is not null && Target == Player && Target.Controller is not AIController)
        {
            SendRequestToPlayer(sequence);
            return;
        }

        if (DiploSteps.Personality(Target) is { } personality)
        {
            SendRequestToAI(personality);
            return;
        }

        // Nobody to answer: a refusal, so whoever waits for the answer is not left waiting.
        Log.Warning($"[{GetType().Name}] {Target} has no personality to answer {Source}; the request is declined.");
        OnDeclined();
    }

    public void SendRequestToPlayer(PopupSequence? sequence) => sequence?.Append(GetPopup_AskToPlayer());

    /// <summary>What the target would answer, without any effect.</summary>
    public bool SendVirtualRequest() => DiploSteps.Personality(Target) is { } personality && SendVirtualRequestToAI(personality);

    public virtual void OnAccepted() => Answer(DiplomaticRequestResult.Accepted);

    public virtual void OnDeclined() => Answer(DiplomaticRequestResult.Declined);

    public virtual bool CanBeSent() => true;

    public abstract PopupBox? GetPopup_AskToPlayer();

    public abstract void SendRequestToAI(CountryCampaignAI personality);

    public abstract bool SendVirtualRequestToAI(CountryCampaignAI personality);

    /// <summary>The answer of the personality's answer object of that kind; no answer object is a no.</summary>
    protected void AnswerFromAI(CountryCampaignAI personality)
    {
        if (SendVirtualRequestToAI(personality)) OnAccepted();
        else OnDeclined();
    }

    private void Answer(DiplomaticRequestResult result)
    {
        RequestResult = result;
        resultEventArgs.result = result;
        OnResult?.Invoke(this, resultEventArgs);
    }

    /// <summary>The first of "{key}1", "{key}2", "{key}3", drawn anew each time.</summary>
    protected static string VariedKey(string keyFormat) => string.Format(keyFormat, UtilsClass.RandValue(1, 4));

    /// <summary>
    /// The ask box of a request to the player: the source's ball with <paramref name="eye"/>, a title naming the
    /// source and <paramref name="description"/> in quotes. Only the confirming button answers:
    /// <paramref name="onYes"/> on a yes (it returns whether the box may close), <see cref="OnDeclined"/> on a no.
    /// </summary>
    protected TBox? BuildAskPopup<TBox>(UnitGraphics.Eye eye, string description, Func<TBox, bool> onYes) where TBox : AskPlayerPopupBox
    {
        if (Popups.Get<TBox>() is not { } box) return null;
        box.WithCountries(Source, Target, eye);
        box.WithTitle(Texts.Get("message_from", "diplomacy", new Dictionary<string, object> { ["source"] = Source.Data.NameLocal }) + ":");
        box.WithDesc("\"" + description + "\"");
        box.WithClick((_, button) =>
        {
            if (button != BoxButtonType.Apply || RequestResult != DiplomaticRequestResult.Pending) return;
            if (box.Accepted)
            {
                if (!onYes(box)) return;
            }
            else
            {
                OnDeclined();
            }

            box.Hide();
        });
        return box;
    }
}

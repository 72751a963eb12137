/*
 * Checks when a guest is asked to secure the account and what the answer does.
 * GuestConversionTests mostly builds the service by hand: each construction counts one more
 * session in Preferences, and each attempt weighs that count against the stored prompt history,
 * the login and the once-only flags. Its later tests let the GuestConversionSession component
 * create the service and time the menu prompt, and one covers SignInPanelLink.
 * GuestConversionInPlayTests finishes a real battle and looks for the prompt. Preferences, popups,
 * session and managers are static, so both classes set them up afresh and reset them.
 */
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Storage;
using Quorv.PlayFab.Core;
using Quorv.PlayFab.Services;
using Quorv.Services;
using Quorv.UI;
using G = Quorv.Services.GuestConversionService;

namespace Flaglings.Game.Tests.Backend;

/// <summary>When a guest is invited to secure the account, and where the invitation leads.</summary>
public sealed class GuestConversionTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The service reads these two through lambdas at the time of asking, so a test can set them
    /// before or after building it. The defaults describe a guest who may be prompted.
    /// </summary>
    private LoginType _login = LoginType.Anonymous;
    private bool _recoverable;
    private int _opened;

    public GuestConversionTests()
    {
        // Session counts and prompt flags start empty in memory, so no test inherits the history
        // of another or touches stored settings.
        Preferences.UseMemory();
        Popups.ResetStatics();
        // Boxes stay open until a test presses a button, which OpenPrompt and the tests of waiting
        // depend on.
        Popups.AutoAnswer = false;
        SignInPanelLink.ResetStatics();
        new GameObject("Popups").AddComponent<Popups>();
    }

    public void Dispose()
    {
        Popups.ResetStatics();
        SignInPanelLink.ResetStatics();
        GuestConversionSession.ResetStatics();
        PlayFabServiceManager.ResetStatics();
        Quorv.PlayFab.Adapters.GamePlayFabManager.ResetStatics();
        _host.Dispose();
    }

    /// <summary>The next session's service, after the sessions before it and the prompt sessions given.</summary>
    private G Session(int sessionsBefore = 0, int lastPrompt = 0)
    {
        // Constructing the service adds one to this count: with sessionsBefore 5 the service runs
        // as session 6. A lastPrompt of 0 leaves the stored key alone, so a second call within one
        // test keeps the prompt recorded by the first.
        Preferences.SetInt(G.SessionCountKey, sessionsBefore);
        if (lastPrompt > 0) Preferences.SetInt(G.LastPromptSessionKey, lastPrompt);
        return new G(() => _opened++, () => _login, () => _recoverable);
    }

    /// <summary>
    /// Filters the history of shown popups, so a prompt that has been closed since is still
    /// counted.
    /// </summary>
    private static List<Popups.ShownPopup> Prompts => Popups.Instance!.Shown.Where(p => p.Type == typeof(PromptBox)).ToList();

    /// <summary>
    /// Single throws when no prompt is active or when two are, so pressing a button also asserts
    /// that exactly one box is open.
    /// </summary>
    private static PromptBox OpenPrompt => GameObject.FindAllOfType<PromptBox>().Single(b => b.IsActive);

    /// <summary>
    /// The current session is sessions before plus one, and the gap is that number less the last
    /// prompt session. With 5 before and a last prompt in 4 the gap is 2: enough for the campaign,
    /// too short for the menu, which needs 3. A last prompt of 0 means there has been none.
    /// </summary>
    public static TheoryData<string, int, int, LoginType, bool, bool, string?> Rules => new()
    {
        // trigger, sessions before, last prompt session, login, recoverable, dismissed for ever, description shown (null: none)
        { "battle", 0, 0, LoginType.Anonymous, false, false, null },
        { "battle", 1, 0, LoginType.Anonymous, false, false, G.BattleWinKey },
        { "milestone4", 5, 0, LoginType.Anonymous, false, false, null },
        { "milestone5", 0, 0, LoginType.Anonymous, false, false, G.MilestoneKey },
        { "campaign", 0, 0, LoginType.Anonymous, false, false, G.CampaignWinKey },
        { "menu", 1, 0, LoginType.Anonymous, false, false, null },
        { "menu", 2, 0, LoginType.Anonymous, false, false, G.MainMenuKey },
        // After a prompt in session 4: battles and campaigns from session 6, the menu from session 7.
        { "battle", 4, 4, LoginType.Anonymous, false, false, null },
        { "campaign", 5, 4, LoginType.Anonymous, false, false, G.CampaignWinKey },
        { "menu", 5, 4, LoginType.Anonymous, false, false, null },
        { "menu", 6, 4, LoginType.Anonymous, false, false, G.MainMenuKey },
        // Only an unrecoverable guest who has not switched them off.
        { "campaign", 3, 0, LoginType.Anonymous, true, false, null },
        { "campaign", 3, 0, LoginType.Email, false, false, null },
        { "campaign", 3, 0, LoginType.None, false, false, null },
        { "campaign", 3, 0, LoginType.Anonymous, false, true, null },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void APromptComesOnlyWhenItsRulesAllow(string trigger, int sessionsBefore, int lastPrompt, LoginType login, bool recoverable, bool dismissed,
        string? expected)
    {
        (_login, _recoverable) = (login, recoverable);
        if (dismissed) Preferences.SetInt(G.DismissedForeverKey, 1);
        var service = Session(sessionsBefore, lastPrompt);

        var shown = trigger switch
        {
            "battle" => service.TryPromptAfterBattleWin(),
            "milestone4" => service.TryPromptAfterBattleMilestone(4),
            "milestone5" => service.TryPromptAfterBattleMilestone(5),
            "campaign" => service.TryPromptAfterCampaignWin(),
            _ => service.TryPromptOnMainMenu(),
        };

        Assert.Equal(expected is not null, shown);
        Assert.Equal(expected is null ? [] : [Quorv.Frameworks.Texts.Get(expected, G.Table)], Prompts.Select(p => p.Description));
        // A shown prompt stores the current session; a refused one must leave the old value, or
        // refusals would keep pushing the next prompt further away.
        Assert.Equal(expected is null ? lastPrompt : sessionsBefore + 1, Preferences.GetInt(G.LastPromptSessionKey));
    }

    [Fact]
    public void TheFirstBattleWonInTheFirstSessionKeepsTheOnceOnlyPromptForALaterSession()
    {
        Assert.False(Session().TryPromptAfterBattleWin());
        // The flag is set when the prompt is shown, not when it is attempted. Setting it on a
        // refusal would use up the once-only prompt in session 1, where it cannot appear.
        Assert.Equal(0, Preferences.GetInt(G.FirstBattleWinPromptedKey));

        // Built directly and not through Session, which would write the count back to 0. The
        // stored count goes from 1 to 2 and the prompt is allowed.
        Assert.True(new G(() => _opened++, () => _login, () => _recoverable).TryPromptAfterBattleWin());
        Assert.Equal(1, Preferences.GetInt(G.FirstBattleWinPromptedKey));
        Assert.Equal(1, Preferences.GetInt(G.TotalPromptsShownKey));
    }

    [Fact]
    public void ABattleWinPromptHoldsBackTheMilestoneUntilASessionPastTheCooldown()
    {
        var second = Session(sessionsBefore: 1);
        Assert.True(second.TryPromptAfterBattleWin());
        Assert.False(second.TryPromptAfterBattleMilestone(5));
        // The refused milestone stays unspent, which is what lets it appear in session 4.
        Assert.Equal(0, Preferences.GetInt(G.BattleMilestonePromptedKey));
        OpenPrompt.Press(BoxButtonType.Cancel);

        Assert.False(new G(null, () => _login, () => _recoverable).TryPromptAfterBattleMilestone(5));   // session 3: one after the prompt
        // Session 4 is two past the prompt in session 2, so the cooldown is over. The battle
        // prompt is still refused because its flag is spent, and that refusal does not block the
        // milestone.
        var fourth = new G(null, () => _login, () => _recoverable);
        Assert.False(fourth.TryPromptAfterBattleWin());   // once ever
        // Six wins are accepted as well as five, so a milestone missed through the cooldown is
        // caught up at a later win.
        Assert.True(fourth.TryPromptAfterBattleMilestone(6));
        Assert.Equal(2, Preferences.GetInt(G.TotalPromptsShownKey));
    }

    [Fact]
    public void YesOpensTheSignInPanelAndNoOnlyClosesTheBoxYetCounts()
    {
        Session(sessionsBefore: 5).TryPromptAfterCampaignWin();
        OpenPrompt.Press(BoxButtonType.Cancel);
        Assert.Equal(0, _opened);
        Assert.Equal(1, Preferences.GetInt(G.TotalPromptsShownKey));

        // The first prompt was recorded in session 6 and this is session 10, so the gap of 4
        // satisfies the menu's longer cooldown.
        var later = Session(sessionsBefore: 9);
        later.TryPromptOnMainMenu();
        OpenPrompt.Press(BoxButtonType.Apply);
        Assert.Equal(1, _opened);
        Assert.DoesNotContain(GameObject.FindAllOfType<PromptBox>(), b => b.IsActive);
    }

    [Fact]
    public void AfterResetYesOpensNothing()
    {
        var service = Session(sessionsBefore: 5);
        service.TryPromptAfterCampaignWin();
        // The box is already open when the service is reset. Its button must then find no callback
        // to run, or an old prompt could open a panel after the reset.
        service.Reset();
        OpenPrompt.Press(BoxButtonType.Apply);
        Assert.Equal(0, _opened);
    }

    [Fact]
    public void TheMenuSessionCountsOnceAPromptsAfterItsDelayAndOutlivesTheMenuForTheCampaign()
    {
        // The component makes this session 3, the first in which the menu may prompt.
        Preferences.SetInt(G.SessionCountKey, 2);
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        var guest = new ManualAuthService();
        guest.SignIn("G1");
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(guest);
        var menu = new GameObject("Menu");
        var session = menu.AddComponent<GuestConversionSession>();
        _host.StepFrame();
        var service = GuestConversionSession.Current;
        Assert.NotNull(service);
        Assert.Equal(3, Preferences.GetInt(G.SessionCountKey));
        // The service exists after one frame, but the delay has not passed yet, so no prompt may
        // be up.
        Assert.Empty(Prompts);

        // Turns the delay into frames at 60 a second and allows 120 more, so the limit follows the
        // constant if it changes.
        _host.StepUntil(() => Prompts.Count > 0, maxFrames: (int)(GuestConversionSession.MainMenuPromptDelaySeconds * 60) + 120);
        Assert.Single(Prompts);

        // The campaign replaces the menu's scene; its battles still reach this session's service.
        GameObject.Destroy(menu);
        // The destroyed component is gone after this frame, while the service stays reachable
        // through the static Current.
        _host.StepFrame();
        Assert.Same(service, GuestConversionSession.Current);
        Assert.False(session.IsAlive());

        // Closes the first prompt so that an open box cannot be the reason why no second one
        // appears below.
        OpenPrompt.Hide();

        // Back on the menu in the same run: the same session, so no second count and no second prompt.
        new GameObject("Menu again").AddComponent<GuestConversionSession>();
        _host.StepFrames((int)(GuestConversionSession.MainMenuPromptDelaySeconds * 60) + 120);
        Assert.Same(service, GuestConversionSession.Current);
        Assert.Equal(3, Preferences.GetInt(G.SessionCountKey));
        Assert.Single(Prompts);
    }

    [Fact]
    public void TheMenuPromptWaitsWhileAnotherBoxIsUp()
    {
        Preferences.SetInt(G.SessionCountKey, 2);
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        var guest = new ManualAuthService();
        guest.SignIn("G1");
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(guest);
        var other = Popups.Get<InfoPopupBox>()!;
        other.WithTitle("Chest").WithDesc("A chest").Show();
        new GameObject("Menu").AddComponent<GuestConversionSession>();

        // The full delay passes with the other box open, so only that box can be holding the
        // prompt back.
        _host.StepFrames((int)(GuestConversionSession.MainMenuPromptDelaySeconds * 60) + 120);
        Assert.Empty(Prompts);

        other.Hide();
        // Closing the box is enough: the waiting prompt follows within 60 frames and appears once.
        Assert.True(_host.StepUntil(() => Prompts.Count > 0, maxFrames: 60));
        Assert.Single(Prompts);
    }

    [Fact]
    public void TheSignInLinkOpensTheListeningPanelOrKeepsTheRequestForTheNextOne()
    {
        // With nobody listening, Open returns false and stores the request. Taking it clears it,
        // so a second take gives false and the panel cannot open twice for one request.
        Assert.False(SignInPanelLink.Open());
        Assert.True(SignInPanelLink.HasPendingRequest);
        Assert.True(SignInPanelLink.TakePendingRequest());
        Assert.False(SignInPanelLink.TakePendingRequest());

        var opened = 0;
        SignInPanelLink.OpenRequested += () => opened++;
        Assert.True(SignInPanelLink.Open());
        Assert.Equal(1, opened);
        // A request that a listener has handled must not be stored too, or the next panel would
        // open again unasked.
        Assert.False(SignInPanelLink.HasPendingRequest);
    }
}

/// <summary>The battle and campaign-end code reaching the session's service.</summary>
public sealed class GuestConversionInPlayTests : IDisposable
{
    private readonly Flaglings.Game.Tests.Campaign.TestCampaign _c;

    public GuestConversionInPlayTests()
    {
        _c = new Flaglings.Game.Tests.Campaign.TestCampaign("Player Rome");
        // Two linked territories with one owner each are enough for a battle in either direction.
        _c.Map("t1-t2").Owns("Player", "t1").Owns("Rome", "t2");
        Preferences.UseMemory();
        Popups.AutoAnswer = false;
        new GameObject("Popups").AddComponent<Popups>();
        PlayFabServiceManager.Initialize(new PlayFabConfig());
        var guest = new ManualAuthService();
        guest.SignIn("G1");
        PlayFabServiceManager.RegisterService<IPlayFabAuthService>(guest);
        // The second session: the battle-win prompt is allowed.
        Preferences.SetInt(G.SessionCountKey, 1);
        // Creates the service that the battle code finds through GuestConversionSession.Current;
        // the step after it lets the component run before any test begins.
        new GameObject("Menu").AddComponent<GuestConversionSession>();
        _c.Host.StepFrame();
    }

    public void Dispose()
    {
        Popups.ResetStatics();
        GuestConversionSession.ResetStatics();
        PlayFabServiceManager.ResetStatics();
        Quorv.PlayFab.Adapters.GamePlayFabManager.ResetStatics();
        _c.Dispose();
    }

    private static List<string> Descriptions => Popups.Instance!.Shown.Where(p => p.Type == typeof(PromptBox)).Select(p => p.Description).ToList();

    [Theory]
    [InlineData("Player", "Rome", true)]
    [InlineData("Rome", "Player", false)]
    public void OnlyABattleThePlayerWinsPromptsAndInACustomGameToo(string winner, string loser, bool prompted)
    {
        _c.Save(new Quorv.Data.SaveData { isCustomGame = true });
        // This battle takes the winner to five wins, so the battle-win and milestone prompts both
        // fall due at once.
        _c[winner].BattleWonAmount = 4;
        var battle = _c.Fight(winner, loser, "t2 t1");

        // The result is handed in ready-made, so the outcome does not depend on how a fight would
        // go. When Rome wins, the player's guest session must stay silent.
        battle.FinishBattle(new Quorv.Countries.BattleResult(battle.Attackers, battle.Defenders) { winners = [_c[winner]], losers = [_c[loser]] });

        // The fifth win would also be the milestone, but one prompt a session is the limit.
        Assert.Equal(prompted ? [Quorv.Frameworks.Texts.Get(G.BattleWinKey, G.Table)] : [], Descriptions);
        // The milestone keeps its flag at 0 in both cases: held back by the session's one prompt,
        // or not the player's win at all.
        Assert.Equal(0, Preferences.GetInt(G.BattleMilestonePromptedKey));
    }
}

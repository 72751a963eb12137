/*
 * Checks a main-menu presenter against a real view built in a headless host, with the services
 * behind it replaced by generated stubs. Make builds a stub for one service interface, and
 * MakeView assembles the menu objects the presenter writes to. A test constructs the presenter,
 * awaits its Initialization on the host, and then reads the view, the stub's recorded calls or the
 * captured log lines. The host is created per test instance and disposed with it, so awaiting has
 * to happen before the test method returns.
 */
using System.Reflection;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Services;
using Quorv.UI.MVP;

namespace Flaglings.Game.Tests.UI;

/// <summary>The main-menu presenter scaffold over service interfaces.</summary>
public sealed class MainMenuPresenterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A service whose members answer from a table by name; anything else returns its default.</summary>
    public class Stub : DispatchProxy
    {
        public Dictionary<string, Func<object?>> Answers = [];
        public List<string> Calls = [];

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            Calls.Add(method!.Name);
            // The table is consulted first, so a test can override any member, including those
            // returning a task. The fallbacks give a completed Task for a plain Task, a zeroed
            // value for a value type and null for the rest. A generic task such as
            // Task<PlayerInfo?> therefore comes back as null unless it is given an answer.
            if (Answers.TryGetValue(method.Name, out var answer)) return answer();
            if (method.ReturnType == typeof(Task)) return Task.CompletedTask;
            return method.ReturnType.IsValueType && method.ReturnType != typeof(void) ? Activator.CreateInstance(method.ReturnType) : null;
        }
    }

    private static (T Service, Stub Stub) Make<T>(params (string Name, Func<object?> Answer)[] answers) where T : class
    {
        var service = DispatchProxy.Create<T, Stub>();
        // The created proxy derives from Stub and implements T, but the compiler sees no relation
        // between the two, hence the cast through object. Both returned references are the same
        // object.
        var stub = (Stub)(object)service;
        foreach (var (name, answer) in answers) stub.Answers[name] = answer;
        return (service, stub);
    }

    private (MainMenuView View, GameObject Loading, GameObject Player, Text Count) MakeView()
    {
        var root = new GameObject("Menu");
        // The root stays inactive until the view's fields are assigned, so the view first becomes
        // active with its references in place.
        root.SetActive(false);
        var view = root.AddComponent<MainMenuView>();
        var loading = new GameObject("Loading", root.Transform);
        var player = new GameObject("Player", root.Transform);
        player.SetActive(false);
        view.loadingScreen = loading;
        view.playerInfoPanel = player;
        view.flaglingCountText = new GameObject("Count", root.Transform).AddComponent<Text>();
        view.playerNameText = new GameObject("Name", root.Transform).AddComponent<Text>();
        view.playButton = new GameObject("Play", root.Transform).AddComponent<Button>();
        root.SetActive(true);
        return (view, loading, player, view.flaglingCountText);
    }

    [Fact]
    public void ASignedOutPlayerLeavesThePanelAloneAndTheCounterShowsZero()
    {
        var (view, _, player, count) = MakeView();
        // A property is answered under its getter's name, "get_IsLoggedIn", because the proxy sees
        // the accessor method.
        var (auth, authStub) = Make<IAuthService>(("get_IsLoggedIn", () => false));
        var presenter = new MainMenuPresenter(view, Make<ICountryService>().Service, Make<IQuestService>(("GetUnfinishedQuestsCount", () => 2)).Service,
            auth, Make<IUIService>().Service);
        _host.Await(presenter.Initialization);

        Assert.False(player.ActiveSelf);
        // The quest stub would answer 2, so a "0" here shows that the signed-out path does not
        // display the quest count.
        Assert.Equal("0", count.Value);
        Assert.DoesNotContain("GetPlayerInfoAsync", authStub.Calls);
    }

    [Fact]
    public void AFailedCampaignSelectionIsReportedAndStillHidesTheLoadingScreen()
    {
        var (view, loading, _, _) = MakeView();
        var (ui, _) = Make<IUIService>(("ShowCampaignSelectionAsync", () => Task.FromException(new InvalidOperationException("no data"))));
        var (auth, _) = Make<IAuthService>(("get_IsLoggedIn", () => true),
            ("GetPlayerInfoAsync", () => Task.FromResult<PlayerInfo?>(new PlayerInfo { DisplayName = "Pip" })));
        var presenter = new MainMenuPresenter(view, Make<ICountryService>().Service, Make<IQuestService>().Service, auth, ui);
        view.SetPresenter(presenter);
        var lines = new List<string>();
        void OnLine(LogLine line) => lines.Add(line.Text);
        // LineLogged is static and outlives this test, so the handler is removed in the finally
        // block even when an assertion throws.
        Log.LineLogged += OnLine;
        try
        {
            _host.Await(presenter.Initialization);
            Assert.Equal("Pip", view.playerNameText!.Value);

            Assert.True(view.playButton!.Click());
            _host.Await(presenter.LastAction!);
        }
        finally
        {
            Log.LineLogged -= OnLine;
        }

        Assert.Contains("[MainMenuView] Error: Failed to load campaigns: no data", lines);
        Assert.False(loading.ActiveSelf);
    }
}

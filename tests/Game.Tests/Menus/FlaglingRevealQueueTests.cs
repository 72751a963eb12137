/*
 * Drives FlaglingRevealQueue from request to close. Requests enter through EnqueueCountry or
 * EnqueueUnit, Shown steps the host until a panel carries a country name, and clicking that
 * panel's close button lets the next request run. Closed builds callbacks that append a name to
 * one shared list, so the list's order and length tell which requests have ended. Some tests swap
 * the static RevealScene delegate or load the reveal scene themselves to put the queue in a stuck
 * or waiting state.
 */
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.UI;

namespace Flaglings.Game.Tests.Menus;

/// <summary>Full-screen reveals one at a time on the real reveal scene, with the host's clock standing in for time.</summary>
public sealed class FlaglingRevealQueueTests : IDisposable
{
    private readonly CampaignStart _start = new();
    private readonly UITestDriver _ui;
    private readonly List<string> _closed = [];

    public FlaglingRevealQueueTests()
    {
        StartMenus.Register();
        _ui = new UITestDriver(_start.Host);
    }

    public void Dispose() => _start.Dispose();

    private static CountryData Country(int i) => CampaignStart.World.participants[i].countryData!;

    private Action Closed(string name) => () => _closed.Add(name);

    private FlaglingRevealPanel Shown()
    {
        // The panel can exist before its text is filled in, so an empty country name counts as not
        // shown yet. If 60 frames are not enough, the captured log becomes the failure message.
        Assert.True(_start.Host.StepUntil(() => GameObject.FindFirstOfType<FlaglingRevealPanel>() is { } p && p.countryNameTextMesh!.Value.Length > 0, maxFrames: 60),
            string.Join("\n", _start.Log.Texts()));
        _ui.Step();
        return GameObject.FindFirstOfType<FlaglingRevealPanel>()!;
    }

    [Fact]
    public void RevealsAskedForTogetherShowOneAfterAnotherAndEachCloseCallbackRunsOnce()
    {
        FlaglingRevealQueue.EnqueueCountry(Country(0), showRevealInfo: false, rarity: 0, playSfx: true, Closed("a"));
        FlaglingRevealQueue.EnqueueCountry(Country(1), showRevealInfo: false, rarity: 2, playSfx: true, Closed("b"));
        FlaglingRevealQueue.EnqueueCountry(Country(2), showRevealInfo: false, rarity: 4, playSfx: true, Closed("c"));

        var shown = new List<(string, string?)>();
        for (var i = 0; i < 3; i++)
        {
            var panel = Shown();
            shown.Add((panel.countryNameTextMesh!.Value, FlaglingRevealQueue.LastSound));
            // While panel i is up, exactly i callbacks have run: the callback belongs to closing,
            // not to showing.
            Assert.Equal(i, _closed.Count);
            _ui.Click(panel.closeButton!.GameObject);
            Assert.True(_start.Host.StepUntil(() => _closed.Count == i + 1, maxFrames: 60));
        }

        // Rarities 0, 2 and 4 give three different sounds. LastSound has to be sampled while each
        // panel is open, because the next reveal replaces it.
        Assert.Equal([(Country(0).NameLocal, "revealed"), (Country(1).NameLocal, "unlock"), (Country(2).NameLocal, "drum_legendary")], shown);
        Assert.Equal(["a", "b", "c"], _closed);
        // The extra frames give a repeated callback or a leftover request time to show itself.
        _start.Host.StepFrames(30);
        Assert.Equal(3, _closed.Count);
        Assert.Null(FlaglingRevealQueue.Current);
    }

    [Fact]
    public void ALoadThatNeverEndsTimesOutAfterFiveSecondsAndTheNextRevealRuns()
    {
        // The task belongs to a completion source that nobody completes, so this load neither
        // finishes nor fails.
        SceneCatalog.Register("Scenes/Tests/StuckReveal", (_, _) => new TaskCompletionSource().Task);
        var stuck = new SceneReference("Scenes/Tests/StuckReveal");
        FlaglingRevealQueue.RevealScene = () => stuck;
        FlaglingRevealQueue.EnqueueCountry(Country(0), false, 0, playSfx: false, Closed("stuck"));
        // The delegate is switched back before the clock moves, so the first request must already
        // have taken the stuck scene during its own enqueue call. The second then loads the real
        // one.
        FlaglingRevealQueue.RevealScene = () => CampaignStart.Catalogue.flaglingRevealUI;
        FlaglingRevealQueue.EnqueueCountry(Country(1), false, 0, playSfx: false, Closed("next"));

        // With a limit of 5 seconds this advances 4500 ms, when nothing may have closed; the next
        // 1000 ms reach 5500 ms and cross it. A timed-out request still gets its close callback.
        _start.Host.Advance((FlaglingRevealQueue.LoadFailureTimeoutSeconds - 0.5) * 1000);
        Assert.Empty(_closed);
        _start.Host.Advance(1000);

        Assert.Equal(["stuck"], _closed);
        Assert.Contains($"[FlaglingRevealQueue] Reveal scene load timed out for {Country(0).Name}.", _start.Log.Texts(LogLevel.Warning));
        Assert.Equal(Country(1).NameLocal, Shown().countryNameTextMesh!.Value);
    }

    [Fact]
    public void ARequestWaitsInShortStepsWhileTheRevealSceneIsStillLoaded()
    {
        var scene = CampaignStart.Catalogue.flaglingRevealUI;
        // The scene is loaded outside the queue, so the request is held back: it counts as waiting
        // and does not become the current one.
        var load = SceneLoader.Append(scene);
        Assert.True(_start.Host.StepUntil(() => load.IsDone, maxFrames: 30));

        FlaglingRevealQueue.EnqueueCountry(Country(1), false, 0, false, Closed("b"));
        _start.Host.Advance(500);
        Assert.Equal(1, FlaglingRevealQueue.Waiting);
        Assert.Null(FlaglingRevealQueue.Current);

        SceneLoader.Remove(scene);
        // 300 ms must cover the queue's next look at the scene once it is gone. Being held back
        // does not count as closing, so the callback list stays empty.
        _start.Host.Advance(300);
        Assert.Equal(Country(1).NameLocal, Shown().countryNameTextMesh!.Value);
        Assert.Empty(_closed);
    }

    [Fact]
    public void NullsCloseAtOnceAndAThrowingCallbackDoesNotStopTheQueue()
    {
        FlaglingRevealQueue.EnqueueCountry(null, false, 0, false, Closed("null country"));
        FlaglingRevealQueue.EnqueueUnit(null, false, Closed("null unit"));
        // No frame has been stepped, so both callbacks ran inside the enqueue calls themselves.
        Assert.Equal(["null country", "null unit"], _closed);
        Assert.Equal(0, FlaglingRevealQueue.Waiting);
        Assert.Null(FlaglingRevealQueue.Current);

        FlaglingRevealQueue.EnqueueCountry(Country(0), false, 0, false, () => throw new InvalidOperationException("boom"));
        FlaglingRevealQueue.EnqueueCountry(Country(1), false, 0, false, Closed("b"));
        // Closing the first panel runs the throwing callback. The queue turns the exception into a
        // warning with its message and moves on to the second country.
        _ui.Click(Shown().closeButton!.GameObject);

        Assert.Contains("[FlaglingRevealQueue] Reveal close callback failed: boom", _start.Log.Texts(LogLevel.Warning));
        Assert.Equal(Country(1).NameLocal, Shown().countryNameTextMesh!.Value);
    }

    /// <summary>
    /// An override without a name is ignored as a whole, its UI category included, and the fallback
    /// "unlock" plays as a feedback sound. "fanfare" keeps both its name and its category.
    /// </summary>
    [Theory]
    [InlineData("", SoundCategory.FeedbackSounds, "unlock")]
    [InlineData("fanfare", SoundCategory.UI, "fanfare")]
    public void AnOverrideSoundNeedsAName(string name, SoundCategory category, string played) =>
        Assert.Equal((category, played), FlaglingRevealQueue.SoundFor(new AudioPlay(SoundCategory.UI, name), "unlock"));
}

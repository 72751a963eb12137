/*
 * Tests what the document panels share, through two probe panels and a bare handler bag. With the
 * first probe the last panel to start becomes the instance; with the second the first to wake
 * keeps it. Each panel test builds its probes with Make, steps the headless host so that starts
 * and destructions take effect, then reads the static Instance and the probes' counters. The
 * content folder is a process-wide setting, so the constructor swaps it and Dispose puts the old
 * one back.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Quorv.UI;

namespace Flaglings.Game.Tests.UI;

/// <summary>The head the document panels share: their host, the one that started last, and the handlers taken off when one goes.</summary>
public sealed class DocumentPanelViewTests : IDisposable
{
    private readonly Flaglings.Engine.Hosting.HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder that was in
    /// force before the swap.
    /// </summary>
    private readonly string _previousContent = Flaglings.Engine.Platform.PlatformPaths.ContentFolder;

    public DocumentPanelViewTests() => Flaglings.Engine.Platform.PlatformPaths.UseContentFolder(ModalFixture.ContentFolder);

    public void Dispose()
    {
        Flaglings.Engine.Platform.PlatformPaths.UseContentFolder(_previousContent);
        _host.Dispose();
    }

    public sealed class ProbePanel : DocumentPanelView<ProbePanel>
    {
        public static event Action? Pinged;

        public bool HadDocumentAtWake;
        public int Pings;
        public int Clicks;
        public Button? Button;

        /// <summary>
        /// A static event outlives its panels. It becomes null once the last handler is taken off,
        /// which shows that destroyed panels leave none behind.
        /// </summary>
        public static bool HasListeners => Pinged is not null;

        public static void Ping() => Pinged?.Invoke();

        public static ProbePanel Make() => BuildHost("Probe", Quorv.UI.OtherGamesPanelView.LayoutPath, 0, v => v.HadDocumentAtWake = v.uiDocument is not null);

        protected override void Start()
        {
            ClaimInstance();
            if (!TryFindDocument("[Probe] no document", out var document)) return;
            Button = new Button();
            document.Root.Add(Button);
            Subscriptions.Add(() => Pinged += OnPing, () => Pinged -= OnPing);
            Subscriptions.Click(Button, () => Clicks++);
            // A missing button must be accepted quietly. If this handler ever ran, the 100 it adds
            // would break the expected count of 1.
            Subscriptions.Click(null, () => Clicks += 100);
        }

        private void OnPing() => Pings++;
    }

    [Fact]
    public void The_panel_that_started_last_is_the_instance_until_it_goes_and_a_gone_panel_hears_nothing()
    {
        var first = ProbePanel.Make();
        var second = ProbePanel.Make();
        _host.StepFrame();
        Assert.True(first.HadDocumentAtWake);
        Assert.Same(second, ProbePanel.Instance);

        ProbePanel.Ping();
        first.Button!.SendEvent(new ClickEvent());
        Assert.Equal((1, 1, 1), (first.Pings, second.Pings, first.Clicks));

        // The older one going leaves the newer one named.
        GameObject.Destroy(first.GameObject);
        _host.StepFrame();
        Assert.Same(second, ProbePanel.Instance);
        ProbePanel.Ping();
        // The field still holds the button after its panel is gone, so a click can still be sent;
        // the count staying at 1 shows the handler came off.
        first.Button!.SendEvent(new ClickEvent());
        Assert.Equal((1, 1), (first.Pings, first.Clicks));
        Assert.Equal(2, second.Pings);

        GameObject.Destroy(second.GameObject);
        _host.StepFrame();
        Assert.Null(ProbePanel.Instance);
        Assert.False(ProbePanel.HasListeners);
        second.Button!.SendEvent(new ClickEvent());
        Assert.Equal(0, second.Clicks);
    }

    public sealed class SoleProbe : SoleDocumentPanelView<SoleProbe>
    {
        public bool Claimed;

        public static SoleProbe Make() => BuildHost<SoleProbe>("SoleProbe", Quorv.UI.OtherGamesPanelView.LayoutPath, 0);

        protected override void Awake() => Claimed = ClaimSoleInstance();
    }

    [Fact]
    public void A_second_sole_panel_removes_itself_and_the_first_stays_the_instance_until_it_goes()
    {
        var first = SoleProbe.Make();
        var second = SoleProbe.Make();
        _host.StepFrame();
        Assert.Equal((true, false), (first.Claimed, second.Claimed));
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(first, SoleProbe.Instance);

        GameObject.Destroy(first.GameObject);
        _host.StepFrame();
        Assert.Null(SoleProbe.Instance);
        // The claim is made in Awake, so it can be read straight after Make without a frame step.
        Assert.True(SoleProbe.Make().Claimed);
    }

    [Fact]
    public void A_bag_takes_its_handlers_off_last_first_and_may_be_filled_again()
    {
        var bag = new SubscriptionBag();
        var order = new List<string>();
        bag.Add(() => order.Add("+a"), () => order.Add("-a"));
        bag.Add(() => order.Add("+b"), () => order.Add("-b"));
        bag.Release();
        bag.Add(() => order.Add("+c"), () => order.Add("-c"));
        bag.Release();
        // A second release in a row finds nothing to take off, so the order list gains no entry.
        bag.Release();
        Assert.Equal(["+a", "+b", "-b", "-a", "+c", "-c"], order);
        Assert.Equal(0, bag.Count);
    }
}

/*
 * Exercises the request indicator, popup panel, tint manipulator and picking helper directly on
 * elements the tests create. xUnit builds a new instance of the class per test, so each gets a
 * fresh fixture, made with its service switched off, and Dispose tears it down. The indicator
 * tests also read shared state, namely the last banner and the active sticky text, so there the
 * order of Begin and End calls decides the result.
 */
using Flaglings.Engine.UI;
using Quorv.UIToolkit;

namespace Flaglings.Game.Tests.UI;

/// <summary>The small document-UI building blocks: the server-request indicator, the popup panel and the tint and picking helpers.</summary>
public sealed class BaseControlTests : IDisposable
{
    private readonly ModalFixture _f = new(withService: false);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void AMissingMessageFallsBackToContactingServerAndTheButtonIsDisabledEitherWay()
    {
        var button = new Button();
        ServerRequestIndicator.Begin(button, "no_such_key", "infos", sticky: false);
        Assert.Equal(Quorv.Frameworks.Texts.Get("contacting_server", "infos"), ModalFixture.LastBanner()!.Text);
        // The line above would also pass if both sides were the bare key, so this one demands a
        // real text from the table.
        Assert.NotEqual("contacting_server", ModalFixture.LastBanner()!.Text);
        Assert.False(button.EnabledSelf);

        // With no table at all neither text exists: nothing is shown, the button still waits.
        Flaglings.Engine.Text.LocalizationDatabase.UseShared(new Flaglings.Engine.Text.LocalizationDatabase(Path.GetTempPath()));
        // A second button is needed: the first is already disabled and would prove nothing.
        var other = new Button();
        ServerRequestIndicator.Begin(other, null, null, sticky: true);
        Assert.Null(ServerRequestIndicator.ActiveSticky);
        Assert.False(other.EnabledSelf);
    }

    [Fact]
    public void OneStickyTextAtATimeAndOnlyAStickyEndHidesIt()
    {
        var button = new Button();
        ServerRequestIndicator.Begin(null, "wait_chest_open", "infos", sticky: true);
        ServerRequestIndicator.Begin(button, "wait_daily_reward", "infos", sticky: true);
        var sticky = ServerRequestIndicator.ActiveSticky!;
        Assert.True(sticky.IsSticky);
        Assert.StartsWith(Quorv.Frameworks.Texts.Get("wait_daily_reward", "infos"), sticky.Text);

        // A non-sticky end must leave the sticky text up; the null button means there is nothing
        // to enable again.
        ServerRequestIndicator.End(null, sticky: false);
        Assert.True(sticky.IsSticky);

        ServerRequestIndicator.End(button, sticky: true);
        Assert.False(sticky.IsSticky);
        Assert.Null(ServerRequestIndicator.ActiveSticky);
        Assert.True(button.EnabledSelf);
    }

    [Fact]
    public void APopupPanelHoldsItsChildrenInItsScrollViewAndReportsEveryHide()
    {
        var panel = new PopupPanel();
        var closed = 0;
        panel.OnClosed += () => closed++;
        var child = new Label("inside");
        panel.Add(child);

        Assert.False(panel.IsVisible);
        Assert.NotNull(child.GetFirstAncestorOfType<ScrollView>());
        Assert.Equal(["screen-dim"], panel.HierarchyChildren[0].ClassList);
        panel.Show();
        Assert.True(panel.IsVisible);
        panel.Hide();
        // Hiding an already hidden panel raises OnClosed again, so handlers must bear repeated
        // calls.
        panel.Hide();
        Assert.Equal(2, closed);
        Assert.True(ElementFactory.IsRegistered(nameof(PopupPanel)));
        Assert.True(ElementFactory.IsRegistered(nameof(GameButton)));
    }

    [Fact]
    public void APressDarkensTheTintAndAReleaseRestoresItUnderThePointer()
    {
        var target = new Element();
        target.Style.BackgroundImageTint = new Flaglings.Engine.Color(1f, 0.8f, 0.4f, 1f);
        var panel = new UIPanel(new PanelSettings());
        panel.Root.Add(target);
        target.AddManipulator(new TintHoverManipulator());

        target.SendEvent(new PointerEnterEvent());
        // Hovering multiplies the tint by 0.75, so red goes from 1 to 0.75.
        Assert.Equal(0.75f, target.Style.BackgroundImageTint!.Value.r, 3);
        target.SendEvent(new PointerDownEvent());
        Assert.Equal(0.55f, target.Style.BackgroundImageTint!.Value.r, 3);
        // The press factor 0.55 applies to the starting tint, not to the hover shade: blue is 0.4
        // × 0.55 = 0.22, where stacking on the hover would give 0.165.
        Assert.Equal(0.22f, target.Style.BackgroundImageTint!.Value.b, 3);
        target.SendEvent(new PointerUpEvent());
        // No leave event was sent, yet the release brings back the full tint and not the hover
        // shade.
        Assert.Equal(new Flaglings.Engine.Color(1f, 0.8f, 0.4f, 1f), target.Style.BackgroundImageTint);
    }

    [Fact]
    public void EnableButtonPickingKeepsADisabledButtonDisabled()
    {
        var root = new Element();
        var button = new Button();
        button.Add(new Label("x"));
        root.Add(button);
        button.SetEnabled(false);
        // Puts root, button and label all on Ignore, so the Position values below can only come
        // from EnableButtonPicking.
        PickingModeUtility.SetPickingModeRecursive(root, PickingMode.Ignore);

        PickingModeUtility.EnableButtonPicking(button);

        Assert.Equal(PickingMode.Ignore, root.PickingMode);
        Assert.Equal(PickingMode.Position, button.PickingMode);
        Assert.Equal(PickingMode.Position, button[0].PickingMode);
        Assert.False(button.EnabledSelf);
    }
}

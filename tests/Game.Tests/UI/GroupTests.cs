/*
 * Tests the widgets that show one choice out of several, and the map's top bar. The helpers build
 * the parts: Buttons makes plain buttons, Built fills a component's fields before it wakes, Tabs
 * puts a tab group together, and Slot makes an info slot. The group tests listen to onSelect and
 * compare the raised indexes with which buttons are left interactable. The top bar test runs a
 * small campaign through three map modes and reads the slots' texts, colours and icons.
 * InfoSlotGroup keeps a static instance, so both classes reset it when disposed.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.UI;
using Quorv.UI.Groups;

namespace Flaglings.Game.Tests.UI;

/// <summary>Button and tab groups show one choice; the info slots follow the map mode.</summary>
public sealed class GroupTests : IDisposable
{
    private readonly Flaglings.Engine.Hosting.HeadlessHost _host = new();

    public void Dispose()
    {
        InfoSlotGroup.ResetStatics();
        _host.Dispose();
    }

    private static List<Button> Buttons(int count, Transform? parent = null) =>
        Enumerable.Range(0, count).Select(i => new GameObject($"B{i}", parent).AddComponent<Button>()).ToList();

    /// <summary>A component whose designer fields are filled before it wakes, as a template's are.</summary>
    internal static T Built<T>(Action<T> fill) where T : Component, new()
    {
        var obj = new GameObject(typeof(T).Name);
        // A component added to an active object wakes at once, which would be before its fields
        // are filled. Adding it to an inactive one puts the waking off until SetActive(true)
        // below.
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        fill(component);
        obj.SetActive(true);
        return component;
    }

    internal static Sprite Icon() => Sprite.Create(new Texture2D(1, 1));

    private static bool[] Interactable(IEnumerable<Button> buttons) => buttons.Select(b => b.Interactable).ToArray();

    /// <summary>
    /// In the first two cases buttons[1] is the first choice, so it alone stops being interactable.
    /// The second flag decides only whether onSelect hears its index, 1.
    /// </summary>
    [Theory]
    [InlineData(true, true, new[] { true, false, true }, new[] { 1 })]
    [InlineData(true, false, new[] { true, false, true }, new int[0])]
    // A first button outside the group leaves the buttons as the designer left them.
    [InlineData(false, true, new[] { true, true, true }, new int[0])]
    public void AButtonGroupWakesWithItsFirstButtonSelected(bool firstInGroup, bool canCallAction, bool[] interactable, int[] raised)
    {
        var buttons = Buttons(3);
        var selected = new List<int>();
        var group = Built<ButtonGroup>(g =>
        {
            g.buttons = buttons;
            g.selectFirstButton = firstInGroup ? buttons[1] : Buttons(1)[0];
            g.selectFirstCanCallAction = canCallAction;
            // The first selection is raised while the group wakes, so the listener has to be added
            // here, inside the fill step, to hear it.
            g.onSelect.AddListener(selected.Add);
        });

        Assert.Equal(interactable, Interactable(group.buttons));
        Assert.Equal(raised, selected);
    }

    [Fact]
    public void ClickingAButtonSelectsItAndFreesTheOthersAndAReclickRaisesAgain()
    {
        var buttons = Buttons(3);
        var group = Built<ButtonGroup>(g => g.buttons = buttons);
        var selected = new List<int>();
        // Added after the group has woken, so the list holds only what the calls below raise.
        group.onSelect.AddListener(selected.Add);

        buttons[2].Click();
        Assert.Equal([true, true, false], Interactable(buttons));
        // The selected button is not interactable, so a re-click arrives through the group itself.
        group.OnButtonClick(buttons[2]);
        buttons[0].Click();

        Assert.Equal([false, true, true], Interactable(buttons));
        // Index 2 comes from the click, 2 again from the call made on the group itself, and 0 from
        // the last click.
        Assert.Equal([2, 2, 0], selected);
        group.ResetGroup();
        Assert.Equal([true, true, true], Interactable(buttons));
    }

    [Fact]
    public void TheChosenButtonLooksSelectedNotDisabledAndLosesTheLookWhenAnotherIsChosen()
    {
        // The buttons come from UIKit here because the test reads the tint of their target
        // graphic, which the plain buttons of the other tests aren't given.
        var buttons = Enumerable.Range(0, 3).Select(i => UIKit.Button($"B{i}", new GameObject("Row").AddComponent<RectTransform>().Transform,
            UIKit.Center, new System.Numerics.Vector2(100, 40), default, $"B{i}")).ToList();
        var group = Built<ButtonGroup>(g => g.buttons = buttons);
        Color Tint(Button b) => b.TargetGraphic!.RendererColor;
        var faded = UIKit.States.disabledColor;

        buttons[1].Click();
        Assert.Equal([false, true, false], buttons.Select(SelectedMark.IsSelected).ToArray());
        Assert.False(buttons[1].Interactable);
        Assert.Equal(UIKit.ChosenTint, Tint(buttons[1]));

        buttons[2].Click();
        Assert.Equal([false, false, true], buttons.Select(SelectedMark.IsSelected).ToArray());
        // A button made unusable for another reason keeps the faded look.
        buttons[1].Interactable = false;
        // This button lost its selected mark when buttons[2] was chosen, so turning it off now
        // gives the ordinary disabled colour and not the chosen tint.
        Assert.Equal(faded, Tint(buttons[1]));
        group.ResetGroup();
        Assert.DoesNotContain(buttons, SelectedMark.IsSelected);
    }

    [Fact]
    public void SelectByIndexIsQuietAndAnIndexOutsideTheGroupIsRefused()
    {
        using var log = CapturingLogSink.Attach();
        // The group wakes empty and gets its buttons from Create afterwards, the way a group
        // filled in code does.
        var group = Built<ButtonGroup>(_ => { });
        var buttons = Buttons(2);
        group.Create(buttons);
        var selected = new List<int>();
        group.onSelect.AddListener(selected.Add);

        group.Select(1);
        // With two buttons the valid indexes are 0 and 1. This one is just past the end and the
        // next is below the start, so two errors are logged and button 1 stays selected.
        group.Select(2);
        group.Select(-1);

        Assert.Equal([true, false], Interactable(buttons));
        Assert.Empty(selected);
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t == "Index was out of range."));
        // A real click does reach the listener, so the empty list above means that Select is
        // quiet, not that nothing was listening.
        buttons[0].Click();
        Assert.Equal([0], selected);
    }

    private static (TabGroup Group, List<Button> Buttons, List<GameObject?> Pages) Tabs(bool customMode, Sprite on, Sprite off)
    {
        var buttons = Buttons(3);
        foreach (var button in buttons)
        {
            // Custom mode changes a tab's sprite and its text colour, so each button needs an
            // image and a child label to change.
            button.GameObject.AddComponent<Image>();
            new GameObject("Label", button.Transform).AddComponent<Text>();
        }

        // The last tab has no page.
        var pages = new List<GameObject?> { new("Page0"), new("Page1"), null };
        var group = Built<TabGroup>(g =>
        {
            g.tabs = buttons.Select((b, i) => new TabGroup.Tab { button = b, page = pages[i] }).ToList();
            g.selectFirst = buttons[0];
            g.customMode = customMode;
            g.selectSprite = on;
            g.deselectSprite = off;
            g.selectTextColor = new Color(1, 1, 0, 1);
            g.deselectTextColor = new Color(0.5f, 0.5f, 0.5f, 1);
        });
        return (group, buttons, pages);
    }

    [Fact]
    public void ATabGroupInCustomModeShowsTheChosenTabBySpriteAndTextColour()
    {
        // Two separate sprite objects, so that comparing references tells the selected look from
        // the other one.
        var (on, off) = (Icon(), Icon());
        var (group, buttons, pages) = Tabs(customMode: true, on, off);
        var selected = new List<int>();
        // The first tab was selected when the group woke, before this listener existed, so only
        // the click on the last tab is recorded.
        group.onSelect.AddListener(selected.Add);

        Assert.True(pages[0]!.ActiveSelf);
        Assert.Same(on, buttons[0].GetComponent<Image>()!.Sprite);
        buttons[2].Click();

        Assert.Equal([off, off, on], buttons.Select(b => b.GetComponent<Image>()!.Sprite));
        Assert.Equal([new Color(0.5f, 0.5f, 0.5f, 1), new Color(0.5f, 0.5f, 0.5f, 1), new Color(1, 1, 0, 1)],
            buttons.Select(b => b.GameObject.GetComponentInChildren<Text>()!.Color));
        // The chosen tab has a null page. The earlier page must still be hidden, and nothing is
        // shown in its place.
        Assert.False(pages[0]!.ActiveSelf);
        Assert.False(pages[1]!.ActiveSelf);
        Assert.Equal([2], selected);
        // In custom mode the sprite and colour carry the choice, so the chosen button stays
        // interactable.
        Assert.Equal([true, true, true], Interactable(buttons));
    }

    [Fact]
    public void ATabGroupOutsideCustomModeShowsTheChosenTabAsNotInteractable()
    {
        var (group, buttons, pages) = Tabs(customMode: false, Icon(), Icon());

        Assert.Equal([false, true, true], Interactable(buttons));
        group.Select(group.tabs[1]);

        Assert.Equal([true, false, true], Interactable(buttons));
        Assert.Equal([false, true], pages.Take(2).Select(p => p!.ActiveSelf));
    }

    /// <summary>
    /// The sign of the income picks the arrow, and zero income shows none. Red depends on the value
    /// alone: the last case is red with a positive income because its value is 0.
    /// </summary>
    [Theory]
    [InlineData(5, 3f, "5<sprite name=up>", false)]
    [InlineData(5, -3f, "5<sprite name=down>", false)]
    [InlineData(5, 0f, "5", false)]
    [InlineData(0, 2f, "0<sprite name=up>", true)]
    public void AnIntegerSlotShowsItsValueArrowAndRedAtZero(int value, float income, string text, bool red)
    {
        var slot = Slot();
        slot.Setup(value, null, redWhenZero: true, withArrows: true, income);

        Assert.Equal(text, slot.slotText!.Value);
        Assert.Equal(red ? new Color(1, 0, 0, 1) : Color.White, slot.slotText.Color);
    }

    /// <summary>
    /// The decimal value is compared as it is: 0.5 stays white, so a positive fraction isn't
    /// rounded down to zero first.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-2f, true)]
    [InlineData(0.5f, false)]
    public void ADecimalSlotIsRedAtZeroOrBelow(float value, bool red)
    {
        var slot = Slot();
        slot.Setup(value, null, redWhenZero: true, withArrows: false, 0f);

        Assert.Equal(red ? new Color(1, 0, 0, 1) : Color.White, slot.slotText!.Color);
    }

    /// <summary>
    /// Unlike Built, this fills the fields after the slot was added to an active object, so the
    /// slot must not need them while waking.
    /// </summary>
    internal static GameInfoSlot Slot(Transform? parent = null)
    {
        var slot = new GameObject("Slot", parent).AddComponent<GameInfoSlot>();
        slot.slotText = new GameObject("Text", slot.Transform).AddComponent<Text>();
        slot.iconImage = slot.GameObject.AddComponent<Image>();
        return slot;
    }
}

/// <summary>The six slots of the map's top bar.</summary>
public sealed class InfoSlotGroupTests : IDisposable
{
    public void Dispose() => InfoSlotGroup.ResetStatics();

    [Fact]
    public void TheInfoSlotsFollowTheMapModeAndTheGroupIsForgottenWithItsScene()
    {
        using var c = new TestCampaign("Player Rome Gaul");
        c.Map("t1-t2 t2-t3").Owns("Player", "t1 t2").Owns("Rome", "t3").Ally("Player", "Rome").War("Player", "Gaul").Rules();
        // Gives t1, a Player territory, wood to produce. This is why wood is the one product with
        // an upward arrow in the resources mode.
        c.Products(Product.Wood, "t1");
        var modes = c.MapModes();
        c.PlayerControl();
        c["Player"].Economy.Value = 120;
        c["Player"].AttackLimit = 0;
        c["Player"].DiplomacyLimit = 2;
        var stock = c["Player"].Stockpile;
        // Coal is left out on purpose: its slot must read 0 and turn red.
        foreach (var (product, amount) in new[] { (Product.Food, 11), (Product.Wood, 22), (Product.Leather, 33), (Product.Iron, 44), (Product.Diamond, 66) })
            stock.Add(product, amount);
        c.Units("Player", 4);
        // Six icons for each of three modes, numbered in one run. Index 5 is the attack list's
        // last icon, 8 is the observe list's third (6 + 2), and 17 is the resources list's last
        // (12 + 5).
        var icons = Enumerable.Range(0, 18).Select(i => GroupTests.Icon()).ToList();
        var group = GroupTests.Built<InfoSlotGroup>(g =>
        {
            g.infoSlots = Enumerable.Range(0, 6).Select(_ => GroupTests.Slot(g.Transform)).ToList();
            g.icons1 = icons.Take(6).Cast<Sprite?>().ToList();
            g.icons2 = icons.Skip(6).Take(6).Cast<Sprite?>().ToList();
            g.icons3 = icons.Skip(12).Cast<Sprite?>().ToList();
        });
        string[] Texts() => group.infoSlots.Select(s => s.slotText!.Value).ToArray();

        modes.SetState(MapStateManager.State.AttackMode);
        // Only the start is compared, since an arrow may follow the figure.
        Assert.StartsWith("120", Texts()[1]);
        // Units, territories, battles, attack limit.
        Assert.Equal(["4", "2", "0", "0"], Texts()[2..]);
        Assert.Equal(new Color(1, 0, 0, 1), group.infoSlots[5].slotText!.Color);
        Assert.Same(icons[5], group.infoSlots[5].iconImage!.Sprite);

        modes.SetState(MapStateManager.State.ObserveMode);
        Assert.Equal(["1", "1", "0", "2"], Texts()[2..]);
        Assert.Same(icons[8], group.infoSlots[2].iconImage!.Sprite);
        // The happiness figure reads as the mood it stands for: a people at 1 is angry, whatever the turn adds.
        foreach (var (happiness, colour) in new[] { (1f, new Color(1, 0, 0, 1)), (50f, new Color(1, 1, 1, 1)), (150f, new Color(0, 1, 0, 1)) })
        {
            c["Player"].Happiness.Value = happiness;
            // The new happiness is read after a change of mode, so the test leaves the observe
            // mode and comes back to have the slots filled again.
            modes.SetState(MapStateManager.State.AttackMode);
            modes.SetState(MapStateManager.State.ObserveMode);
            Assert.Equal(colour, group.infoSlots[0].slotText!.Color);
        }

        modes.SetState(MapStateManager.State.ResourcesMode);
        // Food, wood, leather, iron, coal, diamond; wood is collected this turn, so it points up.
        Assert.Equal(["11", "22<sprite name=up>", "33", "44", "0", "66"], Texts());
        Assert.Equal(new Color(1, 0, 0, 1), group.infoSlots[4].slotText!.Color);
        Assert.Same(icons[17], group.infoSlots[5].iconImage!.Sprite);

        Assert.Same(group, InfoSlotGroup.Instance);
        // Destruction takes effect with the next frame, so the host is stepped before the instance
        // is read.
        GameObject.Destroy(group.GameObject);
        c.Host.StepFrame();
        Assert.Null(InfoSlotGroup.Instance);
    }
}

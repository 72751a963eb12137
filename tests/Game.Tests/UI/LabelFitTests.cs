/*
 * Checks that the texts of the game's screens fit their boxes, in each language of the string
 * tables. Each test sets a window size, builds or opens real screens with wide names and large
 * figures, and hands them to AssertLabelsFit for canvas labels or DocumentMisfits for documents.
 * Both ask Candidates which texts a label could show instead of its present one, and measure those
 * with the game's fonts. The fonts and string tables are loaded once into lazy static fields. The
 * screen size is static too, so each test that changes it restores the default in its finally
 * block.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Fonts;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Platform;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Shared;
using Flaglings.Game.Tests.Campaign;
using Quorv.Academies;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Map;
using Quorv.Nodes;
using Quorv.Data;
using Quorv.Scenes;
using Quorv.UI;
using Quorv.UI.Groups;
using Quorv.Utils;
using Quorv.Territories;
using Quorv.UI.MVP;
using Quorv.Tutorials;
using Quorv.UIToolkit.Modal;
using Flaglings.Game.Tests.Diplomacy;
using Font = Flaglings.Engine.Fonts.Font;

namespace Flaglings.Game.Tests.UI;

/// <summary>
/// Every label of the shipped screens fits its box at the common window sizes, measured with the game's font as the
/// renderer lays it out, and with the longest translation of each string the label shows.
/// </summary>
public sealed class LabelFitTests
{
    /// <summary>
    /// Both sizes have the same 16:9 shape, so they differ in scale: the smaller one is where
    /// rounding of glyph sizes weighs most.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1600, 900 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void CampaignHudLabelsFit(int width, int height)
    {
        // Set before anything is built, so that the screens are laid out for this size from the
        // start.
        DeviceInfo.SetScreenSize(width, height);
        using var c = new TestCampaign();
        using var texts = Countries.DiplomacyTestKit.ShippedTexts();
        try
        {
            c.Rules(TestCampaign.DefaultTuning(), autoAnswer: false);
            var player = c.AddCountry("Player");
            c.AddCountry("Rome");
            c.PlayerControl();
            // Figures of a long campaign: the bar shows stock in full and money shortened.
            player.Economy.Value = 8_888_888;
            foreach (var product in Enum.GetValues<Product>()) player.Stockpile.Add(product, 88_888);
            var modes = c.MapModes();
            var hud = CampaignHud.BuildMapUI();
            foreach (var mode in new[] { MapStateManager.State.AttackMode, MapStateManager.State.ObserveMode, MapStateManager.State.ResourcesMode })
            {
                // Each mode refills the same bar with other figures, so the whole HUD is checked
                // again after each change.
                modes.SetState(mode);
                c.Host.StepFrames(2);
                AssertLabelsFit($"campaign HUD {mode}", hud.Transform, width);
            }

            // The banner of the computers' turns, naming the widest country there is.
            var turn = CampaignHud.BuildTurnUI();
            c.Host.StepFrame();
            // Written straight into the label, so no country of that name has to take a turn.
            UIFind.Object(turn, "CountryName").GetComponent<Text>()!.Value = WidestCountryName.Value;
            AssertLabelsFit("now playing", turn.Transform, width);

            var minimap = CampaignHud.BuildMinimapBigUI();
            c.Host.StepFrame();
            AssertLabelsFit("big minimap", minimap.Transform, width);
        }
        finally
        {
            // These classes keep static state that would outlast the campaign and reach the next
            // test.
            EndTurnButtonSetter.ResetStatics();
            InfoSlotGroup.ResetStatics();
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void CampaignPanelLabelsFit(int width, int height)
    {
        DeviceInfo.SetScreenSize(width, height);
        using var c = new TestCampaign("Player Rome");
        using var texts = Countries.DiplomacyTestKit.ShippedTexts();
        Preferences.UseMemory();
        try
        {
            c.Map("p1-r1");
            c.Rules(autoAnswer: false);
            c.Owns("Player", "p1").Owns("Rome", "r1");
            c.PlayerControl();
            // One name for each of the two countries, widest first. Width measures in pixels of
            // the bold body font, so a shorter name with wide letters can come before a longer
            // one.
            var names = CountryNames.Value.OrderByDescending(Width).Take(2).ToArray();
            c["Player"].Data.SetName(names[0]);
            c["Rome"].Data.SetName(names[1]);
            c["Player"].Economy.Value = 8_888_888;
            var panel = CampaignPanelScenes.BuildCampaignPanel();
            c.Host.StepFrame();
            AssertLabelsFit("campaign panel", panel.Transform, width);
            // Each page as its tab fills it.
            foreach (var (tab, _) in CampaignPanelScenes.Tabs)
            {
                // Raises the button's click event directly, so no pointer position or hit test is
                // involved. The two frames after it let the page fill.
                UIFind.Object(panel, tab).GetComponent<Flaglings.Engine.UI.Canvas.Button>()!.OnClick.Invoke();
                c.Host.StepFrames(2);
                AssertLabelsFit("government " + tab, panel.Transform, width);
            }
            var settings = CampaignPanelScenes.BuildSettingsPanel();
            c.Host.StepFrame();
            AssertLabelsFit("settings panel", settings.Transform, width);
            UIFind.Object(settings, "MapStyleButton").GetComponent<Flaglings.Engine.UI.Canvas.Button>()!.OnClick.Invoke();
            c.Host.StepFrames(2);
            AssertLabelsFit("map styles", settings.Transform, width);
            var modes = c.MapModes();
            // Pairs each panel's builder with the map mode it belongs to. The mode is set before
            // the panel is built, so the panel comes up in its own mode.
            foreach (var (name, build, mode) in new (string, Func<GameObject>, MapStateManager.State)[]
                     {
                         ("attack panel", TerritoryPanelScenes.BuildAttackPanel, MapStateManager.State.AttackMode),
                         ("observe panel", TerritoryPanelScenes.BuildObservePanel, MapStateManager.State.ObserveMode),
                         ("resources panel", TerritoryPanelScenes.BuildResourcesPanel, MapStateManager.State.ResourcesMode),
                     })
            {
                modes.SetState(mode);
                var territory = build();
                c.Host.StepFrame();
                // Earlier panels are left standing. That does no harm here, since the check walks
                // only what lies under the given root.
                AssertLabelsFit(name, territory.Transform, width);
            }
        }
        finally
        {
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void HeadquartersAndBarracksLabelsFit(int width, int height)
    {
        DeviceInfo.SetScreenSize(width, height);
        Preferences.UseMemory();
        using var k = new CampaignUI.BuildingScreensKit();
        try
        {
            // The callback sets the controller up once the scene is there. Its null check would
            // hide a missing controller, so the assertion after the frame steps makes sure that
            // one exists.
            SceneLoader.Append(k.Scenes.westernHq, () => HqController.Instance?.Setup(k.Player));
            k.C.Host.StepFrames(4);
            Assert.NotNull(HqController.Instance);
            // Only root canvases are taken: the label search goes down through the children, so a
            // nested canvas is covered by its root and would otherwise be checked twice.
            var canvases = Canvas.AllInDrawOrder.Where(c => c.IsRootCanvas && c.GameObject.ActiveInHierarchy).ToList();
            Assert.NotEmpty(canvases);
            foreach (var canvas in canvases) AssertLabelsFit("headquarters " + canvas.Name, canvas.Transform, width);

            // The shipped regiments, the first unit of each unlocked and in the army, so that every tab has cards.
            ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Quorv.GameInfo).Assembly);
            foreach (var graph in ContentStore.Current.LoadAll<RegimentsGraph>(RegimentsGetter.ResourcePath)) k.Player.Regiments.Add(graph);
            // A regiment without nodes, or whose first node has no unit data, gives null here, and
            // OfType drops it.
            foreach (var first in k.Player.Regiments.Select(r => r.NodesInOrder.FirstOrDefault()?.unitData).OfType<UnitData>())
            {
                k.Player.Army.Unlock(first);
                k.Player.Army.AddUnit(new UnitDeploy(first, 1, k.Player.Data));
            }
            k.Player.Data.SetAcademyData(ContentStore.Current.Load<AcademyData>("Academy/Standard")!);
            k.Player.Economy.Value = 8_888_888;

            // Each screen, then each of its pages and dialogs as the player opens them.
            var barracksPages = BarracksScreens.TabNames.Select(tab => (tab, (Action)(() => k.Click(tab))))
                .Append(("unlock dialog", () =>
                {
                    // The dialog needs a card that is still locked, so this looks for the first
                    // visible card whose unlock overlay is active. First throws if there is none,
                    // which fails the test instead of skipping the dialog.
                    k.Click("TabUnlock");
                    k.Ui.Click(GameObject.FindAllOfType<RectTransform>().First(r => r.GameObject.Name.StartsWith("Card ", StringComparison.Ordinal)
                        && r.GameObject.ActiveInHierarchy && r.Transform.Find(BarracksUnlockTab.UnlockOverlayName) is { GameObject.ActiveSelf: true }).GameObject);
                    k.C.Host.StepFrames(2);
                }))
                .Append(("upgrade dialog", () =>
                {
                    k.Click("TabRecruit");
                    k.Click("UpgradeButton");
                }));
            // The page actions are only stored here. They run in the inner loop, after their scene
            // is open, because the tabs they click don't exist before that.
            foreach (var (name, scene, pages) in new (string, SceneReference, IEnumerable<(string, Action)>)[]
                     {
                         ("barracks", k.Scenes.barracksUI, barracksPages),
                         ("artillery depot", k.Scenes.artilleryDepotUI, BarracksScreens.TabNames.Select(tab => (tab, (Action)(() => k.Click(tab))))),
                         ("academy", k.Scenes.academyUI, [("levels", () => k.Click("TabAcademy")), ("reward info", () => k.Click("Info0")),
                             ("level rewards", () => k.Click("TabLevelRewards"))]),
                     })
            {
                // Remembers which canvases existed before the scene was opened, so that the
                // headquarters underneath isn't checked again under this scene's name.
                var before = Canvas.AllInDrawOrder.ToHashSet();
                k.Open(scene);
                // Worked out anew at each call, since clicking a page or button can open further
                // canvases.
                List<Canvas> Opened() => Canvas.AllInDrawOrder.Where(c => c.IsRootCanvas && c.GameObject.ActiveInHierarchy && !before.Contains(c)).ToList();
                Assert.NotEmpty(Opened());
                foreach (var canvas in Opened()) AssertLabelsFit(name + " " + canvas.Name, canvas.Transform, width);
                foreach (var (page, open) in pages)
                {
                    open();
                    foreach (var canvas in Opened()) AssertLabelsFit($"{name} {page} {canvas.Name}", canvas.Transform, width);
                    // Popup boxes are reached through the popup layer, whose canvas may be older
                    // than this scene and so missing from Opened. Without a layer the list is
                    // empty.
                    foreach (var box in Popups.Instance?.Open ?? []) AssertLabelsFit($"{name} {page} {box.Name}", box.Transform, width);
                    // Closed before the next page opens, so that a dialog isn't checked again
                    // under another page's name.
                    Popups.CloseAll();
                    k.C.Host.StepFrames(2);
                }
                // The next screen must open without this one, or clicks by name could reach a tab
                // of the screen before.
                SceneLoader.Remove(scene);
                k.C.Host.StepFrames(2);
            }
        }
        finally
        {
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void NewGameScreenLabelsFit(int width, int height)
    {
        using var start = new CampaignStart();
        DeviceInfo.SetScreenSize(width, height);
        try
        {
            NewGameScreens.Register();
            var ui = new UITestDriver(start.Host);
            NewGameScreens.Open();
            // Waits up to 100 frames for the screen to load. StepUntil returns false when they run
            // out, so a screen that never opens fails here and not at a null reference below.
            Assert.True(start.Host.StepUntil(() => GameObject.FindFirstOfType<GamemodeSelectionController>() is not null, maxFrames: 100));
            ui.Step();
            // The controller can sit anywhere in its screen, so the check starts from the root of
            // its hierarchy to take in the labels beside and above it.
            AssertLabelsFit("game mode", GameObject.FindFirstOfType<GamemodeSelectionController>()!.Transform.Root, width);

            ui.Click(ui.FindObject("Play"));
            Assert.True(start.Host.StepUntil(() => GameObject.FindFirstOfType<CharacterSelectionController>() is not null, maxFrames: 100));
            ui.Step();
            var country = GameObject.FindFirstOfType<CharacterSelectionController>()!;
            AssertLabelsFit("country choice", country.Transform.Root, width);

            // The chosen country is unlocked before Play is clicked, and the step after it lets
            // the screen take the change up.
            FlaglingGetter.TryUnlockCountry(country.SelectedCountry!);
            ui.Step();
            ui.Click(ui.FindObject("Play"));
            Assert.True(start.Host.StepUntil(() => GameObject.FindFirstOfType<DifficultySelectionController>() is not null, maxFrames: 100));
            ui.Step();
            AssertLabelsFit("difficulty", GameObject.FindFirstOfType<DifficultySelectionController>()!.Transform.Root, width);
        }
        finally
        {
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void MainMenuLabelsFit(int width, int height)
    {
        using var start = new CampaignStart();
        DeviceInfo.SetScreenSize(width, height);
        try
        {
            NewGameScreens.Register();
            StartMenus.Register();
            Popups.EnsureLayer();
            GameManager.GetOrCreate();
            GameOptions.Load();
            // The widest figures the wallet shows.
            Quorv.Progression.PlayerWallet.UpdateFromServer(88_888_888, 8_888_888, false);
            MainMenuLoader.LoadMainMenuCollection();
            Assert.True(start.Host.StepUntil(() => GameObject.FindFirstOfType<Quorv.UI.MainMenu.MainMenuScreenView>() is not null, maxFrames: 100));
            start.Host.StepFrames(3);
            var view = GameObject.FindFirstOfType<Quorv.UI.MainMenu.MainMenuScreenView>()!;
            // The document lays its texts out with the game's font, as the window does.
            view.Root!.Panel!.TextMeasurer = new FontTextMeasurer(view.Root.Panel.Scale, Family.Value);
            start.Host.StepFrames(2);
            // The texts are compared with the boxes of the last layout, so the document is laid
            // out again now that the game's font measures it.
            view.Root.Panel.UpdateLayout();
            var misfits = DocumentMisfits("main menu", view.Root!);
            Assert.True(misfits.Count == 0, string.Join("\n", misfits));
        }
        finally
        {
            // Application state and window size are static as well, and go back to their defaults
            // along with the screen size.
            AppLifecycle.Reset();
            WindowSize.Reset();
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void DiplomacyCoalitionAndTradePostLabelsFit(int width, int height)
    {
        DeviceInfo.SetScreenSize(width, height);
        using var texts = Countries.DiplomacyTestKit.ShippedTexts();
        using var c = new TestCampaign().Tuning(Countries.DiplomacyTestKit.Tuning()).DiplomacyScene(autoAnswer: false);
        try
        {
            c.Add("Player Other Friend Foe");
            c.Map("p1-o1 o1-f1 f1-x1").Owns("Player", "p1").Owns("Other", "o1").Owns("Friend", "f1").Owns("Foe", "x1");
            c.PlayerControl();
            c.Personality("Other Friend Foe");
            c.Ally("Player", "Friend").War("Other", "Foe");
            c["Other"].Diplomacy.AddPuppet(c["Foe"]);
            // The widest names the campaigns ship, on every row that names a country.
            var names = CountryNames.Value.OrderByDescending(Width).Take(4).ToArray();
            // Hands out the names by position, the widest to Player, so each of the four countries
            // has a different long name.
            foreach (var (key, i) in new[] { "Player", "Other", "Friend", "Foe" }.Select((k, i) => (k, i))) c[key].Data.SetName(names[i]);
            var (player, other) = (c["Player"], c["Other"]);
            player.DiplomacyLimit = 8;
            player.Economy.Value = 8_888_888;
            other.Economy.Value = 8_888_888;

            var diplomacy = DiplomacyScreens.BuildDiplomacyUI();
            c.Host.StepFrame();
            diplomacy.GetComponent<DiplomacyPanel>()!.SelectCountry(other);
            c.Host.StepFrames(2);
            AssertLabelsFit("diplomacy", diplomacy.Transform, width);
            // Its alliances, relations and puppets pages as their tabs fill them.
            for (var tab = 1; tab <= 3; tab++)
            {
                // The page shown at first was checked above, so the loop starts with Tab1 and ends
                // with Tab3.
                UIFind.Object(diplomacy, "Tab" + tab).GetComponent<Flaglings.Engine.UI.Canvas.Button>()!.OnClick.Invoke();
                c.Host.StepFrames(2);
                AssertLabelsFit("diplomacy Tab" + tab, diplomacy.Transform, width);
            }
            // Removed at once and not at the end of the frame, so the coalition screen is built
            // with the diplomacy screen already gone.
            GameObject.DestroyImmediate(diplomacy);

            var coalition = CoalitionScreens.BuildCoalitionCreationUI();
            c.Host.StepFrame();
            var create = coalition.GetComponent<CreateCoalitionPanel>()!;
            // Picks a target so that the panel's labels about the chosen country are filled before
            // it is checked.
            create.OnTargetClicked(other);
            c.Host.StepFrame();
            AssertLabelsFit("coalition", coalition.Transform, width);
            GameObject.DestroyImmediate(coalition);

            // The largest amounts an offer may name.
            other.Stockpile.Add(Product.Iron, 1_000_000);
            // The iron is put into stock first, so that the country making the offer really holds
            // the million units it names.
            c.Trades!.AddOffer(TradeOffer.Create(other, 5, 1_000_000f, Product.Iron, 1_000_000));
            var tradepost = TradepostScreens.Build(null);
            c.Host.StepFrames(2);
            AssertLabelsFit("trade post", tradepost.Transform, width);
            // Opens the second tab; the page shown on opening was checked just before.
            UIFind.Object(tradepost, TradepostScreens.TabNames[1]).GetComponent<Flaglings.Engine.UI.Canvas.Button>()!.OnClick.Invoke();
            c.Host.StepFrames(2);
            AssertLabelsFit("trade post market", tradepost.Transform, width);
        }
        finally
        {
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TutorialPagesFit(int width, int height)
    {
        DeviceInfo.SetScreenSize(width, height);
        Preferences.UseMemory();
        using var k = new CampaignUI.BuildingScreensKit();
        var manager = new GameObject("Tutorials").AddComponent<TutorialManager>();
        try
        {
            // Counts pages over all tutorial types. A type that opens nothing just skips its inner
            // loop, so the assertion after the loops makes sure the test measured something.
            var shown = 0;
            foreach (var type in Enum.GetValues<TutorialManager.TutType>())
            {
                manager.Activate(type);
                k.C.Host.StepFrames(3);
                // Every page of it, as the player pages through, until the last one closes it.
                for (var page = 0; SceneLoader.IsLoaded(k.Scenes.tutorialsUI); page++)
                {
                    // A tutorial whose last page didn't close it would loop for ever. Pages count
                    // from 0, so this fails on reaching the fifty-first.
                    Assert.True(page < 50, $"{type}: the tutorial did not end");
                    var canvas = GameObject.FindFirstOfType<TutorialCanvas>()!;
                    AssertLabelsFit($"tutorial {type} page {page + 1}", canvas.Transform.Root, width);
                    shown++;
                    k.Click(HqScreens.TutorialNextName);
                }
            }
            Assert.True(shown > 0, "no tutorial page showed");
        }
        finally
        {
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void BattleScreenLabelsFit(int width, int height)
    {
        DeviceInfo.SetScreenSize(width, height);
        using var host = new HeadlessHost();
        using var texts = Countries.DiplomacyTestKit.ShippedTexts();
        try
        {
            var combat = UIKit.Root("CombatUI", 30);
            // Kept inactive while the three parts are added, so that their components wake
            // together, once the whole interface is in place.
            combat.GameObject.SetActive(false);
            BattleInterfaceScenes.BuildTopBar(combat.Transform);
            BattleInterfaceScenes.BuildStarterArea(combat.Transform);
            BattleCommandsUI.Build(combat.Transform);
            combat.GameObject.SetActive(true);
            var result = UIKit.Root("CombatResultCanvas", 50);
            var panel = BattleInterfaceScenes.BuildResultPanel(result.Transform);
            result.GameObject.SetActive(true);
            host.StepFrame();
            AssertLabelsFit("battle", combat.Transform, width);
            foreach (var title in new[] { "you_won", "you_lost" })
            {
                // No battle is fought, so both outcomes are written into the title by hand. The
                // text comes from the string table, so Candidates finds all its translations.
                panel.winLostLabelTextMesh!.Value = Texts.Get(title, "combat");
                AssertLabelsFit("battle result " + title, result.Transform, width);
            }
        }
        finally
        {
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryPopupBoxKindFits(int width, int height)
    {
        DeviceInfo.SetScreenSize(width, height);
        using var host = new HeadlessHost();
        using var texts = Countries.DiplomacyTestKit.ShippedTexts();
        // Popups keeps static state, so this clears whatever an earlier test left there.
        Popups.ResetStatics();
        // A box must stay open until it has been measured, so none may be answered automatically.
        Popups.AutoAnswer = false;
        ComponentTypes.RegisterAssemblies(typeof(EngineLoop).Assembly, typeof(Popups).Assembly);
        // Points the global content store at the repository's content folder. The finally block
        // resets it.
        ContentStore.Current = new ContentStore(Path.Combine(RepositoryRoot(), "content"));
        try
        {
            Popups.EnsureLayer();
            // Only the component's presence in the scene matters, so the object isn't kept.
            _ = new GameObject("News").AddComponent<TurnNotificationsManager>();
            // The campaign's own general boxes, with the texts it shows in play, then a sample of every kind.
            var names = new Dictionary<string, object> { ["countryA"] = "France", ["countryB"] = "Prussia" };
            var general = new (string, Action)[]
            {
                ("message", () => Popups.Get<InfoPopupBox>()?.WithTitle(Texts.Get("peace_ends_label", "infos")).WithDesc(Texts.Get("peace_ends_desc", "infos", names)).Show()),
                ("confirm", () => Popups.Get<PromptBox>()?.WithYesNo().WithTitle(Texts.Get("create_battle_title", "territory")).WithDesc(Texts.Get("create_battle_desc", "territory")).Show()),
                // The campaign menu's save, as it went and as it failed.
                ("game saved", () => Popups.GetText()?.Show(Texts.Get("game_saved", "infos"))),
                ("game save failed", () => Popups.GetText()?.WithError().Show(Texts.Get("game_save_failed", "infos"))),
            };
            foreach (var (kind, show) in general.Concat(PopupSamples.Kinds))
            {
                // A banner isn't one of the popup layer's open boxes and may outlast CloseAll.
                // Those already showing are noted here, so that each kind is held to what it opens
                // itself.
                var banners = GameObject.FindAllOfType<TopText>().Where(t => t.GameObject.ActiveInHierarchy).ToHashSet();
                show();
                host.StepFrames(2);
                var shown = Popups.Instance!.Open.Select(b => b.Transform)
                    .Concat(GameObject.FindAllOfType<TopText>().Where(t => t.GameObject.ActiveInHierarchy && !banners.Contains(t)).Select(t => t.Transform))
                    .ToList();
                // A kind that opened nothing would otherwise pass with no label checked.
                Assert.True(shown.Count > 0, $"{kind}: nothing opened");
                foreach (var box in shown) AssertLabelsFit("popup " + kind, box, width);
                Popups.CloseAll();
                host.StepFrames(2);
            }
        }
        finally
        {
            // Runs on the host's loop, which still works at this point: the finally block comes
            // before the host is disposed at the end of the method.
            host.Loop.Invoke(PlayModeReset.ResetAllStatics);
            ContentStore.ResetCurrent();
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void BattleSetUpScreensFit(int width, int height)
    {
        DeviceInfo.SetScreenSize(width, height);
        using var f = new BattleFlow.BattleFlowFixture();
        try
        {
            var names = CountryNames.Value.OrderByDescending(Width).Take(5).ToArray();
            // Pairs the five countries with the five widest names by position, so that each row
            // naming a country is under strain.
            foreach (var (key, i) in new[] { "Player", "Ally", "Puppet", "Enemy", "Other" }.Select((k, i) => (k, i))) f.C[key].Data.SetName(names[i]);
            f.C.Ally("Player", "Ally");
            f.C.Units("Ally", 4);
            f.C.Units("Player", 12);

            var planned = f.NewAttack();
            planned.constructButton!.OnClick.Invoke();
            AssertLabelsFit("battle creation", f.Open<BattleCreationPanel>().Transform.Root, width);
            f.Click("AddUnitsButton");
            AssertLabelsFit("battle creation transfer", f.Open<TransferUnitsPanel>().Transform.Root, width);
            // The join panel below has an AddUnitsButton too, and Click finds its button by name.
            // Both scenes must be gone, with frames stepped, before that click.
            SceneLoader.Remove(BattleFlow.BattleFlowFixture.Scenes.transferUnitsUI);
            SceneLoader.Remove(BattleFlow.BattleFlowFixture.Scenes.battleCreationUI);
            f.C.Host.StepFrames(3);

            var started = f.NewAttack("Player", "Enemy", new Battle.MetaData());
            // Gives the defender units before the panel opens, so that its side isn't empty when
            // the labels are measured.
            started.GetParticipant(f.C["Enemy"])!.units.AddRange(f.C.Troops("Enemy", 3));
            started.OpenJoinBattlePanel();
            AssertLabelsFit("battle join", f.Open<JoinBattlePanel>().Transform.Root, width);
            f.Click("CallFriendsAttackerButton");
            AssertLabelsFit("battle call", f.Open<BattleCallPanel>().Transform.Root, width);
            // The call panel is closed first, so that the next click goes to the join panel it was
            // opened from.
            SceneLoader.Remove(BattleFlow.BattleFlowFixture.Scenes.battleCallUI);
            f.C.Host.StepFrames(3);
            f.Click("AddUnitsButton");
            AssertLabelsFit("battle join transfer", f.Open<TransferUnitsPanel>().Transform.Root, width);
        }
        finally
        {
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TitleScreenPanelsFit(int width, int height)
    {
        using var start = new CampaignStart();
        DeviceInfo.SetScreenSize(width, height);
        using var texts = Countries.DiplomacyTestKit.ShippedTexts();
        Preferences.UseMemory();
        try
        {
            GameOptions.Load();
            foreach (var (name, build) in new (string, Action<Scene>)[]
                     {
                         ("settings", GameSettingsScreen.Build), ("load game", LoadGameScreen.Build), ("collection", CollectionsPanel.Build),
                     })
            {
                var before = Canvas.AllInDrawOrder.ToHashSet();
                // The builders get no scene here. The canvases they make are found afterwards by
                // comparing with the set taken before the call.
                build(null!);
                start.Host.StepFrames(3);
                var opened = Canvas.AllInDrawOrder.Where(c => c.IsRootCanvas && c.GameObject.ActiveInHierarchy && !before.Contains(c)).ToList();
                Assert.NotEmpty(opened);
                foreach (var canvas in opened)
                {
                    AssertLabelsFit(name, canvas.Transform, width);
                    // Destroyed right after its check, and gone with the next frame step, so the
                    // next panel is built on a clear screen.
                    GameObject.Destroy(canvas.GameObject);
                }
                start.Host.StepFrame();
            }
        }
        finally
        {
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void OneTimeDialogsFit(int width, int height)
    {
        DeviceInfo.SetScreenSize(width, height);
        // The default measurer is static, so the present one is kept for the finally block. The
        // replacement is set before the fixture is made, so that the panels it creates start out
        // with the game's font.
        var measurer = UIPanel.DefaultTextMeasurer;
        // The document lays its texts out with the game's font, as the window does.
        UIPanel.DefaultTextMeasurer = new FontTextMeasurer(1f, Family.Value);
        try
        {
            using var f = new ModalFixture();
            foreach (var (id, show) in new (string, Action)[]
                     {
                         ("CampaignWelcome", TutorialModalHelper.TryShowCampaignWelcome), ("AttackMode", TutorialModalHelper.TryShowAttackMode),
                         ("DiplomacyMode", TutorialModalHelper.TryShowDiplomacyMode), ("ResourceMode", TutorialModalHelper.TryShowResourceMode),
                         ("Happiness", TutorialModalHelper.TryShowHappiness), ("DifficultySelection", TutorialModalHelper.TryShowDifficultySelection),
                         ("RanksPanel", TutorialModalHelper.TryShowRanksPanel), ("ArmyPanel", TutorialModalHelper.TryShowArmyPanel),
                         ("BaseScene", TutorialModalHelper.TryShowBaseScene), ("CollectionsPanel", TutorialModalHelper.TryShowCollectionsPanel),
                     })
            {
                show();
                f.Settle();
                Assert.True(f.Modal.IsShowing, id + " did not show");
                // Presses the primary button through the dialog's pages until the last press
                // closes it. The limit of 20 stops a dialog that doesn't end.
                for (var page = 1; f.Modal.IsShowing; page++)
                {
                    Assert.True(page < 20, id + ": the dialog did not end");
                    var misfits = DocumentMisfits($"dialog {id} page {page}", f.Modal.uiDocument!.Root);
                    Assert.True(misfits.Count == 0, string.Join("\n", misfits));
                    f.Modal.PressPrimary();
                    f.Settle();
                }
            }
        }
        finally
        {
            UIPanel.DefaultTextMeasurer = measurer;
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheBuildPanelsNameAndLevelStayClearOfItsCloseButton(int width, int height)
    {
        DeviceInfo.SetScreenSize(width, height);
        try
        {
            using var f = new Flaglings.Game.Tests.MetaUi.Base.BasePanelsFixture();
            // Gathered over all the buildings and names and asserted once at the end, so that one
            // run reports each name that doesn't fit.
            var misfits = new List<string>();
            foreach (var type in new[] { Quorv.Base.BuildingType.GovernmentHouse, Quorv.Base.BuildingType.MilitaryCamp, Quorv.Base.BuildingType.TaxCenter })
            {
                // The first build shows the level beside the name; each language's name of the building in turn.
                Flaglings.Game.Tests.MetaUi.Base.BasePanelsFixture.Set(type, Quorv.Base.BuildingState.InConstruction, 0, pendingLevel: 1, start: f.Stamp(0), duration: 30);
                // The indexer throws if the name's key is missing from the tables, so a renamed
                // key can't make the test pass with no names. Distinct leaves out the names that
                // languages share.
                foreach (var name in TablesByKey.Value[(Quorv.Base.BuildingsConfig.StringTable, Quorv.Base.BuildingsConfig.NameKey(type) + "_name")].Distinct())
                {
                    // Puts the name into the config as a fixed text, so that the panel can show
                    // each language's name without a change of language.
                    f.Controller.buildingsConfig!.buildings[(int)type]!.buildingName = LocalizedStringReference.StoredText("basics", name);
                    f.Tap(type);
                    var panel = f.Panel.Root!.Panel!;
                    // The panel may have been laid out with another measurer, so the game's font
                    // is set and the layout redone before any box is read.
                    panel.TextMeasurer = new FontTextMeasurer(panel.Scale, Family.Value);
                    panel.UpdateLayout();
                    var close = f.Find("popup-close-btn").WorldBound;
                    var band = f.Find("build-name").Parent!.WorldBound;
                    foreach (var label in new[] { "build-name", "build-level" }.Select(f.Find).Cast<TextElement>())
                    {
                        // With a tolerance of 1.25, a close button starting at 300 lets a label
                        // reach 301.25 before it is reported. For the height check, a font size of
                        // 20 allows up to 30; two lines would take about 40.
                        var box = label.WorldBound;
                        if (box.X < band.X - Tolerance || box.XMax > close.X + Tolerance)
                            misfits.Add($"{type} \"{name}\": {label.Name} spans {box.X:0}..{box.XMax:0}, the band {band.X:0}.. and the close button {close.X:0}..");
                        // A second line would leave the band.
                        if (box.Height > 1.5f * label.ResolvedStyle.FontSize)
                            misfits.Add($"{type} \"{name}\": {label.Name} takes {box.Height:0} high, more than one line");
                        // The label's own text is measured, not its candidates, since the loop
                        // around this already goes through the languages.
                        if (Misfit(label, label.Text, new FontTextMeasurer(panel.Scale, Family.Value)) is { } misfit)
                            misfits.Add($"{type} \"{name}\": {label.Name} {misfit}");
                    }
                }
            }

            Assert.True(misfits.Count == 0, string.Join("\n", misfits));
        }
        finally
        {
            DeviceInfo.SetScreenSize(DeviceInfo.DefaultScreenWidth, DeviceInfo.DefaultScreenHeight);
        }
    }

    /// <summary>
    /// Tries the checker on labels made to fail in different ways, beside one that fits. If Misfits
    /// stopped finding them, the other tests would pass without proving anything.
    /// </summary>
    [Fact]
    public void TheCheckReportsAClippedLabelAndOneWhoseTranslationIsLonger()
    {
        using var host = new HeadlessHost();
        var root = UIKit.Root("Fixture", 0);
        UIKit.Label("Fits", root.Transform, UIKit.Center, new Vector2(300, 40), Vector2.Zero, "Cancel");
        UIKit.Label("Clipped", root.Transform, UIKit.Center, new Vector2(40, 40), Vector2.Zero, "Campaigns played");
        // Wide enough for the English word, not for its longer translations even shrunk.
        UIKit.Label("Translated", root.Transform, UIKit.Center, new Vector2(48, 40), Vector2.Zero, "Free");
        // The narrow box makes the text wrap and the low one has no room for the lines, so this
        // label fails by its height and not by its width.
        UIKit.Label("Wrapped", root.Transform, UIKit.Center, new Vector2(120, 30), Vector2.Zero, "Campaigns won / lost", wrap: true);
        // Room for this country's name, not for the widest one a label of names may show.
        UIKit.Label("Named", root.Transform, UIKit.Center, new Vector2(120, 40), Vector2.Zero, "Peace with France");
        // Two lines fit the button's box, but its face shows one.
        UIKit.LabelOf(UIKit.Button("Control", root.Transform, UIKit.Center, new Vector2(140, 80), Vector2.Zero, "Campaigns won / lost"))!.Wrap = true;
        root.GameObject.SetActive(true);
        try
        {
            // The names are cut out of the messages below. The "fixture: " prefix and the part
            // from " needs" on are dropped, and then all but the path, except for Named, which
            // keeps its quoted text to show which name was tried.
            var misfits = Misfits("fixture", root.Transform, 1600);
            // The label and, for a name, the text it was checked with (the widest name of any language).
            Assert.Equal(["Clipped", "Translated", "Wrapped", $"Named \"Peace with {WidestCountryName.Value}\"", "Control/Label"],
                misfits.Select(m => m["fixture: ".Length..].Split(" needs")[0]).Select(m => m.StartsWith("Named", StringComparison.Ordinal) ? m : m.Split(' ')[0]));
        }
        finally
        {
            GameObject.Destroy(root.GameObject);
        }
    }

    // ---- checking -----------------------------------------------------------------------------------------------

    // Half a unit of rounding, and the half pixel of room wrapping gets at the smallest window's scale.
    private const float Tolerance = 1.25f;

    /// <summary>
    /// Loaded on first use and then shared by the tests, since reading the font files for each
    /// label would be slow.
    /// </summary>
    private static readonly Lazy<FontFamily> Family = new(() =>
    {
        var folder = Path.Combine(RepositoryRoot(), "content", Fonts.FolderName);
        var family = new FontFamily(Font.Load(Path.Combine(folder, Fonts.RegularFile)), Font.Load(Path.Combine(folder, Fonts.BoldFile)));
        // Other scripts are measured in the faces that draw them (bold text in their bold faces), as the game does,
        // not as missing-glyph boxes.
        Fonts.LinkFallbacks(family, Fonts.ReadScriptFaces(folder));
        return family;
    });

    /// <summary>Each key of the string tables, by table, to its text in every language.</summary>
    private static readonly Lazy<Dictionary<(string Table, string Key), List<string>>> TablesByKey = new(() =>
    {
        var tables = Path.Combine(RepositoryRoot(), "content", "Localization");
        var byKey = new Dictionary<(string, string), List<string>>();
        foreach (var language in Directory.GetDirectories(tables))
            foreach (var file in Directory.GetFiles(language, "*.json"))
                foreach (var entry in JsonDocument.Parse(File.ReadAllText(file)).RootElement.EnumerateObject())
                    if (entry.Value.ValueKind == JsonValueKind.String)
                    {
                        // The table is the file's name without its folder or extension, so
                        // countries.json gives the table "countries" for each language. Entries
                        // whose value isn't a string were skipped by the test above.
                        var key = (Path.GetFileNameWithoutExtension(file), entry.Name);
                        // The list keeps duplicates: a text that two languages share is added
                        // twice. Users of the list that care call Distinct or collect into a set.
                        if (!byKey.TryGetValue(key, out var values)) byKey[key] = values = [];
                        values.Add(entry.Value.GetString()!);
                    }
        return byKey;
    });

    /// <summary>Each text of the string tables, to every text its key takes in any language.</summary>
    private static readonly Lazy<Dictionary<string, HashSet<string>>> Translations = new(() =>
    {
        var byKey = TablesByKey.Value;
        var translations = new Dictionary<string, HashSet<string>>();
        foreach (var values in byKey.Values)
            foreach (var text in values)
            {
                // One text can stand under several keys. A label's text doesn't tell which key it
                // came from, so the translations of all those keys are merged and the label has to
                // fit each of them.
                if (!translations.TryGetValue(text, out var all)) translations[text] = all = [];
                all.UnionWith(values);
            }
        return translations;
    });

    /// <summary>
    /// Matches plain names and numbers in braces, such as {source} or {0}. Braces holding anything
    /// more, such as {0:N0}, don't match and are treated as ordinary text.
    /// </summary>
    private static readonly Regex Placeholder = new(@"\{([A-Za-z_][A-Za-z0-9_]*|\d+)\}");

    /// <summary>
    /// Each text of the tables that takes inserted values ("{source} declares war on {target}"), as a pattern that
    /// finds the values in a label's text, with every translation of its key to fill them into.
    /// </summary>
    private static readonly Lazy<List<(Regex Pattern, List<string> Translations)>> Templates = new(() =>
    {
        var templates = new List<(Regex, List<string>)>();
        foreach (var values in TablesByKey.Value.Values)
            foreach (var text in values.Distinct())
            {
                // Texts without inserted values are found by exact match in Translations and need
                // no pattern.
                if (!Placeholder.IsMatch(text)) continue;
                // Built piece by piece: "{source} met {target}" becomes a pattern with the group
                // v_source, the escaped text " met " and the group v_target. The ^ and $ make it
                // cover the whole label, so a label that only contains the phrase isn't taken for
                // it.
                var pattern = new System.Text.StringBuilder("^");
                var at = 0;
                var seen = new HashSet<string>();
                foreach (Match m in Placeholder.Matches(text))
                {
                    pattern.Append(Regex.Escape(text[at..m.Index]));
                    var name = GroupName(m.Groups[1].Value);
                    // The first use of a placeholder captures its value and a later one refers
                    // back to it, so a value used twice must read the same in both places.
                    // Defining the group again would let the two differ.
                    pattern.Append(seen.Add(name) ? $"(?<{name}>.+?)" : $"\\k<{name}>");
                    at = m.Index + m.Length;
                }
                pattern.Append(Regex.Escape(text[at..])).Append('$');
                // Singleline lets the dot match a line break too, so an inserted value may run
                // over several lines.
                templates.Add((new Regex(pattern.ToString(), RegexOptions.Singleline), values));
            }
        return templates;
    });

    /// <summary>
    /// A placeholder can be a bare number, and a regex group named 0 isn't allowed. The prefix
    /// turns it into the ordinary name v_0, and both the pattern and the lookup must use it.
    /// </summary>
    private static string GroupName(string placeholder) => "v_" + placeholder;

    /// <summary>Every country name the tables hold, in any language.</summary>
    private static readonly Lazy<HashSet<string>> CountryNames = new(() =>
    {
        var names = new HashSet<string>();
        // The countries table also holds texts under keys ending in _hint, which aren't names and
        // would be far wider than any name.
        foreach (var ((table, key), values) in TablesByKey.Value)
            if (table == "countries" && !key.EndsWith("_hint", StringComparison.Ordinal)) names.UnionWith(values);
        return names;
    });

    private static readonly Lazy<string> WidestCountryName = new(() => CountryNames.Value.MaxBy(Width)!);

    /// <summary>
    /// Regex alternation takes the first alternative that matches, so longer names come first:
    /// otherwise a short name would match the start of a longer one and leave the rest behind. The
    /// \b at both ends keeps a name from matching inside a word.
    /// </summary>
    private static readonly Lazy<Regex> CountryNamePattern = new(() => new Regex(
        @"\b(" + string.Join("|", CountryNames.Value.OrderByDescending(n => n.Length).Select(Regex.Escape)) + @")\b"));

    /// <summary>
    /// Ranks names on one line of bold body text at scale 1; NaN as the width means no wrapping.
    /// Only the order matters here, so the scale of the window plays no part.
    /// </summary>
    private static float Width(string text) =>
        new FontTextMeasurer(1f, Family.Value).Measure(text, new TextMeasureSettings(UIKit.TypeScale.Body, FontStyle.Bold, false, float.NaN)).X;

    /// <summary>
    /// The texts a label may show in place of its own: each translation of it; for a text filled in from a table text
    /// with values, each translation of that text with the same values; and where a value, or a text built in code,
    /// names a country, the widest country name in its place.
    /// </summary>
    private static IEnumerable<string> Candidates(string value)
    {
        // A label showing a country's name shows any country's.
        if (CountryNames.Value.Contains(value)) return [WidestCountryName.Value];
        // The set holds the text itself as well, since each text is stored among its own key's
        // translations.
        if (Translations.Value.TryGetValue(value, out var all)) return all;
        var texts = new HashSet<string>();
        // A filled-in text can match more than one pattern, and the label must then fit the
        // translations of each, so the loop doesn't stop at the first match.
        foreach (var (pattern, translations) in Templates.Value)
        {
            // The captured values go into each translation by name, so their order there may
            // differ. A country among them becomes the widest one, and a placeholder that the
            // matched text doesn't have is left as written.
            if (pattern.Match(value) is not { Success: true } found) continue;
            foreach (var translation in translations)
                texts.Add(Placeholder.Replace(translation, m =>
                    found.Groups[GroupName(m.Groups[1].Value)] is { Success: true } g ? WidestNames(g.Value) : m.Value));
        }
        // Nothing in the tables matched, so the text was built in code and only the country names
        // in it can change. This also keeps the result from being empty, which the MaxBy in
        // Misfits couldn't take.
        if (texts.Count == 0) texts.Add(WidestNames(value));
        return texts;
    }

    private static string WidestNames(string text) => CountryNamePattern.Value.Replace(text, WidestCountryName.Value);

    private static void AssertLabelsFit(string screen, Transform root, int screenWidth)
    {
        var misfits = Misfits(screen, root, screenWidth);
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    /// <summary>
    /// Each label under <paramref name="root"/> whose text does not fit its box, by screen, path and text; hidden ones
    /// too, since a tab or a panel not yet opened shows them later.
    /// </summary>
    private static List<string> Misfits(string screen, Transform root, int screenWidth)
    {
        // Measures at the scale of this window, where rounding can make a text wider than in
        // canvas units. Drawn chooses the font size at scale 1 instead, so the two steps use
        // different measurers.
        var measurer = new FontTextMeasurer(screenWidth / UIKit.ReferenceWidth, Family.Value);
        var misfits = new List<string>();
        // Set once a label with text is met. The assertion at the end uses it to fail a screen
        // that was built empty.
        var checkedAny = false;
        foreach (var label in root.GameObject.GetComponentsInChildren<Text>(true))
        {
            if (label.Value.Length == 0) continue;
            checkedAny = true;
            // The candidate that overflows most in either direction is reported. In a box of
            // 100x40, a text of 110x30 overflows by 10 and one of 90x55 by 15, so the second is
            // named.
            var box = label.RectTransform.Rect;
            // The widest of the texts the label's key takes in any language is the one that must fit.
            var (value, measured) = Candidates(label.Value).Select(v => (v, Measure(measurer, label, v, Drawn(label, v, box))))
                .MaxBy(m => MathF.Max(m.Item2.X - box.width, m.Item2.Y - box.height));
            if (measured.X > box.width + Tolerance || measured.Y > box.height + Tolerance)
                misfits.Add($"{screen}: {PathOf(label.Transform, root)} \"{value}\" needs {measured.X:0}x{measured.Y:0}, has {box.width:0}x{box.height:0}");
            else if (OnAControl(label) && label.Wrap && !value.Contains('\n') && Lines(measurer, label, value, box) > 1)
                // A control's face is one line high, whatever its label's box: a second line runs off it.
                misfits.Add($"{screen}: {PathOf(label.Transform, root)} \"{value}\" wraps on its control");
        }

        Assert.True(checkedAny, $"{screen}: no label found");
        return misfits;
    }

    /// <summary>Each shown text of a document whose widest translation runs out of its laid-out box.</summary>
    private static List<string> DocumentMisfits(string screen, Element root)
    {
        var misfits = new List<string>();
        var checkedAny = false;
        foreach (var text in root.Query<TextElement>())
        {
            // Skips empty texts and those hidden by themselves or by an ancestor, since the check
            // relies on a laid-out box. Misfits differs here: it also checks inactive labels.
            if (text.Text.Length == 0 || text.Ancestors().Append(text).Any(e => !e.IsDisplayed)) continue;
            checkedAny = true;
            // Measures at the scale of the text's own panel, or at 1 when it isn't attached to
            // one.
            var measurer = new FontTextMeasurer(text.Panel?.Scale ?? 1f, Family.Value);
            var shown = text.Text;
            foreach (var value in Candidates(shown))
            {
                // A cheap first look against the present box. Only a candidate that fails it is
                // worth two new layouts.
                if (Misfit(text, value, measurer) is null) continue;
                // A box sized by its text grows with a longer one: lay the document out with it and look again, now
                // also at whether the grown box still lies inside its parent's.
                text.Text = value;
                text.Panel?.UpdateLayout();
                var misfit = Misfit(text, value, measurer) ?? OutsideItsParent(text);
                // The shown text goes back in before anything else is looked at, so that later
                // texts are judged in the layout the screen really has.
                text.Text = shown;
                text.Panel?.UpdateLayout();
                if (misfit is null) continue;
                misfits.Add($"{screen}: {text.Name} \"{value}\" {misfit}");
                // One report for each text is enough, so its remaining candidates aren't tried.
                break;
            }
        }

        Assert.True(checkedAny, $"{screen}: no text found");
        return misfits;
    }

    /// <summary>How the text does not fit its laid-out box as drawn (shrunk, then wrapped, before it overflows), or null.</summary>
    private static string? Misfit(TextElement text, string value, FontTextMeasurer measurer)
    {
        var box = text.ContentRect;
        var style = text.ResolvedStyle;
        // Fit picks the size and wrapping the text would be drawn with in this box, and the next
        // line measures it that way. A text that fits once shrunk is therefore not reported;
        // wrapping is asked for only when the style's white space is Normal.
        var drawn = TextFit.Fit(measurer, value, new TextMeasureSettings(style.FontSize, style.FontStyle, text.EnableRichText), new Vector2(box.Width, box.Height), style.WhiteSpace == WhiteSpace.Normal);
        var measured = measurer.Measure(value, new TextMeasureSettings(drawn.Size, style.FontStyle, text.EnableRichText, drawn.Wrap ? box.Width : float.NaN));
        return measured.X <= box.Width + Tolerance && measured.Y <= box.Height + Tolerance ? null : $"needs {measured.X:0}x{measured.Y:0}, has {box.Width:0}x{box.Height:0}";
    }

    private static string? OutsideItsParent(TextElement text)
    {
        // An element without a parent has nothing to grow out of.
        if (text.Parent is not { } parent) return null;
        var (own, outer) = (text.WorldBound, parent.WorldBound);
        // Each of the four edges may stick out by the tolerance. In a parent running from 0 to
        // 100, a text that ends at 101 counts as inside and one that ends at 102 doesn't.
        var inside = own.X >= outer.X - Tolerance && own.Y >= outer.Y - Tolerance
            && own.X + own.Width <= outer.X + outer.Width + Tolerance && own.Y + own.Height <= outer.Y + outer.Height + Tolerance;
        return inside ? null : $"grows to {own.Width:0}x{own.Height:0}, out of its parent's {outer.Width:0}x{outer.Height:0}";
    }

    /// <summary>
    /// Looks only at the direct parent, so a label nested deeper inside a control isn't held to one
    /// line.
    /// </summary>
    private static bool OnAControl(Text label) =>
        label.Transform.Parent?.GameObject.GetComponent<Selectable>() is not null;

    private static int Lines(FontTextMeasurer measurer, Text label, string value, Rect box)
    {
        var size = Drawn(label, value, box).Size;
        var style = label.Bold ? FontStyle.Bold : FontStyle.Normal;
        // The height of the text on one line, against its height when wrapped at the box's width.
        // A line of 20 and a wrapped height of 41 give a ratio of 2.05, rounded to 2 lines. The
        // lower bound of 1 keeps a text without height from causing a division by zero.
        var one = measurer.Measure(value, new TextMeasureSettings(size, style, label.RichText, float.NaN)).Y;
        var wrapped = measurer.Measure(value, new TextMeasureSettings(size, style, label.RichText, box.width)).Y;
        return (int)MathF.Round(wrapped / MathF.Max(one, 1f));
    }

    /// <summary>
    /// The size a label is drawn at and whether it wraps, as the game decides them: with auto-size the largest size
    /// that fits; otherwise its own size, or smaller (and wrapped) when its text does not fit (<see cref="TextFit"/>),
    /// with the font measured in canvas units whatever the window.
    /// </summary>
    private static TextFit.Fitted Drawn(Text label, string value, Rect box)
    {
        var canvasUnits = new FontTextMeasurer(1f, Family.Value);
        var style = label.Bold ? FontStyle.Bold : FontStyle.Normal;
        if (!label.AutoSize)
            return TextFit.Fit(canvasUnits, value, new TextMeasureSettings(label.FontSize, style, label.RichText), new Vector2(box.width, box.height), label.Wrap, label.LineSpacing);
        // Taking the smaller and the larger of the two limits lets the search work even when they
        // are set the wrong way round.
        var low = MathF.Min(label.AutoSizeMin, label.AutoSizeMax);
        // Steps down one unit at a time and stops above the lower limit: with limits of 12 and 24
        // it tries 24 to 13. If none fits, 12 is returned without being measured, and the caller's
        // own measurement then reports an overflow.
        for (var size = MathF.Max(label.AutoSizeMin, label.AutoSizeMax); size > low; size -= 1f)
        {
            var measured = Measure(canvasUnits, label, value, new TextFit.Fitted(size, label.Wrap));
            // The small margin absorbs floating-point error, so that a text exactly as wide as its
            // box isn't shrunk by a step.
            if (measured.X <= box.width + 1e-3f && measured.Y <= box.height + 1e-3f) return new TextFit.Fitted(size, label.Wrap);
        }
        return new TextFit.Fitted(low, label.Wrap);
    }

    private static Vector2 Measure(FontTextMeasurer measurer, Text label, string value, TextFit.Fitted drawn)
    {
        // A wrapped text is measured within the label's width. NaN sets no limit, so an unwrapped
        // one gives its full length.
        var wrap = drawn.Wrap ? label.RectTransform.Rect.width : float.NaN;
        var measured = measurer.Measure(value, new TextMeasureSettings(drawn.Size, label.Bold ? FontStyle.Bold : FontStyle.Normal, label.RichText, wrap));
        // The measurer knows nothing of the label's line spacing, so the height is scaled by it
        // here: 40 high with a spacing of 1.2 counts as 48.
        return measured with { Y = measured.Y * label.LineSpacing };
    }

    private static string PathOf(Transform transform, Transform root)
    {
        var names = new List<string>();
        // Collects names from the label upwards and leaves the root out, so the list has to be
        // reversed: Label, then Control, reads "Control/Label".
        for (var t = transform; t is not null && t != root; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static string RepositoryRoot()
    {
        // Starts in the test's output folder and climbs until a folder holds the solution file.
        // Run outside the repository, the climb ends with a null folder at the top of the drive,
        // and Path.Combine throws.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Flaglings.slnx"))) root = Path.GetDirectoryName(root)!;
        return root;
    }
}

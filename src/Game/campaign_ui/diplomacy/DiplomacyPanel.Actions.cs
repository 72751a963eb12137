/*
 * Carries out what the player picks on the diplomacy screen. A handler checks the diplomacy
 * points, puppet status and chosen pair as its action requires, then usually asks through
 * ShowPrompt and makes the change in the prompt's answer. Offers and demands go through
 * SendRequest, while the other actions change the countries directly. Completed changes lead to
 * HandleAfterDiplomacyFunctions, which redraws the panel and may take a point. Annexation runs on
 * as a task, and money and unit transfers only open another scene. The handlers share _player and
 * _selected, which Awake and SelectCountry set.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.UI;

// The handlers behind the fifteen action buttons.
public sealed partial class DiplomacyPanel
{
    /// <summary>
    /// Falls back to a component with the default entries when none was assigned, and stores it so
    /// that later reads reuse the same one.
    /// </summary>
    private DiplomacyLocalStrings Strings => localStrings ??= GameObject.GetOrAddComponent<DiplomacyLocalStrings>();

    /// <summary>The annexation under way, if any: its box stays locked until it ends.</summary>
    internal Task? Annexation { get; private set; }

    /// <summary>
    /// Awake calls this once, and only when there is a country to list. It adds listeners without
    /// removing earlier ones, so a second call would make one click run its handler twice.
    /// </summary>
    public void HandleButtonActions()
    {
        Bind(offerAllyButton, OfferAlly);
        Bind(declareWarButton, DeclareWar);
        Bind(offerPeaceButton, OfferPeace);
        Bind(demandPuppetButton, DemandPuppet);
        Bind(removeAllyButton, RemoveAlly);
        Bind(removePuppetButton, RemovePuppet);
        Bind(annexPuppetButton, AnnexPuppet);
        Bind(rebelButton, Rebel);
        Bind(improveRelationsButton, ImproveRelations);
        Bind(sendMoneyButton, () => OpenMoneyPanel(true));
        Bind(askMoneyButton, () => OpenMoneyPanel(false));
        Bind(sendUnitButton, () => OpenUnitPanel(true));
        Bind(askUnitButton, () => OpenUnitPanel(false));
        Bind(askTerritoryButton, () => TerritoryAction(true));
        Bind(sendTerritoryButton, () => TerritoryAction(false));
    }

    private static void Bind(Button? button, Action action) => button?.OnClick.AddListener(action);

    // ---- The actions ----------------------------------------------------------------------------------------------

    public void OfferAlly()
    {
        // The checks run left to right and stop at the first that fails. The first two show their
        // own error, so the player sees one message at most, and the pair is captured here so that
        // the prompt's answer applies to the country chosen now.
        if (!HaveEnoughDiplomacyPoints() || IsPlayerPuppet() || Target() is not ({ } player, { } selected)) return;
        ShowPrompt(Strings.sendAllyRequestPromptLabel, Strings.sendAllyRequestPromptDesc, () => SendRequest(new AllyOffer(player, selected), false));
    }

    public void OfferPeace()
    {
        if (!HaveEnoughDiplomacyPoints() || IsPlayerPuppet() || Target() is not ({ } player, { } selected)) return;
        ShowPrompt(Strings.offerPeacePromptLabel, Strings.offerPeacePromptDesc, () => SendRequest(new OfferPeace(player, selected), false));
    }

    public void DemandPuppet()
    {
        if (!HaveEnoughDiplomacyPoints() || IsPlayerPuppet() || Target() is not ({ } player, { } selected)) return;
        ShowPrompt(Strings.demandPuppetPromptLabel, Strings.demandPuppetPromptDesc, () => SendRequest(new PuppetDemand(player, selected), true));
    }

    /// <summary>
    /// A standing peace treaty is refused before the prompt opens, so that refusal costs no point.
    /// </summary>
    public void DeclareWar()
    {
        if (!HaveEnoughDiplomacyPoints() || IsPlayerPuppet() || Target() is not ({ } player, { } selected)) return;
        if (DiplomacyManager.Instance?.HavePeaceTreaty(player, selected) == true)
        {
            ErrorBox(Strings.havePeaceTreatyErrorLabel, Strings.havePeaceTreatyErrorDesc);
            return;
        }

        ShowPrompt(Strings.warDeclarationPromptLabel, Strings.warDeclarationPromptDesc, () =>
        {
            // The war is triggered before its popups run, and the panel is refreshed last so that
            // its buttons and lists are built from the new relation.
            var war = player.Diplomacy.DeclareWar(selected, true);
            war.Trigger();
            war.ExecutePopups();
            HandleAfterDiplomacyFunctions(true);
        });
    }

    public void RemoveAlly()
    {
        if (!HaveEnoughDiplomacyPoints() || IsPlayerPuppet() || Target() is not ({ } player, { } selected)) return;
        ShowPrompt(Strings.removeAllyPromptLabel, Strings.removeAllyPromptDesc, () =>
        {
            // The popup is fetched and shown while the two are still allied; only then is the
            // alliance ended and the panel redrawn.
            DiploPopupUtils.GetAllyRemovalPopup(player, selected)?.Show();
            player.Diplomacy.RemoveAlly(selected);
            HandleAfterDiplomacyFunctions(true);
        });
    }

    public void RemovePuppet()
    {
        if (!HaveEnoughDiplomacyPoints() || IsPlayerPuppet() || Target() is not ({ } player, { } selected)) return;
        ShowPrompt(Strings.removePuppetPromptLabel, Strings.removePuppetPromptDesc, () =>
        {
            player.Diplomacy.RemovePuppet(selected);
            HandleAfterDiplomacyFunctions(true);
        });
    }

    public void AnnexPuppet()
    {
        if (!HaveEnoughDiplomacyPoints() || IsPlayerPuppet() || Target() is not ({ } player, { } selected)) return;
        // Only a puppet that borders the player can be annexed. The test comes before the prompt,
        // so a refusal starts nothing and costs nothing.
        if (!player.GetNeighborCountries().Contains(selected))
        {
            Popups.GetText()?.WithError().Show(Texts.Get("dont_have_borders", "errors"));
            return;
        }

        ShowPrompt(Strings.annexPuppetPromptLabel, Strings.annexPuppetPromptDesc, () => StartAnnexation(player, selected));
    }

    /// <summary>
    /// Leaves out IsPlayerPuppet, which would block the very players this is for: ButtonsFor offers
    /// the button only towards the player's superior.
    /// </summary>
    public void Rebel()
    {
        if (!HaveEnoughDiplomacyPoints() || Target() is not ({ } player, _)) return;
        ShowPrompt(Strings.rebellionPromptLabel, Strings.rebellionPromptDesc, () =>
        {
            // Tested when the player confirms, not when the prompt opens. A missing controller
            // also counts as unable to rebel, and a failed attempt returns before a point is
            // taken.
            if (player.Controller?.CanRebel() != true)
            {
                ErrorBox(Strings.rebellionFailedLabel, Strings.rebellionFailedDesc);
                return;
            }

            player.RebelFromSuperior(true);
            HandleAfterDiplomacyFunctions(true);
        });
    }

    /// <summary>
    /// Open to puppets too, since a puppet may improve relations with its superior.
    /// </summary>
    public void ImproveRelations()
    {
        if (!HaveEnoughDiplomacyPoints() || Target() is not ({ } player, { } selected)) return;
        ShowPrompt(Strings.improveRelationsPromptLabel, Strings.improveRelationsPromptDesc, () =>
        {
            // Raised before the refresh below, because SelectCountry reads the relation again to
            // show it beside the name.
            RelationsManager.Instance?.Add(player, selected, 1);
            GameManager.Instance?.QuestHandler?.CheckQuests_ImproveRelations(selected);
            HandleAfterDiplomacyFunctions(true);
            AudioManager.Play(SoundCategory.DiplomacySounds, "improveRelation");
        });
    }

    /// <summary>
    /// Takes no point itself. Setup runs in the load callback because the other panel can be found
    /// only once its scene is there, and the CanAppend test keeps a second click from adding the
    /// scene again.
    /// </summary>
    public void OpenMoneyPanel(bool send)
    {
        if (!CanTransfer() || _selected is not { } selected || SceneGetter.Scenes?.moneyRequestSendUI is not { } scene) return;
        if (!SceneLoader.CanAppend(scene)) return;
        SceneLoader.Append(scene, () => GameObject.FindFirstOfType<MoneyRequestSendPanel>()?.Setup(selected, send));
    }

    public void OpenUnitPanel(bool send)
    {
        if (!CanTransfer() || _selected is not { } selected || SceneGetter.Scenes?.unitsRequestSendUI is not { } scene) return;
        if (!SceneLoader.CanAppend(scene)) return;
        SceneLoader.Append(scene, () => GameObject.FindFirstOfType<UnitRequestSendPanel>()?.Setup(selected, send));
    }

    /// <summary>Asks the selected country for the territory selected on the map, or gives it one of the player's.</summary>
    public void TerritoryAction(bool ask)
    {
        if (!HaveEnoughDiplomacyPoints() || Target() is not ({ } player, { } selected)) return;
        // A puppet may trade land with its superior alone; with any other country selected it gets
        // the error.
        if (player.Diplomacy.AmIPuppet && player.Diplomacy.Superior != selected)
        {
            ErrorBox("", Strings.puppetsCantUseDiplomacyError);
            return;
        }

        var territory = TerritoryManager.Instance?.ClickHandler?.GetSelected();
        if (territory is null)
        {
            ErrorBox("", Strings.selectTerritoryError);
            return;
        }

        var owner = territory.Owner;
        // When asking, the land must belong to the selected country and not to the player; when
        // sending, it must be the player's. Land of a third country therefore fails both ways.
        if (ask ? owner != selected || owner == player : owner != player)
        {
            ErrorBox("", Strings.territoryOwnerDifferentError);
            return;
        }

        if (territory.HasBattle)
        {
            ErrorBox("", Strings.territoryHasBattleError);
            return;
        }

        // The giver is the side that loses the land. If it holds exactly one territory and this is
        // it, the transfer is refused, so a deal cannot leave a country landless; with two, either
        // may go.
        var giver = ask ? selected : player;
        if (giver.Territories.Count == 1 && giver.Territories[0] == territory)
        {
            ErrorBox("", Strings.territoryLastOneError);
            return;
        }

        if (ask) ShowPrompt(Strings.territoryAskPromptLabel, Strings.territoryAskPromptDesc, () => TransferTerritory(territory, player, selected, true));
        else ShowPrompt(Strings.territorySendPromptLabel, Strings.territorySendPromptDesc, () => TransferTerritory(territory, player, selected, false));
    }

    private void TransferTerritory(Territory territory, Country player, Country selected, bool ask)
    {
        // The land may have changed hands while the prompt was open.
        if (!territory.IsAlive() || territory.Owner != (ask ? selected : player)) return;
        // A deal with the player's own puppet takes no point, though TerritoryAction still asks
        // for at least one to be left.
        var takePoint = !player.Diplomacy.IsPuppet(selected);
        territory.Transfer(ask ? player : selected);
        HandleAfterDiplomacyFunctions(takePoint);
        Popups.GetText()?.Show(ask ? Strings.territoryAskSuccess : Strings.territorySendSuccess);
        AudioManager.Play(SoundCategory.DiplomacySounds, "peaceTreaty");
        var quests = GameManager.Instance?.QuestHandler;
        if (ask)
        {
            quests?.CheckQuests_PlayerRequestTerritory(selected);
        }
        else
        {
            quests?.CheckQuests_PlayerSendTerritory(selected);
            RelationsManager.Instance?.Add(player, selected, 1);
        }
    }

    // ---- Annexation -----------------------------------------------------------------------------------------------

    private void StartAnnexation(Country player, Country puppet)
    {
        if (Popups.AutoAnswer)
        {
            // Nobody watches an unattended game: a box would be answered and closed at once, which stops the routine
            // bound to it. The annexation runs to its end without a box instead, and settles as its closing would.
            Annexation = RunUnattendedAnnexation(player, puppet);
            HandleAfterDiplomacyFunctions(true);
            return;
        }

        // Without a box the annexation still runs, only with no progress text and no closing
        // click.
        var box = Popups.Get<AnnexPuppetPopupBox>();
        var running = true;
        if (box is not null)
        {
            box.WithTitle(Strings.annexPuppetPromptLabel);
            box.WithClick((popup, _) =>
            {
                // Locked while the routine writes into the box; it closes itself when the annexation fails.
                if (running) return;
                HandleAfterDiplomacyFunctions(true);
                popup.Hide();
            });
            // Locked and shown before the routine starts, because RunAnnexation watches for
            // closing only if the box is already active.
            SetButtonsInteractable(box, false);
            box.Show();
        }

        // The callback clears the flag that the click handler above captured, and so lets the box
        // be closed once the task has ended.
        Annexation = RunAnnexation(player, puppet, box, () => running = false);
        // This takes a point for starting, and the settling step takes another. With 3 points and
        // nothing else changing them, a full run leaves 1.
        HandleAfterDiplomacyFunctions(true);
    }

    private async Task RunAnnexation(Country player, Country puppet, AnnexPuppetPopupBox? box, Action onEnded)
    {
        // The routine is bound to its box: once that box is closed (and perhaps handed to someone else), it stops.
        using var boxClosed = new CancellationTokenSource();
        // WaitClosed is taken from this showing, so a later showing of the same box does not count
        // as this one.
        if (box is { IsActive: true }) WatchClosed(box.WaitClosed(), boxClosed);
        try
        {
            await player.Diplomacy.AnnexPuppetCoroutine(puppet, box?.annexProgressText, box, () => HandleAfterDiplomacyFunctions(true), boxClosed.Token);
        }
        finally
        {
            // Runs on success, failure and cancellation alike. The flag is cleared before the
            // buttons are unlocked, so the first click that gets through is not ignored.
            onEnded();
            if (box is { IsActive: true }) SetButtonsInteractable(box, true);
            // Tells the frame watcher to stop. It has to happen before the source is disposed on
            // leaving the method, since the watcher would otherwise call Cancel on a disposed
            // source, which throws.
            if (!boxClosed.IsCancellationRequested) boxClosed.Cancel();
        }
    }

    private async Task RunUnattendedAnnexation(Country player, Country puppet)
    {
        // Set by the failure callback, which has already settled the action, so the line after the
        // await does not settle it and take a point a second time.
        var failed = false;
        await player.Diplomacy.AnnexPuppetCoroutine(puppet, null, null, () =>
        {
            failed = true;
            HandleAfterDiplomacyFunctions(true);
        });
        // A failed annexation closes its own box; a finished one waits for the player's close, which is taken here.
        if (!failed) HandleAfterDiplomacyFunctions(true);
    }

    // Checked every frame on the game loop: the showing's own close task is done the moment the box is hidden, even
    // when the box is shown again for someone else within the same frame.
    private static void WatchClosed(Task closed, CancellationTokenSource boxClosed) =>
        FunctionUpdater.Create(() =>
        {
            // Returning true ends the checks and false keeps them going. The first test covers a
            // routine that ended by itself, the second a box that is still open.
            if (boxClosed.IsCancellationRequested) return true;
            if (!closed.IsCompleted) return false;
            boxClosed.Cancel();
            return true;
        });

    private static void SetButtonsInteractable(PopupBox box, bool interactable)
    {
        foreach (var entry in box.buttons)
            if (entry.button is { } button) button.Interactable = interactable;
    }

    // ---- Common steps ---------------------------------------------------------------------------------------------

    private (Country Player, Country Selected)? Target() =>
        _player is { } player && _selected is { } selected ? (player, selected) : null;

    /// <summary>
    /// A missing player passes without a message; the actions that need one then stop at Target().
    /// </summary>
    private bool HaveEnoughDiplomacyPoints()
    {
        if (_player is null || _player.DiplomacyLimit > 0) return true;
        Popups.GetText()?.WithError().Show(Strings.notEnoughDiplomacyPoints);
        return false;
    }

    /// <summary>
    /// Shows the error itself when the answer is true, so callers only have to return.
    /// </summary>
    private bool IsPlayerPuppet()
    {
        if (_player?.Diplomacy.AmIPuppet != true) return false;
        ErrorBox("", Strings.puppetsCantUseDiplomacyError);
        return true;
    }

    /// <summary>Money and units: a puppet may only deal with its superior.</summary>
    private bool CanTransfer()
    {
        if (!HaveEnoughDiplomacyPoints()) return false;
        if (_player?.Diplomacy is { AmIPuppet: true } mine && mine.Superior != _selected)
        {
            ErrorBox("", Strings.puppetsCantUseDiplomacyError);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Runs the action only on the Apply button, and hides the box after either answer. If no
    /// prompt box is available, nothing is asked and the action does not happen.
    /// </summary>
    private static void ShowPrompt(string label, string text, Action apply)
    {
        if (Popups.Get<PromptBox>() is not { } box) return;
        box.WithYesNo();
        box.WithTitle(label).WithDesc(text).WithClick((popup, button) =>
        {
            if (button == BoxButtonType.Apply) apply();
            popup.Hide();
        });
        box.Show();
    }

    private static void ErrorBox(string title, string text) => Popups.Get<ErrorPopupBox>()?.WithTitle(title).WithDesc(text).Show();

    private void SendRequest(DiplomaticRequest request, bool puppetDemand)
    {
        var player = request.Source;
        var selected = request.Target;
        // Attached before Send, so that an answer given during Send reaches it.
        request.OnResult += (_, e) =>
        {
            if (e.result == DiplomaticRequestResult.Declined) ShowDeclinedMessage(selected.Data.NameLocal);
            e.diplomaticAction?.ExecutePopups();
        };
        request.Send(null);
        // Read as soon as Send returns. Any result other than Accepted ends here, not just
        // Declined, and takes no point.
        if (request.RequestResult != DiplomaticRequestResult.Accepted)
        {
            // A refusal costs no point, but it lowers the relation shown beside the name.
            if (!IsDestroyed) SelectCountry(_selected);
            return;
        }

        // Only an accepted puppet demand is applied here; for the other offers this method changes
        // no relation itself.
        if (puppetDemand)
        {
            DiploPopupUtils.GetPuppetResultPopup(player, selected)?.Show();
            player.Diplomacy.AddPuppet(selected);
        }

        HandleAfterDiplomacyFunctions(true);
    }

    private void ShowDeclinedMessage(string countryName) =>
        Popups.GetText()?.WithError().Show(Strings.declinedYourRequest.WithParams(new Dictionary<string, object> { ["country"] = countryName }));

    private void HandleAfterDiplomacyFunctions(bool takePoint)
    {
        // Prompts and the annexation task can outlive the panel, so a late call stops before it
        // touches destroyed controls.
        if (IsDestroyed) return;
        SelectCountry(_selected);
        // A changed relation can move a country between groups: with the allies filter on, a
        // dropped ally has to leave the list.
        if (_filterChosen) ApplyFilter();
        TerritoryManager.Instance?.RepaintFog();
        if (takePoint) RemoveOneDiplomacyPoint();
        // SelectCountry has already written the count, but before the point was taken, so it is
        // written again.
        ShowDiplomacyPoints();
        MapStateManager.Instance?.ResetState();
    }

    private void RemoveOneDiplomacyPoint()
    {
        // The limit stops at zero: 1 becomes 0, and 0 stays as it is.
        if (_player is { DiplomacyLimit: > 0 } player) player.DiplomacyLimit = Math.Max(0, player.DiplomacyLimit - 1);
    }
}

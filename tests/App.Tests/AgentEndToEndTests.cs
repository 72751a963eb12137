/*
 * Drives the built game as a child process through its JSON-line bridge and asserts on the
 * replies, from malformed input up to a campaign that is saved and loaded again. A test starts the
 * game on its own data folder, sends commands in an order the game allows, and ends with Quit,
 * whose exit code must be 0. The campaign test is the longest path: for each turn it hands the
 * listed battles to Fight or Resolve, which close the result panel and wait for the map, and then
 * ends the turn. A second process on the same folder must then resume from the slot.
 */
using System.Text.Json;
using Xunit.Abstractions;

namespace Flaglings.App.Tests;

public sealed class AgentEndToEndTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The turns played before the battles of the last one are joined.</summary>
    private const int TurnsPlayed = 10;

    /// <summary>When no battle with two armies has come up after ten turns, the play goes on this far for one.</summary>
    private const int TurnsForAFight = 30;

    /// <summary>Frames a fight may take, in steps of <see cref="FightStep"/>: far more than any battle of two armies needs.</summary>
    private const int FightFrames = 90_000;

    /// <summary>
    /// With 90,000 frames allowed, Fight makes at most 150 of these steps before it gives up. The
    /// status is read only between steps.
    /// </summary>
    private const int FightStep = 600;

    /// <summary>
    /// xUnit makes a new instance for each test method, so the tests share no saves, while two
    /// games started within one test do share this folder.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "flaglings-agent-e2e-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has disposed its game, so the child process is stopped before its
    /// folder goes. A folder that was never made is accepted; other failures to delete surface.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static string Phase(JsonElement status) => status.GetProperty("phase").GetString()!;

    /// <summary>
    /// Keeps the order of the reply, which the tests rely on when they compare whole lists or look
    /// at the first entry.
    /// </summary>
    private static List<string> Strings(JsonElement element, string name) =>
        element.GetProperty(name).EnumerateArray().Select(e => e.GetString()!).ToList();

    [Fact]
    public void EveryLineGetsOneJsonReplyAndClosingTheInputQuits()
    {
        using var game = AgentProcess.Start(_dataDir);

        // Sent raw, because Send would wrap the text in a well-formed command.
        var bad = game.SendLine("this is not json");
        Assert.Equal("bad_json", bad.GetProperty("error").GetProperty("code").GetString());
        // The id sent must come back on an error reply too.
        var unknown = game.SendLine("""{"command":"game_agent_fly","id":7}""");
        Assert.Equal((false, "unknown_command", 7), (unknown.GetProperty("ok").GetBoolean(), unknown.GetProperty("error").GetProperty("code").GetString(), unknown.GetProperty("id").GetInt32()));
        // Send is used where an error reply is expected; Result would fail the test on it.
        var badArgs = game.Send("game_agent_load_campaign_slot", new { slot_index = "first" });
        Assert.Equal("bad_args", badArgs.GetProperty("error").GetProperty("code").GetString());
        // Incomplete coordinates must be refused: a drag with one end coordinate alone, a drag
        // with a start but no end, a click without y.
        foreach (var (command, args) in new (string, object)[] { ("ui_drag", new { to_x = 5 }), ("ui_drag", new { from_x = 5, from_y = 5 }), ("ui_click", new { x = 5 }) })
            Assert.Equal("bad_args", game.Send(command, args).GetProperty("error").GetProperty("code").GetString());
        var clicked = game.Result("ui_click", new { x = 12.5, y = 40 });
        Assert.Equal((12.5, 40.0), (clicked.GetProperty("x").GetDouble(), clicked.GetProperty("y").GetDouble()));

        // The bridge went on: the game still answers, before and after the main menu.
        var status = game.Result("game_agent_status");
        Assert.Equal("game_agent_status", Strings(status, "legal_actions")[0]);
        Assert.True(game.Result("game_agent_boot_main_menu").GetProperty("success").GetBoolean());
        var menu = game.Result("game_agent_status");
        Assert.Equal("mainmenu", Phase(menu));
        // Compared as a whole and in order, so adding, dropping or moving a menu action means
        // changing this list as well.
        Assert.Equal(["game_agent_status", "game_agent_open_screen", "game_agent_start_new_campaign", "game_agent_start_challenge", "game_agent_load_campaign_slot", "game_agent_generate_patch_notes_video_brief"],
            Strings(menu, "legal_actions"));
        // A refusal by the game is not a bridge error: the reply is still ok and the code sits
        // inside the result, so Result passes it through where Ok would fail. The data folder is
        // new, so slot 4 is empty.
        var missing = game.Result("game_agent_load_campaign_slot", new { slot_index = 4 });
        Assert.Equal(("slot_not_found", "No save exists in slot 4."), (missing.GetProperty("code").GetString(), missing.GetProperty("message").GetString()));

        Assert.Equal(0, game.Quit());
    }

    /// <summary>Lines a hostile client might send: each gets exactly one reply, with its code, and the bridge goes on.</summary>
    public static TheoryData<string, string> HostileLines => new()
    {
        { "{\"command\":\"game_agent_status\",\"args\":{\"pad\":\"" + new string('x', 3 << 20) + "\"}}", "bad_request" },
        { """{"command":"\ud800"}""", "bad_json" },
        { """{"command":"game_agent_status","id":"\udc00x"}""", "bad_json" },
        { """{"command":"ui_click","args":{"name":"\ud83d"}}""", "bad_json" },
        { """{"command":"ui_click","args":{"x":1e400,"y":5}}""", "bad_args" },
        { """{"command":"ui_click","args":{"x":5,"y":-1e999}}""", "bad_args" },
        { """{"command":"step_frames","args":{"frames":1e30}}""", "bad_args" },
    };

    [Fact]
    public void EveryHostileLineGetsExactlyOneReplyAndTheBridgeGoesOn()
    {
        using var game = AgentProcess.Start(_dataDir);

        // The rows go through one game in turn, so a line that upset the bridge would also show in
        // the lines after it. The first row pads its command with 3 << 20, or 3,145,728,
        // characters.
        foreach (var (line, code) in HostileLines.Select(row => ((string)row[0], (string)row[1])))
        {
            var reply = game.SendLine(line);
            // Only the first 80 characters go into the message, as one row is millions long;
            // Math.Min keeps the range valid for shorter rows.
            Assert.False(reply.GetProperty("ok").GetBoolean(), $"{line[..Math.Min(80, line.Length)]}: {reply}");
            Assert.Equal(code, reply.GetProperty("error").GetProperty("code").GetString());
            // The next reply is the next command's: no line got a second one, and none was left without.
            Assert.Equal("game_agent_status", Strings(game.Result("game_agent_status"), "legal_actions")[0]);
        }

        Assert.Equal(0, game.Quit());
    }

    [Fact]
    public void AShownBoxStaysOpenThoughAnswersAreAutomaticAndAnAttackOnANeighbourIsListed()
    {
        using var game = AgentProcess.Start(_dataDir);
        game.Result("game_agent_boot_main_menu");
        // Conflict: in Conquest every country starts with open land around its heartland, so no neighbour's borders it.
        game.Ok("game_agent_start_new_campaign", new { campaign_name = "World", gamemode = "conflict" });
        game.Idle("campaignmap");

        Assert.Equal("bad_args", game.Send("show_popup", new { kind = "toast" }).GetProperty("error").GetProperty("code").GetString());
        var shown = game.Result("show_popup", new { kind = "confirm" });
        Assert.Equal(("PromptBox", true), (shown.GetProperty("popup").GetString(), shown.GetProperty("open").GetBoolean()));
        // These frames give the automatic answers a chance to close the box, so finding its
        // buttons afterwards shows that it was left open.
        game.Result("step_frames", new { frames = 10 });
        Assert.Contains(Strings(game.Result("ui_buttons"), "buttons"), b => b.Contains("/PromptBox/", StringComparison.Ordinal));
        // Exactly one box is expected to be open, the one shown above.
        Assert.Equal(1, game.Result("hide_popups").GetProperty("hidden").GetInt32());
        game.Result("step_frames", new { frames = 10 });
        Assert.DoesNotContain(Strings(game.Result("ui_buttons"), "buttons"), b => b.Contains("/PromptBox/", StringComparison.Ordinal));
        var news = game.Result("show_popup", new { kind = "turn_notifications" });
        Assert.Equal(("TurnNotificationsPopupBox", true), (news.GetProperty("popup").GetString(), news.GetProperty("open").GetBoolean()));
        game.Result("hide_popups");

        // A tutorial opens frames after it is asked for, so it stays up only while answers are held off, until hide_popups.
        Assert.Equal("bad_args", game.Send("show_tutorial", new { kind = "Combat" }).GetProperty("error").GetProperty("code").GetString());
        game.Result("show_tutorial", new { kind = "dialog_campaign_welcome" });
        game.Result("step_frames", new { frames = 40 });
        // The tutorial's button is looked up by its exact name in element_buttons, while the boxes
        // above are found by path in buttons.
        Assert.Contains("modal-primary-button", Strings(game.Result("ui_buttons"), "element_buttons"));
        game.Result("hide_popups");
        game.Result("step_frames", new { frames = 40 });
        Assert.DoesNotContain("modal-primary-button", Strings(game.Result("ui_buttons"), "element_buttons"));

        // A tap on a neighbour's territory opens its panel, as the pointer's tap does.
        Assert.NotEqual("", game.Result("tap_territory", new { owner = "foreign" }).GetProperty("owner").GetString());
        game.Result("step_frames", new { frames = 10 });
        Assert.Contains(Strings(game.Result("ui_buttons"), "buttons"), b => b.EndsWith("/DiplomacyButton", StringComparison.Ordinal));
        Assert.Equal("bad_args", game.Send("tap_territory", new { owner = "sea" }).GetProperty("error").GetProperty("code").GetString());
        game.Result("hide_popups");

        // The id comes from the command's own data; the battle must then also appear in the game's
        // battle list.
        var battle = game.Ok("attack_neighbour").GetProperty("battle_reference_id").GetInt32();
        Assert.Contains(battle, game.Result("game_agent_list_battles").GetProperty("battles").EnumerateArray().Select(b => b.GetProperty("reference_id").GetInt32()));
        Assert.Equal(0, game.Quit());
    }

    [Fact]
    public void AWorldCampaignIsPlayedWithItsBattlesAndLoadedBackFromItsSlot()
    {
        int slot, playerId, savedTurn;
        // This game quits before the second one starts, since both use the same folder and the
        // campaign must come back from disk.
        using (var game = AgentProcess.Start(_dataDir))
        {
            Assert.Equal(["game_agent_status", "game_agent_boot_main_menu"], Strings(game.Result("game_agent_status"), "legal_actions"));
            game.Result("game_agent_boot_main_menu");
            Assert.Equal("mainmenu", Phase(game.Result("game_agent_status")));

            var started = game.Ok("game_agent_start_new_campaign", new { campaign_name = "World", difficulty = "normal", gamemode = "conquest", save_to_slot = true });
            Assert.True(started.GetProperty("save_to_slot").GetBoolean());
            var status = game.Idle("campaignmap");
            var campaign = status.GetProperty("campaign");
            slot = campaign.GetProperty("slot").GetInt32();
            playerId = status.GetProperty("player").GetProperty("id").GetInt32();
            Assert.Equal(started.GetProperty("player_country_id").GetInt32(), playerId);
            var slotFile = Path.Combine(_dataDir, "Saves", $"slot_{slot}.save");
            Assert.True(File.Exists(slotFile), $"The new campaign was not written to {slotFile}.");
            var firstTurn = campaign.GetProperty("turn").GetInt32();
            savedTurn = firstTurn;

            // Holds the ids already taken up, skipped battles included; without it a battle the
            // player cannot join would be picked again without end.
            var handled = new HashSet<int>();
            var fought = false;
            // Has no condition: the loop leaves by the break below, once the turn's battles are
            // dealt with and before that turn is ended.
            for (var turn = firstTurn; ; turn++)
            {
                // Every battle the map lists is joined once: one with two armies is fought in the battle scene, the
                // others are resolved on the map.
                while (NextBattle(game.Result("game_agent_status"), handled) is { } battle)
                {
                    var id = battle.GetProperty("reference_id").GetInt32();
                    handled.Add(id);
                    // Read before joining, so that a later timestamp shows a write made while this
                    // battle was handled.
                    var written = File.GetLastWriteTimeUtc(slotFile);
                    var twoArmies = battle.GetProperty("attacker_units").GetInt32() > 0 && battle.GetProperty("defender_units").GetInt32() > 0;
                    // Only the first battle of two armies goes to the battle scene. With 3
                    // attackers, 2 defenders and none fought yet, fight is true; once fought is
                    // set, the same numbers lead to Resolve.
                    var fight = twoArmies && !fought;
                    var joined = fight ? Fight(game, id) : Resolve(game, id);
                    output.WriteLine($"Turn {turn}: battle {id} {(!joined ? "skipped, no units to join with" : fight ? "fought in the battle scene" : "resolved on the map")}.");
                    // A skipped battle is not expected to write the slot, so the checks below are
                    // passed over and savedTurn stays as it was.
                    if (!joined) continue;
                    // A battle resolved on the map cannot set this: while fought is false, two
                    // armies lead to Fight, and afterwards it is true already.
                    fought |= twoArmies;
                    Assert.True(File.GetLastWriteTimeUtc(slotFile) > written, $"The slot was not written again after battle {id}.");
                    Assert.DoesNotContain(id, game.Result("game_agent_status").GetProperty("battles").EnumerateArray().Select(b => b.GetProperty("reference_id").GetInt32()));
                    // The slot is expected to date from the last battle joined, not from the last
                    // turn played, and the second game is checked against this value.
                    savedTurn = turn;
                }

                // From a first turn of 1, play stops on turn 11 if a fight has taken place by
                // then, otherwise on the first later turn that brings one, and on turn 31 at the
                // latest.
                if (turn >= firstTurn + TurnsPlayed && (fought || turn >= firstTurn + TurnsForAFight)) break;
                EndTurn(game, turn);
            }

            // Needed because the loop also ends at the turn limit, with no fight at all.
            Assert.True(fought, $"No battle of two armies came up in {TurnsForAFight} turns.");
            output.WriteLine($"Slot {slot} last written on turn {savedTurn}.");
            Assert.Equal(0, game.Quit());
        }

        using (var game = AgentProcess.Start(_dataDir))
        {
            game.Result("game_agent_boot_main_menu");
            var loading = game.Ok("game_agent_load_campaign_slot", new { slot_index = slot });
            Assert.Equal((savedTurn, playerId), (loading.GetProperty("turn").GetInt32(), loading.GetProperty("player_id").GetInt32()));

            var status = game.Idle("campaignmap");
            var campaign = status.GetProperty("campaign");
            Assert.Equal((savedTurn, playerId, slot), (campaign.GetProperty("turn").GetInt32(), campaign.GetProperty("player_id").GetInt32(), campaign.GetProperty("slot").GetInt32()));
            Assert.Equal(playerId, status.GetProperty("player").GetProperty("id").GetInt32());
            // The loaded campaign must be playable, not just readable: the player can end the
            // turn.
            Assert.Contains("game_agent_try_end_turn", Strings(status, "legal_actions"));
            Assert.Equal(0, game.Quit());
        }
    }

    /// <summary>
    /// Gives the first listed battle not yet taken up, or null when none is left, which ends the
    /// caller's loop. Special battles are passed over and so never joined here. The caller reads a
    /// new status before each call, since a joined battle leaves the list.
    /// </summary>
    private static JsonElement? NextBattle(JsonElement status, HashSet<int> handled)
    {
        foreach (var battle in status.GetProperty("battles").EnumerateArray())
            if (!handled.Contains(battle.GetProperty("reference_id").GetInt32()) && !battle.GetProperty("is_special_battle").GetBoolean())
                return battle;
        return null;
    }

    private static void EndTurn(AgentProcess game, int turn)
    {
        // Asked first without force, as battles that were skipped or passed over may still be
        // open. Only when the game names an unresolved defensive battle is the command repeated
        // with force. Result is used because that refusal is an accepted answer.
        var result = game.Result("game_agent_try_end_turn", new { force_defensive_battles = false });
        if (result.GetProperty("code").GetString() == "unresolved_defensive_battle")
            result = game.Result("game_agent_try_end_turn", new { force_defensive_battles = true });
        Assert.True(result.GetProperty("success").GetBoolean(), $"Turn {turn} did not end: {result}");
        // The reply gives the turn being ended: ending turn 5 must answer 5, and the loop then
        // counts on to 6. A mismatch means that the loop's counter and the game have drifted
        // apart.
        Assert.Equal(turn, result.GetProperty("data").GetProperty("current_turn").GetInt32());
        // Without this wait the next status could be read while the turn is still changing hands.
        game.Idle("campaignmap");
    }

    /// <summary>False when the player cannot join (no units left); otherwise joins, fights it out and returns to the map.</summary>
    private static bool Fight(AgentProcess game, int battleId)
    {
        // Deployment and the start of combat are asked for in this one command, so no separate
        // steps follow.
        var entered = game.Result("game_agent_enter_battle", new { battle_reference_id = battleId, side = "auto", unit_policy = "strongest", unit_count = 0, auto_deploy = true, start_combat = true });
        if (entered.GetProperty("code").GetString() == "player_has_no_units") return false;
        Assert.Equal(("ok", "Entering combat."), (entered.GetProperty("code").GetString(), entered.GetProperty("message").GetString()));

        // Deployed and started as the battle scene finished loading.
        var status = game.Idle("combatrunning");
        Assert.True(status.GetProperty("combat").GetProperty("did_start").GetBoolean());
        var command = game.Ok("game_agent_set_combat_command", new { move_command = "forward", attack_command = "fire" });
        Assert.Equal("Forward", command.GetProperty("move_command").GetString());

        // A status without combat gives null, which is not End, so the loop keeps stepping until
        // the frame limit fails the test.
        for (var frames = 0; CombatState(status) != "End"; frames += FightStep)
        {
            if (frames >= FightFrames) Assert.Fail($"The fight of battle {battleId} did not end within {FightFrames} frames: {status}\nLog:\n{game.LogTail}");
            game.Result("step_frames", new { frames = FightStep });
            status = game.Result("game_agent_status");
        }

        // The result panel comes between the ended fight and the map, so it is closed before the
        // wait for campaignmap.
        CloseResultPanel(game);
        game.Idle("campaignmap");
        return true;
    }

    private static string? CombatState(JsonElement status) =>
        status.TryGetProperty("combat", out var combat) ? combat.GetProperty("state").GetString() : null;

    /// <summary>False when the player cannot join; otherwise joins with one unit and has the battle resolved on the map.</summary>
    private static bool Resolve(AgentProcess game, int battleId)
    {
        // One unit is enough to join. Nothing is deployed or started, since auto_resolve_battle
        // settles the battle without the scene.
        var joined = game.Result("game_agent_enter_battle", new { battle_reference_id = battleId, side = "auto", unit_policy = "weakest", unit_count = 1, auto_deploy = false, start_combat = false });
        if (joined.GetProperty("code").GetString() == "player_has_no_units") return false;
        Assert.Equal("ok", joined.GetProperty("code").GetString());
        // Checks that the join took effect before the battle is resolved.
        Assert.Contains("game_agent_assign_battle_units", Strings(Battle(game, battleId), "legal_actions"));
        game.Ok("auto_resolve_battle", new { battle_reference_id = battleId });
        CloseResultPanel(game);
        game.Idle("campaignmap");
        return true;
    }

    /// <summary>
    /// Single throws when the battle is not listed, or is listed twice.
    /// </summary>
    private static JsonElement Battle(AgentProcess game, int battleId) =>
        game.Result("game_agent_list_battles").GetProperty("battles").EnumerateArray().Single(b => b.GetProperty("reference_id").GetInt32() == battleId);

    /// <summary>Presses the result panel's buttons through the UI, the gains page first, then the casualties.</summary>
    internal static void CloseResultPanel(AgentProcess game)
    {
        // Asks the game anew at each call, as the list changes while frames pass. Names are
        // matched by their ending, so the path above the panel does not matter.
        bool Shown(string button) => Strings(game.Result("ui_buttons"), "buttons").Any(b => b.EndsWith(button, StringComparison.Ordinal));
        string[] pages = ["CombatResultPanel/GainsLostPanel/OkButton", "CombatResultPanel/CasualtiesPanel/OkButton"];
        foreach (var button in pages)
        {
            // Looks again after every 30 frames. The limit lets 1,200 through and fails at 1,230,
            // so a button gets 41 steps to appear.
            for (var waited = 0; !Shown(button); waited += 30)
            {
                if (waited > 1200) Assert.Fail($"The result panel's {button} did not show: {game.Result("ui_buttons")}\nLog:\n{game.LogTail}");
                game.Result("step_frames", new { frames = 30 });
            }

            game.Result("ui_click", new { name = button });
            // The last page is not watched after its click; Fight and Resolve go on to wait for an
            // idle map.
            if (button != pages[0]) continue;
            // A press the first page misses (met on a loaded machine, offline: the page stays shown and its button
            // listed) is made again, as a player would.
            for (var waited = 0; Shown(button) && !Shown(pages[1]); waited += 30)
            {
                if (waited > 1200) Assert.Fail($"The result panel's {button} never took a click: {game.Result("ui_buttons")}\nLog:\n{game.LogTail}");
                game.Result("step_frames", new { frames = 30 });
                // Looked up again after the frames, since the earlier click may have taken effect
                // during them.
                if (Shown(button) && !Shown(pages[1])) game.Result("ui_click", new { name = button });
            }
        }
    }
}

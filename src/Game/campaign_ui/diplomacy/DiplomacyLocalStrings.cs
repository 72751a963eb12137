/*
 * Holds the wording for the diplomacy panel's prompts, errors and results, and the small mark that
 * shows a predicted yes or no on a button. The panel reads an entry when it opens a box or
 * message, and adds the text component to its own object if none was assigned. The mark starts
 * blank and is filled through Set when the panel lays out the buttons that carry a prediction.
 */
using Flaglings.Engine;

namespace Quorv.UI;

/// <summary>The texts of the diplomacy screen's actions; the screen may point any of them at other entries.</summary>
public sealed class DiplomacyLocalStrings : Component
{
    /// <summary>
    /// Passed with every key below, so changing it moves all the default entries to another table
    /// at once.
    /// </summary>
    public const string Table = "diplomacy";

    /// <summary>
    /// The panel supplies the refusing country's name under the parameter key "country", which the
    /// text's placeholder has to match.
    /// </summary>
    public LocalString declinedYourRequest = new("declined_your_request", Table);
    public LocalString sendAllyRequestPromptLabel = new("send_ally_request_label", Table);
    public LocalString sendAllyRequestPromptDesc = new("send_ally_request_desc", Table);
    public LocalString havePeaceTreatyErrorLabel = new("have_peace_treaty_label", Table);
    public LocalString havePeaceTreatyErrorDesc = new("have_peace_treaty_desc", Table);
    public LocalString warDeclarationPromptLabel = new("war_declaration_label", Table);
    public LocalString warDeclarationPromptDesc = new("war_declaration_desc", Table);
    public LocalString offerPeacePromptLabel = new("offer_peace_label", Table);
    public LocalString offerPeacePromptDesc = new("offer_peace_desc", Table);
    public LocalString demandPuppetPromptLabel = new("demand_puppet_label", Table);
    public LocalString demandPuppetPromptDesc = new("demand_puppet_desc", Table);
    public LocalString removeAllyPromptLabel = new("remove_ally_label", Table);
    public LocalString removeAllyPromptDesc = new("remove_ally_desc", Table);
    public LocalString removePuppetPromptLabel = new("remove_puppet_label", Table);
    public LocalString removePuppetPromptDesc = new("remove_puppet_desc", Table);
    public LocalString rebellionPromptLabel = new("rebellion_label", Table);
    public LocalString rebellionPromptDesc = new("rebellion_desc", Table);
    /// <summary>
    /// Used after the player confirms a rebellion that the controller does not allow, not when the
    /// prompt opens.
    /// </summary>
    public LocalString rebellionFailedLabel = new("rebellion_failed_label", Table);
    public LocalString rebellionFailedDesc = new("rebellion_failed_desc", Table);
    public LocalString notEnoughDiplomacyPoints = new("not_enough_diplomacy_points", Table);
    public LocalString puppetsCantUseDiplomacyError = new("puppets_cant_use_diplomacy", Table);
    public LocalString annexPuppetPromptLabel = new("annex_puppet_label", Table);
    public LocalString annexPuppetPromptDesc = new("annex_puppet_desc", Table);
    public LocalString selectTerritoryError = new("select_territory_error", Table);
    public LocalString territoryOwnerDifferentError = new("territory_owner_different", Table);
    public LocalString territoryHasBattleError = new("territory_has_battle", Table);
    public LocalString territoryAskPromptLabel = new("territory_ask_label", Table);
    public LocalString territoryAskPromptDesc = new("territory_ask_desc", Table);
    public LocalString territorySendPromptLabel = new("territory_send_label", Table);
    public LocalString territorySendPromptDesc = new("territory_send_desc", Table);
    public LocalString territoryAskSuccess = new("territory_ask_success", Table);
    public LocalString territorySendSuccess = new("territory_send_success", Table);
    public LocalString territoryLastOneError = new("territory_last_one", Table);
    public LocalString improveRelationsPromptLabel = new("improve_relations_label", Table);
    public LocalString improveRelationsPromptDesc = new("improve_relations_desc", Table);
}

/// <summary>The yes/no mark that predicts a computer country's answer.</summary>
public sealed class DiploButtonCheckObject : Component
{
    /// <summary>
    /// Either picture may be left unassigned: the null checks skip it, and Shown still records the
    /// answer.
    /// </summary>
    public GameObject? yesObject;
    public GameObject? noObject;

    /// <summary>
    /// Null until the first Set, which tells "no prediction yet" apart from a predicted no.
    /// </summary>
    public bool? Shown { get; private set; }

    /// <summary>
    /// Hides both pictures but leaves Shown alone, so an Awake that ran after Set would blank a
    /// mark that still reports an answer.
    /// </summary>
    protected override void Awake()
    {
        yesObject?.SetActive(false);
        noObject?.SetActive(false);
    }

    public void Set(bool yes)
    {
        Shown = yes;
        yesObject?.SetActive(yes);
        noObject?.SetActive(!yes);
    }
}

using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.AI.Answers;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>One row of the battle-creation and battle-call screens that asks one friendly country to join a battle.</summary>
public partial class CallFriendCountrySlot : Component
{
    public Text? countryNameTextMesh;
    public Image? countryIconImage;
    public GameObject? acceptedObject;
    public GameObject? declinedObject;
    public Button? callButton;

    private BattleCreationPanel? _battleCreationPanel;
    private bool _called;
    private bool _bound;
    private Action? _onCallButton;

    public Country? MyCountry { get; private set; }

    /// <summary>The battle-creation form: a country that already answered shows its answer at once.</summary>
    public void Setup(BattleCreationPanel? battleCreationPanel, Country country, Battle battle, Action<bool, List<UnitDeploy>?>? onCall)
    {
        _battleCreationPanel = battleCreationPanel;
        ShowCountry(country);
        var meta = battle.MetaBattleData;
        if (meta.acceptedToJoin.Contains(country)) Call(country, battle, 1, out _);
        else if (meta.declinedToJoin.Contains(country)) Call(country, battle, -1, out _);

        Bind(() =>
        {
            if (battle.MetaBattleData.isSpecialBattle)
            {
                Popups.GetText()?.WithError().Show(Texts.Get("special_battle_fixed", "errors"));
                return;
            }

            if (_called) return;
            _called = true;
            var accepted = Call(country, battle, 0, out var joined);
            onCall?.Invoke(accepted, joined);
        });
    }

    /// <summary>The battle-call form: the answer goes to the caller, who adds the country to the battle.</summary>
    public void Setup(Country country, Battle battle, Action<bool, List<UnitDeploy>?>? onCall)
    {
        _battleCreationPanel = null;
        ShowCountry(country);
        Bind(() =>
        {
            if (_called) return;
            _called = true;
            var accepted = CallPost(country, battle, out var joined);
            onCall?.Invoke(accepted, joined);
        });
    }

    /// <summary>
    /// Asks the country into the attack (<paramref name="preDecide"/> 1 accepted, -1 declined, 0 ask its brain). A
    /// computer country that agrees is added with its units; a country the player or nobody controls cannot answer
    /// for itself, so it counts as declined.
    /// </summary>
    public bool Call(Country country, Battle battle, int preDecide, out List<UnitDeploy>? joinedUnits)
    {
        joinedUnits = null;
        var accepted = preDecide switch
        {
            1 => true,
            -1 => false,
            _ => AskToAttack(country, battle, out joinedUnits),
        };
        ShowAnswer(accepted);
        if (accepted) _battleCreationPanel?.SetUnitCountTexts();
        return accepted;
    }

    /// <summary>Asks the country into an existing battle on the player's side; the caller adds it with the answer.</summary>
    public bool CallPost(Country country, Battle battle, out List<UnitDeploy>? joinedUnits)
    {
        joinedUnits = null;
        var target = battle.IsOffensiveBattleRegardingPlayer() ? FirstCountry(battle.Defenders) : FirstCountry(battle.Attackers);
        var accepted = false;
        if (country.Controller is AIController && target is not null && Evaluate(country, target, out var units))
        {
            accepted = true;
            joinedUnits = units;
        }
        else if (country.Controller is not AIController)
        {
            // Only a computer country weighs the call; any other country's help comes without asking.
            accepted = true;
        }

        ShowAnswer(accepted);
        return accepted;
    }

    private bool AskToAttack(Country country, Battle battle, out List<UnitDeploy>? joinedUnits)
    {
        joinedUnits = null;
        if (country.Controller is not AIController || FirstCountry(battle.Defenders) is not { } target) return false;
        if (!Evaluate(country, target, out var units)) return false;
        var participant = battle.AddAttacker(country, []);
        participant?.units.AddRange(units);
        joinedUnits = units;
        return true;
    }

    private static bool Evaluate(Country country, Country target, out List<UnitDeploy> units)
    {
        units = [];
        var answer = (country.Controller as AIController)?.Ai?.GetAnswer<JoinBattleAnswer>(Answer.Type.JoinBattle);
        if (answer is null) return false;
        var yes = answer.Evaluate(country, target, out var joined, showWarDeclarationPopup: true);
        units = joined ?? [];
        return yes;
    }

    private static Country? FirstCountry(List<BattleParticipant> side) => side.Count > 0 ? side[0].country : null;

    private void ShowCountry(Country country)
    {
        MyCountry = country;
        if (countryNameTextMesh is not null) countryNameTextMesh.Value = country.Data?.NameLocal ?? "";
        if (countryIconImage is not null) countryIconImage.Sprite = country.Data?.Icon;
    }

    private void ShowAnswer(bool accepted)
    {
        callButton?.GameObject.SetActive(false);
        acceptedObject?.SetActive(accepted);
        declinedObject?.SetActive(!accepted);
    }

    private void Bind(Action onCallButton)
    {
        _onCallButton = onCallButton;
        if (_bound || callButton is null) return;
        callButton.OnClick.AddListener(() => _onCallButton?.Invoke());
        _bound = true;
    }
}

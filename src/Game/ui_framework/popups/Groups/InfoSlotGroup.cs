/*
 * Writes the player country's figures into a row of slots and rewrites them when the map mode
 * changes. OnEnable, the state event and ResetStatInfo lead to Fill, which takes the country from
 * PlayerController and picks one of three fill methods by mode. Those reach the slots and sprites
 * through Slot and Icon, which tolerate lists that are too short. The figures are passed as a
 * snapshot, so a change within the same mode shows only after another refill, which ResetStatInfo
 * forces. The event subscription spans OnEnable to OnDisable, while the static instance spans
 * Awake to OnDestroy.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Managers;
using Quorv.Territories;
using Quorv.Utils;

namespace Quorv.UI.Groups;

/// <summary>
/// The six information slots of the campaign map's top bar, filled with the player's figures for the map mode:
/// the army in the attack mode, diplomacy in the observe mode, the stock of products in the resources mode.
/// </summary>
public class InfoSlotGroup : Component
{
    public const int SlotCount = 6;

    private static InfoSlotGroup? _instance;

    public List<GameInfoSlot> infoSlots = [];
    public DefensiveBattlesIndicatorUI? defensiveBattlesIndicatorUI;
    /// <summary>
    /// Icons are matched to slots by position: entry 2 goes to slot 2. This list serves the attack
    /// mode, icons2 the observe mode and icons3 the resources mode, so reordering a list changes
    /// which figure a sprite stands beside.
    /// </summary>
    public List<Sprite?> icons1 = [];
    public List<Sprite?> icons2 = [];
    public List<Sprite?> icons3 = [];

    /// <summary>
    /// The manager whose event was joined, kept so that OnDisable leaves that same object even if
    /// MapStateManager.Instance has changed since.
    /// </summary>
    private MapStateManager? _subscribed;

    /// <summary>The group of the loaded campaign map; none once its scene has gone.</summary>
    public static InfoSlotGroup? Instance => _instance.OrNull();

    protected override void Awake() => _instance = this;

    protected override void OnEnable()
    {
        _subscribed = MapStateManager.Instance;
        if (_subscribed is not null) _subscribed.OnStateChanged += OnStateChanged;
        // Mode changes made while the component was disabled raised no call here, so the current
        // state is read once on enabling.
        Fill(MapStateManager.CurrentState);
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.OnStateChanged -= OnStateChanged;
        _subscribed = null;
    }

    protected override void OnDestroy()
    {
        // A stale group would keep filling slots of a map that is no longer loaded.
        if (_instance == this) _instance = null;
    }

    public static void ResetStatics() => _instance = null;

    private void OnStateChanged(object? sender, StateChangedEventArgs e) => Fill(e.state);

    /// <summary>Refills the slots for the current map mode, after a change the figures show.</summary>
    public void ResetStatInfo() => Fill(MapStateManager.CurrentState);

    private void Fill(MapStateManager.State state)
    {
        // Without a player controller the slots keep what they last showed.
        if (PlayerController.Instance is not { } controller) return;
        var player = controller.MyCountry;
        defensiveBattlesIndicatorUI?.Setup(player);
        switch (state)
        {
            case MapStateManager.State.AttackMode:
                FillAttack(player);
                break;
            case MapStateManager.State.ObserveMode:
                FillObserve(player);
                break;
            case MapStateManager.State.ResourcesMode:
                FillResources(player, controller);
                break;
        }
    }

    private void FillAttack(Country p)
    {
        Slot(0)?.Setup(p.Power, Icon(icons1, 0), false, false, 0);
        Slot(1)?.Setup(p.Economy.Value, Icon(icons1, 1), true, true, GameUtils.GetMoneyPredictedIncome(p));
        Slot(2)?.Setup(p.Army.UnitCount, Icon(icons1, 2), false, false, 0);
        Slot(3)?.Setup(p.Territories.Count, Icon(icons1, 3), false, false, 0);
        Slot(4)?.Setup(p.Battles.Count, Icon(icons1, 4), false, false, 0);
        Slot(5)?.Setup(p.AttackLimit, Icon(icons1, 5), true, false, 0);
    }

    private void FillObserve(Country p)
    {
        // Slot 0 takes its sprite from the happiness state, so icons2 is read from index 1 on. An
        // unrecognised state skips the call and leaves the slot's earlier content in place.
        if (HappinessFace(p.Happiness.MyState) is var (face, known) && known)
            Slot(0)?.Setup(p.Happiness.Value, face, true, true, GameUtils.GetHappinessPredictedIncome(p), GameUtils.GetHappinessColor(p.Happiness.MyState));
        Slot(1)?.Setup(p.Economy.Value, Icon(icons2, 1), true, true, GameUtils.GetMoneyPredictedIncome(p));
        Slot(2)?.Setup(p.Diplomacy.GetAllies().Count, Icon(icons2, 2), false, false, 0);
        Slot(3)?.Setup(p.Diplomacy.GetEnemies().Count, Icon(icons2, 3), false, false, 0);
        Slot(4)?.Setup(p.Diplomacy.GetPuppets().Count, Icon(icons2, 4), false, false, 0);
        Slot(5)?.Setup(p.DiplomacyLimit, Icon(icons2, 5), true, false, 0);
    }

    private void FillResources(Country p, CountryController controller)
    {
        var report = controller.ResourceCollectSystem.GetReport();
        // A product missing from the report counts as 0: with only Wood at 5, Wood gives 5 and
        // Iron gives 0.
        int Collected(Product product) => report.GetValueOrDefault(product);
        var stock = p.Stockpile;
        Slot(0)?.Setup(stock.GetProduct(Product.Food), Icon(icons3, 0), true, true,
            report.ContainsKey(Product.Food) ? GameUtils.GetFoodGainPredictedIncome(p, report) : 0f);
        Slot(1)?.Setup(stock.GetProduct(Product.Wood), Icon(icons3, 1), true, true, Collected(Product.Wood));
        Slot(2)?.Setup(stock.GetProduct(Product.Leather), Icon(icons3, 2), true, true, Collected(Product.Leather));
        Slot(3)?.Setup(stock.GetProduct(Product.Iron), Icon(icons3, 3), true, true, Collected(Product.Iron));
        Slot(4)?.Setup(stock.GetProduct(Product.Coal), Icon(icons3, 4), true, true, Collected(Product.Coal));
        Slot(5)?.Setup(stock.GetProduct(Product.Diamond), Icon(icons3, 5), false, false, 0);
    }

    private static (Sprite? Face, bool Known) HappinessFace(Happiness.State state)
    {
        Assets? assets;
        // An InvalidOperationException from Assets.I costs only the sprite: the face becomes null
        // while Known stays true, so FillObserve still sets the happiness value and colour.
        try
        {
            assets = Assets.I;
        }
        catch (InvalidOperationException)
        {
            assets = null;
        }

        return state switch
        {
            Happiness.State.Angry => (assets?.angryFaceHappiness, true),
            Happiness.State.Neutral => (assets?.neutralFaceHappiness, true),
            Happiness.State.Happy => (assets?.happyFaceHappiness, true),
            _ => (null, false),
        };
    }

    /// <summary>
    /// An index past the end gives null, and the callers' ?. then skips Setup along with the
    /// evaluation of its arguments. With four slots, the calls for 4 and 5 do nothing. Only the
    /// upper bound is tested, so the index must not be negative.
    /// </summary>
    private GameInfoSlot? Slot(int index) => index < infoSlots.Count ? infoSlots[index].OrNull() : null;

    /// <summary>
    /// A missing icon yields a null sprite, and the slot is still set up with its figure.
    /// </summary>
    private static Sprite? Icon(List<Sprite?> icons, int index) => index < icons.Count ? icons[index] : null;
}

/*
 * Turns map taps into a territory selection, with one click state per map mode: attack, observe
 * and resources. TerritoryGameClickHandler builds one of each and swaps them as the mode changes,
 * calling the old state's OnExit before the new one's OnEnter. The states share that handler's
 * selection list and its CanShowPanel flag, so each one repaints its marks, empties the list and
 * lowers the flag as it leaves. Colours go through TerritoryPaint, where some helpers upload the
 * palette at once and others only write to it until Apply is called.
 */
using Flaglings.Engine;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.Movement;
using Quorv.Scenes;
using Quorv.Frameworks;
using Quorv.Territories;
using Quorv.UI;
using Quorv.Utils;

namespace Quorv.States;

/// <summary>Painting helpers shared by the click states; a territory without a painter is left alone.</summary>
internal static class TerritoryPaint
{
    /// <summary>
    /// Painted colours still pass through the territory's fog tint: a red of 1 under a tint channel
    /// of 128 is written as about 0.5.
    /// </summary>
    public static readonly Color Selected = new(1, 0, 0, 1);
    public static readonly Color OtherOfOwner = new(0.7f, 0, 0, 1);
    public static readonly Color Unfriendly = new(0, 0, 0, 1);

    /// <summary>
    /// The parentheses select this method; without them the name means Territory's own cached
    /// property. It looks the component up on each call, and a null result turns the helpers below
    /// into no-ops.
    /// </summary>
    public static TerritoryGraphics? Graphics(this Territory territory) => territory.GetComponent<TerritoryGraphics>();

    public static void PaintOwner(this Territory territory) => territory.Graphics()?.SetOwnerColor();

    /// <summary>
    /// Writes the owner colour but leaves the upload to the caller, so a loop over many territories
    /// can end in one Apply. Unlike PaintOwner, which uploads on each call.
    /// </summary>
    public static void PaintOwnerWithoutApply(this Territory territory) =>
        territory.Graphics()?.SetColorWithoutApplying(territory.Graphics()!.GetOwnerColor());

    public static void Paint(this Territory territory, Color color) => territory.Graphics()?.SetColor(color);

    public static void PaintWithoutApply(this Territory territory, Color color) => territory.Graphics()?.SetColorWithoutApplying(color);

    /// <summary>
    /// Only writes to the palette, so Apply must follow before the colour shows. A territory
    /// without products keeps the colour it had.
    /// </summary>
    public static void PaintProduct(this Territory territory) => territory.Graphics()?.SetColorProduct();

    /// <summary>
    /// Enabling replaces a battle blink on the same territory. Disabling repaints the owner colour,
    /// but only if a click blink was running; otherwise it changes nothing.
    /// </summary>
    public static void BlinkClick(this Territory territory, bool enable) => territory.Graphics()?.BlinkClickLoop(enable);

    public static void BlinkBattle(this Territory territory, bool enable) => territory.Graphics()?.BlinkBattleLoop(enable);

    public static void Apply() => Quorv.Map.MapRenderer.ApplyTexture();
}

/// <summary>
/// Attack mode: the player picks one connected group of enemy or ownerless territories on the border. Candidates
/// blink green; a tap on a territory that borders none of the selection starts a new group with it. Two taps on
/// territories under battle fly the camera to the battle.
/// </summary>
public class TerritoryClickAttackState : ITerritoryClickState
{
    private readonly TerritoryClickHandler _clickHandler;
    private Country? _player;
    /// <summary>
    /// Read once on entry. Zero leaves no candidates, so nothing blinks and nothing can be
    /// selected.
    /// </summary>
    private int _attackLimit;
    /// <summary>
    /// Taken on entry, like the candidate list below, so border changes show up only when the mode
    /// is entered again.
    /// </summary>
    private List<Territory> _playerOutsideBorders = [];
    private List<Territory> _blinkClickTerritoriesList = [];
    private List<Territory> _blinkBattleTerritoriesList = [];
    /// <summary>
    /// Taps on embattled territories since the last ClearSelection; they need not hit the same
    /// territory.
    /// </summary>
    private int _clickCount;

    public TerritoryClickAttackState(TerritoryClickHandler clickHandler) => _clickHandler = clickHandler;

    public void OnEnter()
    {
        _player = CampaignManager.PlayerCountry;
        _attackLimit = _player?.AttackLimit ?? 0;
        _clickCount = 0;
        _playerOutsideBorders = _player?.GetBordersOutside() ?? [];
        _blinkClickTerritoriesList = [];
        _blinkBattleTerritoriesList = [];

        TerritoryPanelLoader.Load(MapStateManager.State.AttackMode);

        // Territories under battle are left out here, so one whose battle ends during this mode
        // becomes a candidate only on the next entry.
        if (_attackLimit != 0)
            foreach (var territory in _playerOutsideBorders)
                if (!territory.HasBattle) _blinkClickTerritoriesList.Add(territory);

        foreach (var territory in TerritoryManager.GetAllWithBattles())
        {
            _blinkBattleTerritoriesList.Add(territory);
            territory.BlinkBattle(true);
        }

        SetupBlinks();
    }

    /// <summary>Every attack candidate blinks while it is free of battle, hostile and attacks are left.</summary>
    public void SetupBlinks() => HandleBlinkClickable(t => !t.HasBattle && t.IsEnemy() && _attackLimit != 0);

    /// <summary>Switches the selection blink on for the candidates where the rule holds, off elsewhere.</summary>
    public void HandleBlinkClickable(Func<Territory, bool> rule)
    {
        // Enabling starts a fresh pulse from the owner colour, so the candidates switched on by
        // one call blink in step.
        foreach (var territory in _blinkClickTerritoriesList) territory.BlinkClick(rule(territory));
    }

    public void OnClick(Territory? territory)
    {
        if (territory is null)
        {
            ClearSelection();
            return;
        }

        // A second tap deselects. The removal comes before the blink rule runs, so the territory
        // can blink again if it still borders what remains selected.
        if (_clickHandler.IsSelected(territory))
        {
            territory.PaintOwner();
            _clickHandler.RemoveSelected(territory);
            HandleBlinkClickable(ExtendsSelection);
            if (_clickHandler.SelectedCount == 0)
            {
                _clickHandler.CanShowPanel = false;
                SetupBlinks();
            }

            return;
        }

        if (territory.HasBattle)
        {
            // The first tap only counts and keeps the selection; the second flies the camera, and
            // ClearSelection then sets the count back to 0. No time limit applies between the two.
            _clickCount++;
            if (_clickCount < 2) return;
            CameraSwipe.Instance?.FlyTo(BattlePosition(territory));
            ClearSelection();
            _clickHandler.CanShowPanel = false;
            return;
        }

        // Battle, hostility and limit are tested again because the candidate list dates from entry
        // and may be out of date.
        if (_blinkClickTerritoriesList.Contains(territory) && territory.IsEnemy() && _attackLimit != 0)
        {
            if (_clickHandler.SelectedCount > 0 && !BordersSelection(territory)) ClearSelection();
            _clickHandler.AddSelected(territory);
            // Must run after AddSelected and before Paint. The tapped territory now fails the
            // rule, so its blink stops and repaints the owner colour; painting red earlier would
            // be overwritten by that.
            HandleBlinkClickable(t => ExtendsSelection(t) && _playerOutsideBorders.Contains(t));
            territory.Paint(TerritoryPaint.Selected);
            _clickHandler.CanShowPanel = true;
            return;
        }

        ClearSelection();
        SayWhyNotAttackable(territory);
    }

    /// <summary>
    /// A neutral country's land on the border takes no selection until war is declared: the player is told so,
    /// as the tap otherwise seems to do nothing.
    /// </summary>
    private void SayWhyNotAttackable(Territory territory)
    {
        // Ownerless land, the player's own land and a missing player get no message.
        if (_player is not { } player || territory.Owner is not { } owner || owner == player) return;
        if (!_playerOutsideBorders.Contains(territory) || !player.Diplomacy.IsNeutral(owner)) return;
        var key = player.Diplomacy.HavePeaceTreaty(owner) ? "attack_peace_treaty" : "declare_war_first";
        Popups.GetText()?.WithError().Show(Texts.Get(key, "errors", new Dictionary<string, object> { ["country"] = owner.Data.NameLocal }));
    }

    public void OnDoubleClick(Territory? territory)
    {
    }

    public void OnExit()
    {
        // Stopping a blink already restores the owner colour, but selected territories have
        // stopped blinking and are plain red, so they are repainted separately, before the list is
        // emptied.
        foreach (var territory in _blinkClickTerritoriesList) territory.BlinkClick(false);
        foreach (var territory in _clickHandler.GetSelectedAll()) territory.PaintOwner();
        foreach (var territory in _blinkBattleTerritoriesList) territory.BlinkBattle(false);
        _clickHandler.FlushSelectedAll();
        _clickHandler.CanShowPanel = false;
        TerritoryPanelLoader.Unload(MapStateManager.State.AttackMode);
    }

    /// <summary>Free, hostile, on the player's border and next to the selection: a tap would grow the group.</summary>
    private bool ExtendsSelection(Territory territory) =>
        !_clickHandler.IsSelected(territory)
        && !territory.HasBattle
        && territory.IsEnemy()
        && territory.HaveBorderTo(_player)
        && territory.HaveBorderTo(_clickHandler.GetSelectedAll());

    /// <summary>
    /// Uses the full neighbour list, so sea links count as borders. Selected territories that have
    /// come under battle are skipped, and an empty selection gives false.
    /// </summary>
    private bool BordersSelection(Territory territory)
    {
        var neighbors = territory.GetNeighbors();
        foreach (var selected in _clickHandler.GetSelectedAll())
            if (!selected.HasBattle && neighbors.Contains(selected)) return true;
        return false;
    }

    private void ClearSelection()
    {
        _clickCount = 0;
        // A selection narrows the blinking to its neighbours, so the wider set is switched back on
        // only if there was one. The count has to be read before the flush.
        if (_clickHandler.SelectedCount > 0)
            foreach (var territory in _blinkClickTerritoriesList)
                if (!territory.HasBattle && territory.IsEnemy()) territory.BlinkClick(true);
        foreach (var territory in _clickHandler.GetSelectedAll()) territory.PaintOwner();
        _clickHandler.FlushSelectedAll();
        _clickHandler.CanShowPanel = false;
    }

    /// <summary>
    /// Falls back to the territory's own position when the battle is not a component or has been
    /// destroyed.
    /// </summary>
    private static System.Numerics.Vector3 BattlePosition(Territory territory) =>
        territory.MyBattle is Component { IsDestroyed: false } battle ? battle.Transform.Position : territory.GetPosition();
}

/// <summary>Observe mode: a tap marks the tapped territory red and the rest of its owner's land dark red.</summary>
public class TerritoryClickObserveState : ITerritoryClickState
{
    private readonly TerritoryClickHandler _clickHandler;
    /// <summary>
    /// The owner's other territories, painted dark red; the tapped one is kept in the shared
    /// selection instead.
    /// </summary>
    private readonly List<Territory> _hoveredTerritories = [];

    public TerritoryClickObserveState(TerritoryClickHandler clickHandler) => _clickHandler = clickHandler;

    public void OnEnter() => TerritoryPanelLoader.Load(MapStateManager.State.ObserveMode);

    public void OnClick(Territory? territory)
    {
        RestoreMarks();
        // Uploads here because a tap on ownerless land or on nothing returns before the later
        // Apply.
        TerritoryPaint.Apply();

        if (territory?.Owner is not { } owner)
        {
            _clickHandler.CanShowPanel = false;
            return;
        }

        // Marks are written without uploading, so a country of ten territories costs two uploads
        // per tap: one for the restore and one at the end.
        foreach (var other in owner.Territories)
        {
            if (other == territory) continue;
            other.PaintWithoutApply(TerritoryPaint.OtherOfOwner);
            _hoveredTerritories.Add(other);
        }

        _clickHandler.AddSelected(territory);
        territory.PaintWithoutApply(TerritoryPaint.Selected);
        TerritoryPaint.Apply();
        _clickHandler.CanShowPanel = true;
    }

    public void OnDoubleClick(Territory? territory)
    {
    }

    public void OnExit()
    {
        RestoreMarks();
        TerritoryPaint.Apply();
        TerritoryPanelLoader.Unload(MapStateManager.State.ObserveMode);
        _clickHandler.CanShowPanel = false;
    }

    /// <summary>
    /// Uses each territory's present owner, so a change of hands since the marking shows correctly.
    /// The caller must call Apply afterwards.
    /// </summary>
    private void RestoreMarks()
    {
        foreach (var territory in _clickHandler.GetSelectedAll()) territory.PaintOwnerWithoutApply();
        foreach (var territory in _hoveredTerritories) territory.PaintOwnerWithoutApply();
        _clickHandler.FlushSelectedAll();
        _hoveredTerritories.Clear();
    }
}

/// <summary>
/// Resources mode: the player's and its puppets' territories show their products, the rest is black; any number of
/// them can be selected.
/// </summary>
public class TerritoryClickResourcesState : ITerritoryClickState
{
    private readonly TerritoryClickHandler _clickHandler;
    private List<Territory> _friendlyTerritories = [];

    public TerritoryClickResourcesState(TerritoryClickHandler clickHandler) => _clickHandler = clickHandler;

    public void OnEnter()
    {
        _friendlyTerritories = [];
        if (CampaignManager.PlayerCountry is { } player)
        {
            _friendlyTerritories.AddRange(player.Territories);
            foreach (var puppet in player.Diplomacy.GetPuppets()) _friendlyTerritories.AddRange(puppet.Territories);
        }

        TerritoryPanelLoader.Load(MapStateManager.State.ResourcesMode);
        // Black goes on everything first and products on top; in the reverse order the products
        // would be wiped out.
        foreach (var territory in TerritoryManager.GetAll()) territory.PaintWithoutApply(TerritoryPaint.Unfriendly);
        foreach (var territory in _friendlyTerritories) territory.PaintProduct();
        TerritoryPaint.Apply();
    }

    public void OnClick(Territory? territory)
    {
        if (territory is { HasOwner: true })
        {
            if (_clickHandler.IsSelected(territory))
            {
                territory.PaintProduct();
                TerritoryPaint.Apply();
                _clickHandler.RemoveSelected(territory);
                if (_clickHandler.SelectedCount == 0) _clickHandler.CanShowPanel = false;
                return;
            }

            // Foreign land fails this test and ownerless land the one above; both fall through to
            // the clearing below, as does a tap on nothing.
            if (_friendlyTerritories.Contains(territory))
            {
                _clickHandler.AddSelected(territory);
                territory.Paint(TerritoryPaint.Selected);
                _clickHandler.CanShowPanel = true;
                return;
            }
        }

        // Returns to product colours, not owner colours, because the mode is still active.
        foreach (var selected in _clickHandler.GetSelectedAll()) selected.PaintProduct();
        _clickHandler.FlushSelectedAll();
        _clickHandler.CanShowPanel = false;
        TerritoryPaint.Apply();
    }

    public void OnDoubleClick(Territory? territory)
    {
    }

    public void OnExit()
    {
        foreach (var territory in _clickHandler.GetSelectedAll()) territory.PaintOwnerWithoutApply();
        // Entry blackened the whole map, so every territory needs its owner colour back, not just
        // the friendly ones.
        foreach (var territory in TerritoryManager.GetAll()) territory.PaintOwnerWithoutApply();
        TerritoryPaint.Apply();
        _clickHandler.FlushSelectedAll();
        TerritoryPanelLoader.Unload(MapStateManager.State.ResourcesMode);
        _clickHandler.CanShowPanel = false;
    }
}

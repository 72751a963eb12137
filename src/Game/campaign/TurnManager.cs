using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Ads;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Movement;
using Quorv.UI;
using Quorv.UIToolkit.Modal;

namespace Quorv.Managers;

/// <summary>The turn number and calendar a turn event reports.</summary>
public class TurnEventArgs : EventArgs
{
    public int turn;
    public bool hasDate;
    public int startDate;
    public int currentDate;
}

/// <summary>The country about to play its turn.</summary>
public class PlayEventArgs : EventArgs
{
    public Country? country;
}

/// <summary>A country that plays its own turn while the turn changes hands.</summary>
public partial interface IPlayTurn
{
    Country MyCountry { get; }

    Task OnPlay();
}

/// <summary>
/// The campaign's turn counter, calendar and turn cycle. Ending the turn announces it, lets every registered
/// computer country play in registration order, pauses briefly, advances the counter and begins the new turn.
/// What else happens at turn boundaries hangs on its events.
/// </summary>
public partial class TurnManager : Component
{
    /// <summary>The game-time pause after the computer countries have played.</summary>
    public const int PauseAfterPlayMilliseconds = 300;

    /// <summary>A calendar year lasts this many turns.</summary>
    public const int TurnsPerYear = 3;

    private static TurnManager? _instance;

    public static TurnManager? Instance => _instance.OrNull();

    public event EventHandler<TurnEventArgs>? OnInitialize;

    /// <summary>Raised when a turn ends; its subscribers outlive the manager until they leave or the statics are reset.</summary>
    public static event EventHandler<TurnEventArgs>? OnEnd;

    public event EventHandler<TurnEventArgs>? OnBegin;

    public event EventHandler<PlayEventArgs>? OnPlay;

    private readonly List<IPlayTurn> _playTurnCountries = [];

    public int Turn { get; private set; }

    /// <summary>The participant whose turn started last; kept after the cycle.</summary>
    public IPlayTurn? CurrentCountry { get; private set; }

    /// <summary>True from the start of a transition until the new turn begins; screens refuse actions meanwhile.</summary>
    public static bool DuringTurnTransitions { get; set; }

    public bool HasDate { get; private set; }

    public int StartDate { get; private set; }

    public bool Initialized { get; private set; }

    public int CurrentDate => StartDate + (int)Math.Floor(Turn / (double)TurnsPerYear);

    public IReadOnlyList<IPlayTurn> PlayTurnCountries => _playTurnCountries;

    public static void ResetStatics()
    {
        _instance = null;
        OnEnd = null;
        DuringTurnTransitions = false;
    }

    private EngineLoop? _loop;
    private IDisposable? _pacing;

    protected override void Awake()
    {
        _instance = this;
        _loop = EngineLoop.Require();
        _pacing = _loop.AddFrameCallback(PaceFrames);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
        _pacing?.Dispose();
        _pacing = null;
        if (_loop is not null) _loop.FrameCapLifted = false;
    }

    /// <summary>
    /// The box a computer's turn is held up by: while the turn changes hands, the name of the first box (or dialog)
    /// on screen that waits for the player's answer; none otherwise, and none when boxes answer themselves.
    /// </summary>
    public static string? BoxHoldingUpTurn()
    {
        if (Popups.AutoAnswer || Instance is null || !DuringTurnTransitions) return null;
        if (Popups.Instance?.Open.FirstOrDefault(b => b.IsAlive() && b.IsOpen) is { } box) return box.GetType().Name;
        return ModalService.Instance is { IsShowing: true, CurrentContent: { } content } ? content.GetType().Name : null;
    }

    // The player only waits while the computer countries play: their frames run uncapped then, unless a box waits
    // for the player's answer, whose frames are the player's to watch.
    private void PaceFrames()
    {
        if (_loop is not null) _loop.FrameCapLifted = DuringTurnTransitions && BoxHoldingUpTurn() is null;
    }

    public void SetInstance() => _instance = this;

    /// <summary>Sets the turn and calendar of a new or restored campaign; its first turn begins without a begin pass.</summary>
    public void Initialize(int turn, bool hasDate, int startDate)
    {
        Turn = turn;
        HasDate = hasDate;
        StartDate = startDate;
        OnInitialize?.Invoke(this, new TurnEventArgs { turn = turn });
        Initialized = true;
    }

    public void Register(IPlayTurn player)
    {
        if (player is null || _playTurnCountries.Contains(player)) return;
        _playTurnCountries.Add(player);
    }

    public void Deregister(IPlayTurn player) => _playTurnCountries.Remove(player);

    /// <summary>Starts the transition; ignored while one runs.</summary>
    public void EndTurn()
    {
        if (DuringTurnTransitions) return;
        RunTurnTransition().Forget("[TurnManager] Turn transition");
    }

    /// <summary>For automated drivers: as <see cref="EndTurn"/>, completing when the transition has ended.</summary>
    public Task EndTurnTest() => DuringTurnTransitions ? Task.CompletedTask : RunTurnTransition();

    /// <summary>
    /// One turn change. A failure in the end-of-turn steps is logged and shown, and the cycle still goes on: the
    /// countries play, the counter advances and the new turn begins, so the game never stalls on one turn.
    /// </summary>
    public async Task RunTurnTransition()
    {
        DuringTurnTransitions = true;
        Guard(CameraLocker.Lock);
        Guard(() => OnEnd?.Invoke(this, Args()));
        Guard(() => MapStateManager.Instance?.SetState(MapStateManager.State.ObserveMode));
        await GuardAsync(Play);
        IncrementTurn();
        try
        {
            BeginNewTurn();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[TurnManager] The new turn did not begin cleanly");
            ShowTurnError(e);
        }
    }

    /// <summary>Every registered computer country plays, one after another, over the list as it was at the start.</summary>
    public async Task Play()
    {
        foreach (var participant in _playTurnCountries.ToList())
        {
            if (participant?.MyCountry?.Data is null) continue;
            try
            {
                var country = participant.MyCountry;
                if (country.Territories.Count == 0) continue;
                OnPlay?.Invoke(this, new PlayEventArgs { country = country });
                CurrentCountry = participant;
                await participant.OnPlay();
            }
            catch (Exception e)
            {
                Log.Exception(e, "[TurnManager] The turn of " + participant.MyCountry + " failed");
                ShowTurnError(e);
            }
        }

        await Async.Delay(PauseAfterPlayMilliseconds);
    }

    /// <summary>Opens the new turn; the camera is unlocked even when a step fails.</summary>
    public void BeginNewTurn()
    {
        DuringTurnTransitions = false;
        try
        {
            OnBegin?.Invoke(this, Args());
            CheckPeaceTreaties();
            MapStateManager.Instance?.ResetState();
            TerritoryManager.Instance?.RepaintFog();
            AdsManager.Instance?.TryShowTurnProgressionInterstitial(Turn);
        }
        finally
        {
            CameraLocker.Unlock();
        }
    }

    /// <summary>Counts every peace treaty down; one that runs out is removed and announced.</summary>
    public void CheckPeaceTreaties()
    {
        if (DiplomacyManager.Instance is not { } diplomacy) return;
        foreach (var treaty in diplomacy.GetPeaceTreaties().ToList())
        {
            treaty.remainingTurn--;
            if (treaty.remainingTurn > 0) continue;
            diplomacy.RemovePeaceTreaty(treaty);
            if (Popups.Get<InfoPopupBox>() is not { } popup) continue;
            var names = new Dictionary<string, object>
            {
                ["countryA"] = treaty.source?.Data.NameLocal ?? "",
                ["countryB"] = treaty.target?.Data.NameLocal ?? "",
            };
            popup.WithTitle(Texts.Get("peace_ends_label", "infos")).WithDesc(Texts.Get("peace_ends_desc", "infos", names)).Show();
        }
    }

    public void ShowTurnError(Exception exception)
    {
        try
        {
            Popups.Get<ErrorPopupBox>()?.WithDesc(exception.Message).Show();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[TurnManager] Showing the turn error failed");
        }
    }

    public void IncrementTurn() => Turn++;

    public void SetTurn(int turn) => Turn = turn;

    /// <summary>Moves to the first turn of the year.</summary>
    public void SetDate(int year) => Turn = (year - StartDate) * TurnsPerYear;

    private TurnEventArgs Args() => new() { turn = Turn, hasDate = HasDate, startDate = StartDate, currentDate = CurrentDate };

    private void Guard(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[TurnManager] An end-of-turn step failed");
            ShowTurnError(e);
        }
    }

    private async Task GuardAsync(Func<Task> step)
    {
        try
        {
            await step();
        }
        catch (Exception e)
        {
            Log.Exception(e, "[TurnManager] An end-of-turn step failed");
            ShowTurnError(e);
        }
    }
}

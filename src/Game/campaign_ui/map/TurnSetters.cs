/*
 * Keeps two pieces of turn information on screen in step with the turn manager: the date or turn
 * number, and the country now playing. Both components subscribe when enabled, remember the
 * manager they subscribed to, and unsubscribe from that same object when disabled. Each also fills
 * itself once on enabling, because the events only report later changes.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>The year of a campaign with a calendar, else the turn number, underlined in white.</summary>
public class TurnTextSetter : Component
{
    public Text? turnText;

    private readonly Color _originalColor = UtilsClass.GetColorFromString("FDF2C3");
    private TurnManager? _subscribed;

    protected override void OnEnable()
    {
        // The manager is kept in a field because Instance may have changed by the time OnDisable
        // has to remove these handlers.
        _subscribed = TurnManager.Instance;
        if (_subscribed is not null)
        {
            _subscribed.OnBegin += TurnManager_OnTurnBegin;
            _subscribed.OnInitialize += TurnManager_OnTurnBegin;
        }

        SetDateOnEnable().Forget("[TurnTextSetter] Date");
    }

    protected override void OnDisable()
    {
        if (_subscribed.OrNull() is { } turns)
        {
            turns.OnBegin -= TurnManager_OnTurnBegin;
            turns.OnInitialize -= TurnManager_OnTurnBegin;
        }

        _subscribed = null;
    }

    private void TurnManager_OnTurnBegin(object? sender, TurnEventArgs args) => Show(args.hasDate, args.currentDate, args.turn);

    private async Task SetDateOnEnable()
    {
        // The date is not readable until the manager is initialised, so this polls once per frame.
        // Destruction is checked on each pass and again after the loop, since either can happen
        // during an await.
        while (TurnManager.Instance is not { Initialized: true })
        {
            if (IsDestroyed) return;
            await Async.NextFrame();
        }

        if (IsDestroyed) return;
        var turns = TurnManager.Instance;
        Show(turns.HasDate, turns.CurrentDate, turns.Turn);
    }

    private void Show(bool hasDate, int year, int turn)
    {
        if (turnText is null) return;
        // With a calendar and year 1200 the text reads 1200 in the original colour; without one,
        // turn 7 reads 7 in underlined white.
        SetTexts(hasDate ? year : turn);
        turnText.Color = hasDate ? _originalColor : Color.White;
        turnText.Underline = !hasDate;
    }

    public void SetTexts(int value)
    {
        if (turnText is not null) turnText.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The flag and name of the computer country now playing, while the turn changes hands.</summary>
public class TurnUISetter : Component
{
    public Image? countryIconImage;
    public Text? countryNameText;

    private TurnManager? _subscribed;

    protected override void OnEnable()
    {
        _subscribed = TurnManager.Instance;
        if (_subscribed is null) return;
        _subscribed.OnPlay += TurnManager_OnPlay;
        if (_subscribed.CurrentCountry?.MyCountry is { } current)
        {
            Show(current.Data.Icon, current.Data.NameLocal);
            return;
        }

        // With no current country, or one whose MyCountry is null, the display falls back to the
        // wasteland.
        Show(WastelandIcon(), Texts.Get("wasteland", "countries"));
    }

    protected override void OnDisable()
    {
        if (_subscribed.OrNull() is { } turns) turns.OnPlay -= TurnManager_OnPlay;
        _subscribed = null;
    }

    private void TurnManager_OnPlay(object? sender, PlayEventArgs args)
    {
        // An event without a country leaves the previous flag and name in place.
        if (countryIconImage is null || countryNameText is null || args.country is not { } country) return;
        Show(country.Data.Icon, country.Data.NameLocal);
    }

    private void Show(Flaglings.Engine.Content.Sprite? icon, string name)
    {
        if (countryIconImage is not null) countryIconImage.Sprite = icon;
        if (countryNameText is not null) countryNameText.Value = name;
    }

    private static Flaglings.Engine.Content.Sprite? WastelandIcon()
    {
        try
        {
            return Assets.I.wastelandIcon;
        }
        catch (InvalidOperationException)
        {
            // Assets that cannot be reached cost only the picture: Show still writes the
            // wasteland's name.
            return null;
        }
    }
}

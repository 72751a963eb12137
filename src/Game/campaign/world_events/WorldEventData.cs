using Flaglings.Engine;
using Flaglings.Engine.Content;
using Quorv.Countries;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Scenes;
using Quorv.Utils;

namespace Quorv.WorldEvents;

/// <summary>
/// A scripted event of a campaign: a built-in one (<see cref="WorldEventData"/>) or one of a custom campaign. The
/// trigger asks its timing, then <see cref="CanTrigger"/>, then runs <see cref="Trigger"/>.
/// </summary>
public interface IWorldEvent
{
    /// <summary>The event fires by calendar year rather than by turn.</summary>
    bool UseDate { get; }

    int TriggerDate { get; }

    /// <summary>Tested again at every turn begin instead of only at its date or arrival turn.</summary>
    bool InfiniteCheck { get; }

    bool LoopTrigger { get; }

    /// <summary>A looping event fires only on turns below this.</summary>
    int TurnLimitForLooping { get; }

    /// <summary>The turn at which the event is due, or the period of a looping event.</summary>
    int CalculateArrivalTurn();

    void Trigger();

    bool CanTrigger();
}

/// <summary>The base of the built-in world events: timing, texts, cinematic and sound come with the asset.</summary>
public abstract partial class WorldEventData : DataAsset, IWorldEvent
{
    public int triggerTurnMin = 1;
    public int triggerTurnMax = 100;
    public bool loopTrigger;
    public int turnLimitForLooping = 1000;
    public bool useDate;
    public int triggerDate;
    public bool infiniteCheck;
    public Sprite? icon;
    public LocalString nameLocal;
    public LocalString infoLocal;
    public LocalString triggerDisplayText;
    public SceneReference sceneReference = new();
    public AudioPlay audioPlayData;

    public bool UseDate => useDate;
    public int TriggerDate => triggerDate;
    public bool InfiniteCheck => infiniteCheck;
    public bool LoopTrigger => loopTrigger;
    public int TurnLimitForLooping => turnLimitForLooping;

    /// <summary>A turn drawn from <see cref="triggerTurnMin"/> up to, not including, <see cref="triggerTurnMax"/>.</summary>
    public virtual int CalculateArrivalTurn() =>
        triggerTurnMax <= triggerTurnMin ? triggerTurnMin : UtilsClass.RandValue(triggerTurnMin, triggerTurnMax);

    public abstract void Trigger();

    public abstract bool CanTrigger();

    /// <summary>In the campaign and holding at least one territory.</summary>
    public static bool Exists(Country? country) => country is not null && (CampaignManager.Instance?.IsAliveOnMap(country) ?? false);
}

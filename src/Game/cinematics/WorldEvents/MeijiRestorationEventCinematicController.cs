/*
 * Stages a change of country on one set of scene objects. Prepare dresses the cast in Tokugawa
 * looks, records how large each new building is and hides it. EventSequence then runs on scaled
 * waits: countdown, background fade, soldiers, citizens, buildings. The recorded sizes link the
 * two halves, so Prepare has to run before the sequence.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Quorv.Data;
using Quorv.Entities;
using static Quorv.World.CinematicStage;

namespace Quorv.World;

/// <summary>
/// The Meiji restoration, in the older style: the cast starts in the shogunate's look and, after a countdown in
/// the game's scaled time, the soldiers, the people and the buildings change over to the Empire's one by one.
/// </summary>
public class MeijiRestorationEventCinematicController : EventCinematicController
{
    public const float BackgroundLerpDuration = 2f;
    public const float BuildingScaleDuration = 0.5f;
    public const float UnitScaleDuration = 0.5f;
    public const float StepDelay = 0.5f;

    public CitizensWandering[] citizensWandering = [];
    public Unit[] units = [];
    public GameObject[] oldBuildings = [];
    public GameObject[] newBuildings = [];
    /// <summary>
    /// Paired with units by index: entry i is what takes the place of units[i].
    /// </summary>
    public UnitData[] newUnitDatas = [];
    public CountryData? tokugawaData;
    public CountryData? japaneseEmpireData;
    public SpriteRenderer? background;
    public float eventCountdownTimer = 5f;

    /// <summary>
    /// Full size of each new building, by index in newBuildings. It is read before the sequence
    /// shrinks them to zero, as nothing else remembers the size to grow back to.
    /// </summary>
    private Vector3[] _newBuildingScales = [];
    private readonly List<Unit> _newUnits = [];

    /// <summary>The Empire's soldiers that took the old ones' places.</summary>
    public IReadOnlyList<Unit> NewUnits => _newUnits;

    protected override string SequenceName => "MeijiRestoration";

    protected override bool Prepare()
    {
        _newBuildingScales = new Vector3[newBuildings.Length];
        for (var i = 0; i < newBuildings.Length; i++)
        {
            _newBuildingScales[i] = newBuildings[i].Transform.LocalScale;
            newBuildings[i].SetActive(false);
        }

        foreach (var citizen in citizensWandering) citizen.Graphics?.SetBodyFromCountry(tokugawaData);
        foreach (var soldier in units)
        {
            if (soldier.Gfx is not { } gfx) continue;
            gfx.SetBodyFromCountry(tokugawaData);
            gfx.EquipHat(tokugawaData?.HatMain);
            gfx.EquipCoat(tokugawaData?.CoatOverride);
        }
        return true;
    }

    protected override Task PlaySequence(CancellationToken token) => EventSequence(token);

    private async Task EventSequence(CancellationToken token)
    {
        // With the default 5 second countdown, soldiers change at 7 seconds, citizens at 8 and
        // buildings at 8.5.
        await Wait(eventCountdownTimer, token, unscaled: false);

        if (background is not null)
            _ = Tween.To(() => background.Color, c => background.Color = c, new Color(1f, 1f, 1f, 1f), BackgroundLerpDuration).SetTarget(background);
        // The tween is not awaited, so this wait of equal length holds the soldiers back until the
        // fade is due to end.
        await Wait(BackgroundLerpDuration, token, unscaled: false);

        PlayBlob();
        for (var i = 0; i < units.Length; i++)
        {
            var soldier = units[i];
            // The pose is copied from the old soldier so that the replacement stands, turns and
            // finally measures the same.
            var at = soldier.Transform.Position;
            var scale = soldier.Transform.LocalScale;
            var rotation = soldier.Transform.Rotation;
            soldier.GameObject.SetActive(false);
            // The old soldier is already hidden here, so a missing entry leaves the place empty.
            // With five units and three datas, the last two vanish without a successor.
            if (i >= newUnitDatas.Length || newUnitDatas[i] is not { } data || japaneseEmpireData is null) continue;
            if (Unit.Create(data, at, Transform, japaneseEmpireData) is not { } replacement) continue;
            replacement.Transform.Rotation = rotation;
            // Starts from nothing so that the tween can pop it up to the old soldier's scale.
            replacement.Transform.LocalScale = Vector3.Zero;
            _ = replacement.Transform.ScaleTo(scale, UnitScaleDuration).SetEase(Ease.OutBack).SetTarget(replacement.Transform);
            SetLayerRecursively(replacement.GameObject, WaterLayer());
            _newUnits.Add(replacement);
        }

        await Wait(1f, token, unscaled: false);

        PlayBlob();
        foreach (var citizen in citizensWandering) citizen.Graphics?.SetBodyFromCountry(japaneseEmpireData);
        await Wait(StepDelay, token, unscaled: false);

        PlayBlob();
        foreach (var old in oldBuildings) old.SetActive(false);
        for (var i = 0; i < newBuildings.Length; i++)
        {
            var building = newBuildings[i];
            building.SetActive(true);
            building.Transform.LocalScale = Vector3.Zero;
            // The growth is not awaited, so the sequence ends while the buildings are still
            // scaling up.
            _ = building.Transform.ScaleTo(_newBuildingScales[i], BuildingScaleDuration).SetEase(Ease.OutBack).SetTarget(building.Transform);
        }
    }
}

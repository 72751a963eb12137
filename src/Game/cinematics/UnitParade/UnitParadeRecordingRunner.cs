/*
 * Plays a parade as a small state machine that takes one step per Update. BeginSession clears the
 * previous session, gathers the cameras, groups the entries by country and announces the first
 * one. StepFrame then takes each country through its phases until the last one is over or Fail
 * stops the session, while SpawnEntry creates each marching group and points the cameras at it.
 * currentFrame and nextSpawnFrame set the timing; lastSpawnedUnitTransform decides when a country
 * is over.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;

namespace Quorv.World.UnitParade;

/// <summary>
/// Runs one parade session in the recorder's tool scene, counted in frames: each country is announced, its groups
/// spawn on the frames of the schedule and march right, the cameras follow the newest group, and the next country
/// begins once the last group of the current one has crossed the transition line.
/// </summary>
public class UnitParadeRecordingRunner : Component
{
    public const float GroundLineY = -5.49f;

    public enum Phase
    {
        Intro = 0,
        Spawning = 1,
        WaitingForLastUnit = 2,
    }

    /// <summary>
    /// Units holds at least one entry, since the scheduler creates a group only when it meets a
    /// country's first entry; the Intro phase relies on this.
    /// </summary>
    public sealed record CountryUnitGroup(CountryData Country, IReadOnlyList<UnitParadeUnitEntry> Units);

    public Transform? spawnAnchor;
    public Transform? countrySpawnArea;
    public UnitParadeRecordPreset? autoStartPreset;
    public bool autoStartOnStart = true;

    private readonly List<UnitParadeFollowCamera> paradeCameras = [];
    private readonly List<GameObject> spawnedGroups = [];
    private UnitParadeRecordPreset? preset;
    private UnitParadeSchedule schedule = UnitParadeSchedule.Empty;
    private UnitParadeCountryPresenter? countryPresenter;
    /// <summary>
    /// nextSpawnFrame is an absolute frame on the currentFrame count: the end of the intro at
    /// first, then the end of the newest group's slot.
    /// </summary>
    private int currentFrame, currentGroupIndex, currentUnitInGroup, nextSpawnFrame;
    private bool activeJob, completed, failed;
    private string? failureReason;
    private List<CountryUnitGroup> countryGroups = [];
    private Phase currentPhase;
    private Transform? lastSpawnedUnitTransform;

    public int CurrentFrame => currentFrame;
    public int TotalFrames => schedule.TotalFrames;
    public bool IsRunning => activeJob;
    public bool IsCompleted => completed;
    public bool HasFailed => failed;
    public string? FailureReason => failureReason;
    public Phase CurrentPhase => currentPhase;
    public IReadOnlyList<GameObject> SpawnedGroups => spawnedGroups;
    public UnitParadeCountryPresenter? CountryPresenter => countryPresenter;

    protected override void Start()
    {
        // A session begun by other code before Start is left running.
        if (autoStartOnStart && !activeJob && autoStartPreset is not null) BeginSession(autoStartPreset);
    }

    public void BeginSession(UnitParadeRecordPreset? newPreset)
    {
        if (newPreset is null)
        {
            activeJob = false;
            completed = false;
            failed = true;
            failureReason = "Unit parade recorder has no preset.";
            return;
        }

        preset = newPreset;
        // Has to run before the cameras and the presenter are replaced below, because it releases
        // the old ones.
        ClearGroups();
        currentPhase = Phase.Intro;
        lastSpawnedUnitTransform = null;
        completed = failed = false;
        failureReason = null;
        currentFrame = currentGroupIndex = currentUnitInGroup = nextSpawnFrame = 0;

        paradeCameras.Clear();
        paradeCameras.AddRange(GetComponentsInChildren<UnitParadeFollowCamera>(includeInactive: true));
        foreach (var camera in paradeCameras) camera.SetTarget(null);

        // Read only for TotalFrames; the spawning itself runs on the counters and phases, not on
        // the schedule's events.
        schedule = UnitParadeScheduler.Build(preset);
        countryGroups = UnitParadeScheduler.GroupByCountry(preset.units).Select(g => new CountryUnitGroup(g.Country, g.Entries)).ToList();

        var spot = countrySpawnArea ?? Transform.Find("CountrySpawnArea");
        countryPresenter = spot is not null ? new UnitParadeCountryPresenter(spot) : null;

        // A preset whose entries all lack a country has nothing to parade: the session ends at once rather than
        // running without a group to begin.
        if (countryGroups.Count == 0)
        {
            activeJob = false;
            completed = true;
            return;
        }

        BeginCountryGroup(0);
        activeJob = true;
    }

    /// <summary>
    /// Groups already spawned stay in the scene until the next BeginSession; the driver sees
    /// HasFailed and stops filming.
    /// </summary>
    public void Fail(string message)
    {
        activeJob = false;
        failed = true;
        failureReason = message;
        Log.Error("[UnitParadeRecordingRunner] " + message);
    }

    private void BeginCountryGroup(int index)
    {
        currentGroupIndex = index;
        currentUnitInGroup = 0;
        currentPhase = Phase.Intro;
        lastSpawnedUnitTransform = null;
        nextSpawnFrame = currentFrame + preset!.CountryIntroFrames;
        countryPresenter?.Present(countryGroups[index].Country);
    }

    protected override void Update()
    {
        if (!activeJob || preset is null) return;
        StepFrame();
        // Counted after the step, so the first step sees frame 0.
        currentFrame++;
    }

    private void StepFrame()
    {
        var group = countryGroups[currentGroupIndex];
        switch (currentPhase)
        {
            case Phase.Intro:
                // With a 30-frame intro begun at frame 0, the first group spawns at frame 30; with
                // no intro it spawns at frame 0.
                if (currentFrame < nextSpawnFrame) return;
                currentPhase = Phase.Spawning;
                SpawnEntry(group, group.Units[currentUnitInGroup]);
                return;
            case Phase.Spawning:
                if (currentFrame < nextSpawnFrame) return;
                // The last group's slot must run out as well before the wait begins: an unmounted
                // group at 30 and a mounted one at 105 lead to the wait at 210 with the default
                // slots.
                currentUnitInGroup++;
                if (currentUnitInGroup < group.Units.Count) SpawnEntry(group, group.Units[currentUnitInGroup]);
                else currentPhase = Phase.WaitingForLastUnit;
                return;
            case Phase.WaitingForLastUnit:
                // A group that no longer exists counts as having crossed, so its removal cannot
                // hold up the parade.
                if (lastSpawnedUnitTransform.IsAlive() && lastSpawnedUnitTransform.Position.X < preset!.countryTransitionX) return;
                if (currentGroupIndex + 1 < countryGroups.Count)
                {
                    BeginCountryGroup(currentGroupIndex + 1);
                    return;
                }

                activeJob = false;
                completed = true;
                return;
        }
    }

    private void SpawnEntry(CountryUnitGroup group, UnitParadeUnitEntry entry)
    {
        // Grouping has already dropped entries without a country, so in practice this catches
        // missing unit data.
        if (entry.unitData is null || entry.countryData is null)
        {
            Fail("Unit entry for " + group.Country.Name + " is missing data.");
            return;
        }

        var level = entry.levelOverride >= 1 ? entry.levelOverride : preset!.level;
        var at = spawnAnchor.IsAlive() ? spawnAnchor.Position : new Vector3(preset!.spawnX, preset.spawnY, 0f);
        var deploy = new UnitDeploy(entry.unitData, level, entry.countryData);
        var created = UnitGroupCreator.CreateDirectNpc(deploy, at, Vector3.UnitX);
        if (created is null)
        {
            Fail("Failed to spawn unit group for " + entry.DisplayName + ".");
            return;
        }

        // Moves the group by the anchor's distance from the ground line instead of setting its
        // height: a spawn at -4.49 lifts it by 1, the default -5.49 leaves it alone.
        if (MathF.Abs(at.Y - GroundLineY) > 0.001f) created.Transform.Position += new Vector3(0f, at.Y - GroundLineY, 0f);
        created.GameObject.Name = "Parade_" + group.Country.Name + "_" + entry.DisplayName;
        spawnedGroups.Add(created.GameObject);
        lastSpawnedUnitTransform = created.Transform;
        created.GameObject.AddComponent<UnitParadeGroupMover>().Setup(created, preset!.moveSpeed, preset.cleanupX);
        foreach (var camera in paradeCameras) camera.SetTarget(created.Transform);
        // The entry just spawned sets the gap behind it, so a mounted group delays the one after
        // it.
        nextSpawnFrame = currentFrame + preset.SlotFramesFor(entry);
    }

    private void ClearGroups()
    {
        foreach (var group in spawnedGroups)
        {
            if (!group.IsAlive()) continue;
            // Switched off as well as destroyed, so a leftover group is inactive when the new
            // session starts, whenever the destroy takes effect.
            group.SetActive(false);
            GameObject.Destroy(group);
        }

        spawnedGroups.Clear();
        foreach (var camera in paradeCameras) camera.SetTarget(null);
        countryPresenter?.Dismiss();
        countryPresenter = null;
        countryGroups = [];
    }
}

/*
 * Plays the showcase live on the stage, one country after another, while a recording job films it.
 * BeginSession resets the state, builds the schedule and starts entry 0; each entry runs as a
 * tween sequence whose completion starts the next, until the index passes the last slot and the
 * session completes. The presenter owns the creation and removal of the Flagling, and the runner
 * keeps its own reference to it for the shadow, so both are cleared together. Update only counts
 * frames and adjusts the shadow; it does not move the show on.
 */
using System.Globalization;
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Quorv.Data;
using Quorv.Entities;
using Quorv.World.Recording;

namespace Quorv.World.CountryShowcase;

/// <summary>Shows one country's Flagling at a time at the presenter spot.</summary>
public sealed class CountryShowcaseCountryPresenter
{
    public CountryShowcaseCountryPresenter(Transform? presenterAnchor, Transform? spawnAnchor)
    {
        this.presenterAnchor = presenterAnchor;
        this.spawnAnchor = spawnAnchor;
    }

    public readonly Transform? presenterAnchor;
    public readonly Transform? spawnAnchor;
    public Unit? activeFlagling;

    /// <summary>The country's Flagling at the spawn spot under the presenter anchor, at scale 0 and happy; none without a country or anchors.</summary>
    public Unit? Present(CountryData? country)
    {
        // Removes the previous Flagling first, even when the checks below then return null, so the
        // spot holds one at most.
        Dismiss();
        if (country is null || presenterAnchor is null || spawnAnchor is null) return null;
        var flagling = Unit.Create(country, spawnAnchor.Position, presenterAnchor);
        if (!flagling.IsAlive()) return null;
        flagling.GameObject.Name = "CountryShowcase_" + country.Name;
        // Dressed before it shrinks to nothing: the parts fit their culling box at full size.
        flagling.Gfx?.SetEye(UnitGraphics.Eye.Happy);
        flagling.Gfx?.SetActiveOuterShadow(false);
        // The runner's reveal tween grows it from this zero scale.
        flagling.Transform.LocalScale = Vector3.Zero;
        activeFlagling = flagling;
        return flagling;
    }

    public void Dismiss()
    {
        if (activeFlagling.IsAlive())
        {
            // Hidden before it is destroyed, so it is out of the picture whenever the destruction
            // takes effect.
            activeFlagling!.GameObject.SetActive(false);
            GameObject.Destroy(activeFlagling.GameObject);
        }

        activeFlagling = null;
    }
}

/// <summary>
/// Runs a country showcase: each country's Flagling pops up, hops, shrinks away, and after a pause the next one
/// comes, while a ground shadow under the spot grows and fades with it. The animation runs on time; the recording
/// driver steps the engine at 1 ÷ fps so the phases fall into the schedule's frame windows.
/// </summary>
public sealed class CountryShowcaseRecordingRunner : Component, IRecordingSession
{
    public Transform? spawnAnchor;
    public Transform? presenterAnchor;
    public Transform? groundShadow;

    private CountryShowcaseRecordPreset? preset;
    private CountryShowcaseSchedule? schedule;
    private CountryShowcaseCountryPresenter? countryPresenter;
    private Sequence? sequence;
    private int currentFrame;
    private int currentEntryIndex;
    /// <summary>
    /// At most one of running, completed and failed is true once a call into the runner has
    /// returned; all three are false before the first session.
    /// </summary>
    private bool activeJob;
    private bool completed;
    private bool failed;
    private string failureReason = "";
    private Vector3 shadowBaseScale = Vector3.One;
    private SpriteRenderer? shadowRenderer;
    private float shadowBaseOpacity = 1f;
    private float activePresentedScale = 1f;
    private Unit? activeFlagling;

    public int CurrentFrame => currentFrame;
    public int TotalFrames => schedule?.TotalFrames ?? 0;
    public bool IsRunning => activeJob;
    public bool IsCompleted => completed;
    public bool HasFailed => failed;
    public string FailureReason => failureReason;
    public int CurrentEntryIndex => currentEntryIndex;
    /// <summary>
    /// Gives null for a Flagling that has been destroyed, even while the field still refers to it.
    /// </summary>
    public Unit? ActiveFlagling => activeFlagling.IsAlive() ? activeFlagling : null;
    public CountryShowcaseSchedule? Schedule => schedule;

    protected override void Awake() => RememberShadow();

    /// <summary>Takes the shadow's resting scale and opacity; a shadow set after the runner woke is read here.</summary>
    public void RememberShadow()
    {
        if (groundShadow is null) return;
        shadowBaseScale = groundShadow.LocalScale;
        shadowRenderer = groundShadow.GameObject.GetComponent<SpriteRenderer>();
        shadowBaseOpacity = shadowRenderer?.Color.a ?? 1f;
    }

    public void BeginSession(CountryShowcaseRecordPreset? showcasePreset)
    {
        // The old sequence has to go first, since its completion would otherwise start an entry in
        // the middle of the new session. The old presenter is dismissed before it is replaced
        // below, because the new one knows nothing of its Flagling.
        KillSequence();
        countryPresenter?.Dismiss();
        activeFlagling = null;
        preset = showcasePreset;
        currentFrame = 0;
        currentEntryIndex = 0;
        completed = false;
        failed = false;
        failureReason = "";
        activePresentedScale = showcasePreset is null ? 1f : showcasePreset.PresentedScale;

        if (spawnAnchor is null || presenterAnchor is null)
        {
            Fail("Country showcase scene is missing presenter anchors.");
            return;
        }

        // A null preset gives the empty schedule and so ends in the failure below; past that check
        // the preset is not null.
        schedule = CountryShowcaseScheduler.Build(showcasePreset);
        if (schedule.Slots.Count == 0)
        {
            Fail("Country showcase preset has no valid entries.");
            return;
        }

        countryPresenter = new CountryShowcaseCountryPresenter(presenterAnchor, spawnAnchor);
        ShowShadow();
        activeJob = true;
        BeginEntry(0);
    }

    public void Fail(string message)
    {
        // Stopping removes the Flagling and hides the shadow, so nothing of the show stays on
        // stage after a failure.
        Stop();
        activeJob = false;
        completed = false;
        failed = true;
        failureReason = message;
    }

    protected override void Update()
    {
        if (!activeJob) return;
        // Counts only while a session runs: it is 0 at the start and 1 after the first update.
        currentFrame++;
        UpdateShadow();
    }

    /// <summary>
    /// Without this the sequence could outlive the runner and call BeginEntry on it.
    /// </summary>
    protected override void OnDestroy() => KillSequence();

    private void BeginEntry(int index)
    {
        if (preset is null || schedule is null)
        {
            Fail("Country showcase runner lost its preset.");
            return;
        }

        // Reached from the completion of the last entry: with three slots, entry 2 asks for index
        // 3 and the session completes.
        if (index >= schedule.Slots.Count)
        {
            Complete();
            return;
        }

        currentEntryIndex = index;
        // Checked only when the show gets here, so a missing country in a later entry fails the
        // session after the earlier ones have played. The message counts entries from 1.
        if (schedule.Slots[index].Entry?.country is not { } country)
        {
            Fail(string.Format(CultureInfo.InvariantCulture, "Country showcase entry #{0} is missing a country.", index + 1));
            return;
        }

        var flagling = countryPresenter?.Present(country);
        if (flagling is null)
        {
            Fail("Failed to spawn showcase country '" + country.Name + "'.");
            return;
        }

        activeFlagling = flagling;
        var body = flagling.Transform;
        // Grow, start hopping, hold, shrink, stop hopping, pause. The field is cleared first on
        // completion, so that the Complete or Fail that BeginEntry may lead to does not kill the
        // sequence that is just finishing.
        sequence = Tween.Sequence()
            .Append(body.ScaleTo(activePresentedScale, preset.RevealDurationSeconds).SetEase(Ease.OutBack))
            .AppendCallback(() => Jump(flagling, true))
            .AppendInterval(preset.HoldDurationSeconds)
            .Append(body.ScaleTo(0f, preset.ExitDurationSeconds).SetEase(Ease.InBack))
            .AppendCallback(() => Jump(flagling, false))
            .AppendInterval(preset.BufferDurationSeconds)
            .OnComplete(() =>
            {
                sequence = null;
                countryPresenter?.Dismiss();
                activeFlagling = null;
                BeginEntry(index + 1);
            });
    }

    private static void Jump(Unit flagling, bool on)
    {
        // The Flagling may be gone by the time the sequence calls back, so it is checked again
        // here.
        if (flagling.IsAlive()) flagling.Gfx?.PlayHappyJumpAnimation(on);
    }

    private void Complete()
    {
        Stop();
        activeJob = false;
        completed = true;
    }

    private void Stop()
    {
        KillSequence();
        countryPresenter?.Dismiss();
        activeFlagling = null;
        HideShadow();
    }

    private void KillSequence()
    {
        // The field is emptied before the kill, so code that runs during it finds no sequence, and
        // a second call does nothing.
        var running = sequence;
        sequence = null;
        running?.Kill();
    }

    private void ShowShadow()
    {
        if (groundShadow is null) return;
        groundShadow.GameObject.SetActive(true);
        SetShadow(0f);
    }

    private void HideShadow() => groundShadow?.GameObject.SetActive(false);

    private void UpdateShadow()
    {
        if (groundShadow is null) return;
        var k = 0f;
        if (activeFlagling.IsAlive())
        {
            var scale = activeFlagling!.Transform.LocalScale.X;
            // The easing overshoots the presented scale, so the ratio is clamped to 1 and the
            // shadow never grows past its resting size. The divisor is at least 0.1, the lower
            // limit of PresentedScale.
            k = scale <= 0.001f ? 0f : Math.Clamp(scale / activePresentedScale, 0f, 1f);
        }

        SetShadow(k);
    }

    private void SetShadow(float k)
    {
        // Size runs from 72% to 100% of the resting scale and opacity from 20% to 100%. With the
        // built stage, k = 0.5 gives a width of 2.6 × 0.86 = 2.236 and an alpha of 0.45 × 0.6 =
        // 0.27.
        groundShadow!.LocalScale = shadowBaseScale * (0.72f + 0.28f * k);
        if (shadowRenderer is null) return;
        var c = shadowRenderer.Color;
        shadowRenderer.Color = new Color(c.r, c.g, c.b, shadowBaseOpacity * (0.2f + 0.8f * k));
    }
}

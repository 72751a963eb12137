/*
 * Plays a timed sequence with one actor, one text label and one letter sprite. The base class
 * calls Prepare, which checks the references, fills in missing data and records where the label
 * and letter start, then runs PlaySequence once. Each step starts tweens without awaiting them,
 * and the sequence separately waits the matching time, so durations and waits must agree. Both
 * messages share one label, so the recorded start position and KillTextTweens are what separate
 * the first message from the second. OnStopped ends the tweens and destroys the actor.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.Tweens;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Utils;
using static Quorv.World.CinematicStage;

namespace Quorv.World;

/// <summary>
/// The Ems dispatch: Prussia comes up in the Empire's hat, the edited dispatch shows in red and rises away, then the
/// dispatch as France read it shows in blue with the treaty sound while the letter slides off. Five seconds, the
/// time the event's box keeps its OK locked; everything runs in real time.
/// </summary>
public class EmsDispatchEventCinematicController : EventCinematicController
{
    /// <summary>
    /// Table and keys serve twice: they build the default references below and act as the fallback
    /// in Text when a reference is empty.
    /// </summary>
    public const string DispatchMessageTable = "campaign_s";
    public const string EditedMessageKey = "we_emsdispatch_edited";
    public const string DispatchMessageKey = "we_emsdispatch_senttofrance";
    public const string TreatySignedAudioName = "peaceTreaty";

    /// <summary>
    /// Gives the actor's position but not its size, which comes from actorScale; its own sprites
    /// are hidden in PrepareScene.
    /// </summary>
    public Transform? prussiaLocation;
    public TextRenderer? editedTextLabel;
    public SpriteRenderer? emsLetterRenderer;

    /// <summary>
    /// May be left unset: TryResolveData then fills the gaps from the running campaign or the
    /// catalogue.
    /// </summary>
    public CountryData? prussiaData;
    public HatData? germanEmpireHat;

    public LocalizedStringReference editedMessage = new(DispatchMessageTable, EditedMessageKey);
    public LocalizedStringReference dispatchMessage = new(DispatchMessageTable, DispatchMessageKey);

    /// <summary>
    /// Seconds of real time from the start of the sequence; the second message gets whatever the
    /// earlier steps leave of it.
    /// </summary>
    public float totalDuration = 5f;
    public float initialDelay = 0.15f;
    public float spawnDuration = 0.35f;
    /// <summary>
    /// Counted from the start of the sequence, not from the actor's appearance, so initialDelay is
    /// subtracted before waiting for it.
    /// </summary>
    public float editedRevealTime = 1f;
    public float editedHoldDuration = 1.1f;
    public float editedFadeDuration = 0.6f;
    public Vector3 actorScale = new(9f, 9f, 9f);
    public float textMoveUpDistance = 7f;
    public float letterMoveDistance = 28f;
    public float letterMoveDuration = 0.45f;
    public Color editedTextColor = new(0.86f, 0.32f, 0.28f, 1f);
    public Color dispatchTextColor = new(0.45f, 0.64f, 0.86f, 1f);

    private Unit? _prussiaActor;
    /// <summary>
    /// Rest positions and colour taken in PrepareScene, before any tween runs; later steps reset to
    /// them rather than to the current values.
    /// </summary>
    private Vector3 _textStartLocalPosition;
    private Vector3 _letterStartLocalPosition;
    private Color _letterStartColor;
    private Tween? _spawnTween, _textMoveTween, _textFadeTween, _letterMoveTween, _letterFadeTween;

    public Unit? PrussiaActor => _prussiaActor.OrNull();

    protected override string SequenceName => "EmsDispatch";

    protected override bool Prepare()
    {
        if (!ValidateSceneReferences() || !TryResolveData())
            return false;

        PrepareScene();
        return true;
    }

    /// <summary>
    /// Tweens are killed before the actor goes, because one of them scales its transform while
    /// others drive the label and letter, which are not destroyed here. Null entries are skipped,
    /// so stopping before a step has run is fine.
    /// </summary>
    protected override void OnStopped()
    {
        foreach (var tween in new[] { _spawnTween, _textMoveTween, _textFadeTween, _letterMoveTween, _letterFadeTween }) tween?.Kill();
        _spawnTween = _textMoveTween = _textFadeTween = _letterMoveTween = _letterFadeTween = null;
        DestroyAlive(_prussiaActor);
        _prussiaActor = null;
    }

    /// <summary>
    /// Must pass before PrepareScene, which uses all three references without checking them again.
    /// </summary>
    private bool ValidateSceneReferences()
    {
        if (prussiaLocation.IsAlive() && editedTextLabel.IsAlive() && emsLetterRenderer.IsAlive()) return true;
        Log.Error("Ems Dispatch TV is missing required scene references.");
        return false;
    }

    /// <summary>
    /// Values already assigned win, and the catalogue is loaded just when one is missing. The hat
    /// stays null when the Empire or its main hat can't be found, and that fails Prepare as a
    /// missing Prussia does.
    /// </summary>
    private bool TryResolveData()
    {
        if (prussiaData is not null && germanEmpireHat is not null) return true;
        EnsureCountries();
        prussiaData ??= CampaignOrCatalogueCountry("Prussia");
        germanEmpireHat ??= CampaignOrCatalogueCountry("German Empire")?.HatMain;
        if (prussiaData is not null && germanEmpireHat is not null) return true;
        Log.Error("Ems Dispatch TV requires serialized Prussia and German Empire visual data.");
        return false;
    }

    private void PrepareScene()
    {
        HideAnchorSprites(prussiaLocation!.GameObject);
        _textStartLocalPosition = editedTextLabel!.Transform.LocalPosition;
        // Inactive and at alpha 0 until ShowEditedText, so no text shows during the opening delay.
        editedTextLabel.GameObject.SetActive(false);
        SetTextState(GetEditedMessage(), editedTextColor, 0f);
        _letterStartLocalPosition = emsLetterRenderer!.Transform.LocalPosition;
        _letterStartColor = emsLetterRenderer.Color;
        emsLetterRenderer.Transform.LocalPosition = _letterStartLocalPosition;
        emsLetterRenderer.Color = _letterStartColor;
    }

    /// <summary>
    /// With the defaults the actor appears at 0.15 s, the edited text at 1 s, its fade starts at
    /// 2.1 s and the second text comes up at 2.7 s, leaving 2.3 s of the five. When it returns, the
    /// base class moves the state to Holding.
    /// </summary>
    protected override async Task PlaySequence(CancellationToken token)
    {
        await Async.Delay(TimeSpan.FromSeconds(Math.Max(0f, initialDelay)), unscaled: true, token);
        SpawnPrussiaActor();
        // Subtracts the time already spent: 1 - 0.15 leaves 0.85 s. If initialDelay is the longer,
        // there is no further wait and the text follows the actor at once.
        await Wait(Math.Max(0f, editedRevealTime - initialDelay), token);
        ShowEditedText();
        await Wait(editedHoldDuration, token);
        AnimateEditedTextOut();
        await Wait(editedFadeDuration, token);
        var rest = totalDuration - GetSentStartTime();
        // The floor keeps the tween's duration above zero when the earlier steps have used up
        // totalDuration; the wait below then drops to nothing.
        ShowDispatchText(Math.Max(0.01f, rest));
        AnimateLetter();
        await Wait(Math.Max(0f, rest), token);
    }

    /// <summary>When, from the start, the sent text comes up: 2.7 s with the defaults.</summary>
    public float GetSentStartTime() => editedFadeDuration + editedHoldDuration + Math.Max(initialDelay, editedRevealTime);

    /// <summary>
    /// Without an actor the method returns and the texts and letter still play.
    /// </summary>
    private void SpawnPrussiaActor()
    {
        var actor = SpawnFlagling(Transform, prussiaData, germanEmpireHat, prussiaLocation!.Position, UnitGraphics.Eye.Happy);
        if (actor is null) return;
        actor.Transform.Position = prussiaLocation.Position;
        // Starts from nothing so the tween can grow it; OutBack overshoots actorScale slightly
        // before settling.
        actor.Transform.LocalScale = Vector3.Zero;
        actor.SetFlipDirection(Vector3.UnitX);
        _prussiaActor = actor;
        _spawnTween = actor.Transform.ScaleTo(actorScale, spawnDuration).SetEase(Ease.OutBack).SetTimeMode(TweenTimeMode.Unscaled).SetTarget(actor.Transform);
    }

    public string GetEditedMessage() => Text(editedMessage, EditedMessageKey);

    public string GetDispatchMessage() => Text(dispatchMessage, DispatchMessageKey);

    /// <summary>
    /// A null or empty reference falls back to the shared table with the given key, so clearing the
    /// field in a scene still yields a lookup.
    /// </summary>
    private static string Text(LocalizedStringReference? reference, string key) =>
        reference is { IsEmpty: false } ? reference.GetLocalizedString() : new LocalizedStringReference(DispatchMessageTable, key).GetLocalizedString();

    /// <summary>
    /// The alpha argument replaces the colour's own, so the alpha stored in the colour fields has
    /// no effect here.
    /// </summary>
    private void SetTextState(string text, Color color, float alpha)
    {
        if (!editedTextLabel.IsAlive()) return;
        editedTextLabel.Text = text;
        editedTextLabel.Color = new Color(color.r, color.g, color.b, alpha);
    }

    private void ShowEditedText()
    {
        ResetText();
        SetTextState(GetEditedMessage(), editedTextColor, 1f);
    }

    /// <summary>
    /// The sequence waits the same editedFadeDuration after this call before the label is reused.
    /// </summary>
    private void AnimateEditedTextOut()
    {
        KillTextTweens();
        RiseAndFade(editedFadeDuration);
    }

    /// <summary>
    /// Reuses the label that has just risen and faded, hence the reset first; the text stays at
    /// full alpha just for an instant, then fades over the time left.
    /// </summary>
    private void ShowDispatchText(float fadeDuration)
    {
        ResetText();
        SetTextState(GetDispatchMessage(), dispatchTextColor, 1f);
        PlaySound(SoundCategory.DiplomacySounds, TreatySignedAudioName);
        RiseAndFade(fadeDuration);
    }

    /// <summary>
    /// Undoes the previous rise and the deactivation at its end. Old tweens are killed too, since
    /// one still finishing would go on moving and fading the label under the new text.
    /// </summary>
    private void ResetText()
    {
        if (!editedTextLabel.IsAlive()) return;
        editedTextLabel.Transform.LocalPosition = _textStartLocalPosition;
        editedTextLabel.GameObject.SetActive(true);
        KillTextTweens();
    }

    private void RiseAndFade(float duration)
    {
        if (!editedTextLabel.IsAlive()) return;
        var label = editedTextLabel;
        // Aims at the recorded start plus the distance, not at the current height, so a second
        // rise ends at the same place as the first.
        _textMoveTween = label.Transform.MoveLocalYTo(_textStartLocalPosition.Y + textMoveUpDistance, duration)
            .SetEase(Ease.OutSine).SetTimeMode(TweenTimeMode.Unscaled).SetTarget(label.Transform);
        _textFadeTween = Tween.To(GetTextAlpha, SetTextColorAlpha, 0f, duration).SetEase(Ease.OutSine).SetTimeMode(TweenTimeMode.Unscaled)
            .SetTarget(label).OnComplete(() =>
            {
                if (label.IsAlive()) label.GameObject.SetActive(false);
            });
    }

    private void KillTextTweens()
    {
        _textMoveTween?.Kill();
        _textFadeTween?.Kill();
        _textMoveTween = _textFadeTween = null;
    }

    /// <summary>
    /// Slides along local X and fades over the same letterMoveDuration, starting together with the
    /// second text. The sequence does not wait for it separately: 0.45 s fits within the 2.3 s that
    /// remain by default.
    /// </summary>
    private void AnimateLetter()
    {
        if (!emsLetterRenderer.IsAlive()) return;
        var letter = emsLetterRenderer;
        letter.Transform.LocalPosition = _letterStartLocalPosition;
        letter.Color = _letterStartColor;
        _letterMoveTween = letter.Transform.MoveLocalXTo(_letterStartLocalPosition.X + letterMoveDistance, letterMoveDuration)
            .SetEase(Ease.InSine).SetTimeMode(TweenTimeMode.Unscaled).SetTarget(letter.Transform);
        _letterFadeTween = Tween.To(GetLetterAlpha, SetLetterAlpha, 0f, letterMoveDuration).SetEase(Ease.OutSine)
            .SetTimeMode(TweenTimeMode.Unscaled).SetTarget(letter);
    }

    private float GetTextAlpha() => editedTextLabel.IsAlive() ? editedTextLabel.Color.a : 0f;

    private void SetTextColorAlpha(float alpha)
    {
        if (!editedTextLabel.IsAlive()) return;
        var c = editedTextLabel.Color;
        editedTextLabel.Color = new Color(c.r, c.g, c.b, alpha);
    }

    private float GetLetterAlpha() => GetSpriteAlpha(emsLetterRenderer);

    /// <summary>
    /// Takes red, green and blue from the recorded colour, so the fade changes nothing but alpha.
    /// </summary>
    private void SetLetterAlpha(float alpha)
    {
        if (emsLetterRenderer.IsAlive()) emsLetterRenderer.Color = new Color(_letterStartColor.r, _letterStartColor.g, _letterStartColor.b, alpha);
    }
}

using Flaglings.Engine;
using Flaglings.Engine.Audio;
using Quorv.Entities;

namespace Quorv.UIToolkit.Modal;

/// <summary>
/// Makes a live preview unit attack now and then with its weapon's sound: the first attack 2 s after
/// <see cref="Init"/>, then one every 3 s. Each attack stops the walk, plays the attack, sounds after 0.25 s and
/// walks on after 0.8 s. Runs on unscaled time so previews keep moving while the game's clock is stopped.
/// Callers <see cref="Stop"/> it before destroying the preview.
/// </summary>
public sealed class UnitPreviewAttacker : Component
{
    public const float FirstAttackDelay = 2f;
    public const float AttackInterval = 3f;
    public const float SoundDelay = 0.25f;
    public const float ResumeDelay = 0.8f;

    private Unit? _unit;
    private AudioSource? _audioSource;
    private bool _running;

    // Seconds since Init, and when each scheduled call is due (null: none scheduled).
    private float _clock;
    private float? _nextAttackAt;
    private float? _soundAt;
    private float? _resumeAt;

    public bool IsRunning => _running;

    /// <summary>Attacks played since the attacker was made; what tests and tools read of the rhythm.</summary>
    internal int AttacksPlayed { get; private set; }

    public void Init(Unit? unit, AudioSource? audioSource)
    {
        _unit = unit;
        _audioSource = audioSource;
        _running = true;
        _clock = 0f;
        _nextAttackAt = FirstAttackDelay;
        _soundAt = null;
        _resumeAt = null;
    }

    public void Stop()
    {
        _running = false;
        CancelScheduled();
        if (_audioSource.IsAlive())
        {
            _audioSource.Stop();
            _audioSource.Clip = null;
        }

        _audioSource = null;
        _unit = null;
    }

    protected override void Update()
    {
        if (_nextAttackAt is null && _soundAt is null && _resumeAt is null) return;
        _clock += Time.UnscaledDeltaTime;
        // A long frame may pass several due calls; they run in the order they fell due.
        while (Due() is { } due)
        {
            if (due == _nextAttackAt)
            {
                _nextAttackAt = due + AttackInterval;
                DoAttack(due);
            }
            else if (due == _soundAt)
            {
                _soundAt = null;
                if (_running && _audioSource.IsAlive() && _audioSource.Clip is not null) _audioSource.Play();
            }
            else
            {
                _resumeAt = null;
                ResumeMoving();
            }
        }
    }

    protected override void OnDestroy() => CancelScheduled();

    private float? Due()
    {
        float? first = null;
        foreach (var at in new[] { _resumeAt, _soundAt, _nextAttackAt })
            if (at is { } t && t <= _clock && (first is null || t < first)) first = t;
        return first;
    }

    private void CancelScheduled()
    {
        _nextAttackAt = null;
        _soundAt = null;
        _resumeAt = null;
    }

    private void DoAttack(float at)
    {
        if (!_running || !_unit.IsAlive() || _unit.Gfx is not { } gfx) return;
        gfx.Moving = false;
        gfx.PlayAttack(null);
        AttacksPlayed++;
        if (_audioSource.IsAlive() && (_unit.Weapon ?? gfx.GetWeapon())?.fireSound is { } sound)
        {
            _audioSource.Clip = sound;
            _soundAt = at + SoundDelay;
        }

        _resumeAt = at + ResumeDelay;
    }

    private void ResumeMoving()
    {
        if (!_running || !_unit.IsAlive() || _unit.Gfx is not { } gfx) return;
        gfx.Moving = true;
    }
}

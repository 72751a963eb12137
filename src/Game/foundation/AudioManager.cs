using Flaglings.Engine;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Tweens;
using Quorv.Data;
using Quorv.Patterns;
using Quorv.Utils;

namespace Quorv.Frameworks;

/// <summary>The sound tables of the game; each one's address is its name.</summary>
public enum SoundCategory
{
    MainMenuMusic = 0,
    CombatMusic = 1,
    MapMusic = 2,
    CityEntrance = 3,
    Ambiance = 4,
    FeedbackSounds = 5,
    DiplomacySounds = 6,
    UI = 7,
}

/// <summary>A sound named by its category and its name, where a caller may override a default sound.</summary>
public struct AudioPlay
{
    public string audioName;
    public SoundCategory category;

    public AudioPlay(SoundCategory category, string audioName)
    {
        this.category = category;
        this.audioName = audioName;
    }
}

/// <summary>
/// Everything the game sounds: one-shot sounds on pooled sources, one music track that cross-fades when it changes
/// and stays paused while anyone holds it paused, and one ambiance loop. Until set up, every play call does nothing;
/// so does one whose category table or sound name is missing. Fades follow the unscaled clock, as sources do, so a
/// game paused by time scale does not leave the music stuck half faded. Main thread only.
/// </summary>
public static class AudioManager
{
    public const int AudioSourceCount = 10;
    public const float FadeInVolumeTime = 1.2f;
    public const float FadeOutVolumeTime = 1.4f;

    public const string MasterMixerAddress = "Master";
    public const string SoundVolumeParameter = "_SoundVolume";
    public const string MusicVolumeParameter = "_MusicVolume";
    public const string AmbianceVolumeParameter = "_AmbianceVolume";

    private static GenericObjectPool<AudioSource>? _audioSourcesPool;

    private static AudioInfoData? mainMenuMusicData;
    private static AudioInfoData? combatMusicData;
    private static AudioInfoData? mapMusicData;
    private static AudioInfoData? cityEntranceData;
    private static AudioInfoData? ambianceData;
    private static AudioInfoData? feedbackSoundsData;
    private static AudioInfoData? diplomacySoundsData;
    private static AudioInfoData? uiSoundsData;

    private static GameObject? _soundPlayer;
    private static GameObject? _musicPlayer;
    private static AudioSource? _musicAudioSource;
    private static string? _pendingMusicAudioName;
    private static AudioInfoData? _pendingMusicInfoData;
    private static GameObject? _ambiancePlayer;
    private static AudioSource? _ambianceAudioSource;
    private static AudioMixer? _masterMixer;

    private static ContentHandle? _masterMixerHandle;
    private static ContentHandle? _mainMenuMusicHandle;
    private static ContentHandle? _combatMusicHandle;
    private static ContentHandle? _mapMusicHandle;
    private static ContentHandle? _cityEntranceHandle;
    private static ContentHandle? _ambianceHandle;
    private static ContentHandle? _feedbackSoundsHandle;
    private static ContentHandle? _diplomacySoundsHandle;
    private static ContentHandle? _uiSoundsHandle;

    private static int _musicPauseRefCount;

    public static AudioMixer? MasterMixer => _masterMixer;
    public static AudioSource? MusicSource => _musicAudioSource;
    public static AudioSource? AmbianceSource => _ambianceAudioSource;

    /// <summary>The one-shot sources; null until sound is set up.</summary>
    public static GenericObjectPool<AudioSource>? SoundSources => _audioSourcesPool;

    public static int MusicPauseCount => _musicPauseRefCount;

    /// <summary>The music waiting for the current track to fade out; null when no change is under way.</summary>
    public static string? PendingMusic => _pendingMusicAudioName;

    // ---- Set-up -------------------------------------------------------------------------------------------------

    /// <summary>Loads the mixer if none is held and makes the players asked for; a failed load fails the task.</summary>
    public static async Task InitializeAudioSystemAsync(bool useSound, bool useMusic, bool useAmbiance)
    {
        if (_masterMixer is null)
        {
            var handle = Addressables.LoadAssetAsync<AudioMixer>(MasterMixerAddress);
            _masterMixerHandle = handle;
            _masterMixer = await handle.Task;
        }

        CreatePlayers(useSound, useMusic, useAmbiance);
    }

    /// <summary>The same set-up without waiting a frame; throws when there is no mixer.</summary>
    public static void InitializeAudioSystem(bool useSound, bool useMusic, bool useAmbiance)
    {
        if (_masterMixer is null)
        {
            _masterMixer = AddressableWait.Load<AudioMixer>(MasterMixerAddress, out var handle)
                ?? throw new ContentException($"No audio mixer at '{MasterMixerAddress}'", MasterMixerAddress);
            _masterMixerHandle = handle;
        }

        CreatePlayers(useSound, useMusic, useAmbiance);
    }

    private static void CreatePlayers(bool useSound, bool useMusic, bool useAmbiance)
    {
        if (useSound)
        {
            var player = new GameObject("SoundPlayer");
            var sources = new AudioSource[AudioSourceCount];
            for (var i = 0; i < sources.Length; i++) sources[i] = player.AddComponent<AudioSource>();
            _soundPlayer = player;
            _audioSourcesPool = new GenericObjectPool<AudioSource>(AudioSourceCount, sources, () => player.AddComponent<AudioSource>());
            player.KeepAcrossLoads();
            SetSoundVolume(GameOptions.soundVolume);
        }

        if (useMusic)
        {
            _musicPlayer = new GameObject("MusicPlayer");
            _musicAudioSource = _musicPlayer.AddComponent<AudioSource>();
            _musicPlayer.KeepAcrossLoads();
            SetMusicVolume(GameOptions.musicVolume);
        }

        if (useAmbiance)
        {
            _ambiancePlayer = new GameObject("AmbiancePlayer");
            _ambianceAudioSource = _ambiancePlayer.AddComponent<AudioSource>();
            _ambiancePlayer.KeepAcrossLoads();
            SetAmbianceVolume(GameOptions.ambianceVolume);
        }
    }

    // ---- Volumes ------------------------------------------------------------------------------------------------

    public static void SetSoundVolume(float volume) => SetVolume(SoundVolumeParameter, volume);

    public static void SetMusicVolume(float volume) => SetVolume(MusicVolumeParameter, volume);

    public static void SetAmbianceVolume(float volume) => SetVolume(AmbianceVolumeParameter, volume);

    /// <summary>
    /// The decibels written for an option volume: 20 times its natural logarithm (the options' curve, steeper than
    /// the usual base 10), and the mixer's silence for 0 and below, where the logarithm has no value.
    /// </summary>
    public static float VolumeToDecibels(float volume) => volume > 0f ? 20f * MathF.Log(volume) : AudioMixer.SilentDecibels;

    private static void SetVolume(string parameter, float volume) => _masterMixer?.SetFloat(parameter, VolumeToDecibels(volume));

    // ---- Category tables ----------------------------------------------------------------------------------------

    /// <summary>The category's sound table, loaded on first use and kept; null when it cannot be had.</summary>
    public static AudioInfoData? GetAudioInfoData(SoundCategory category)
    {
        switch (category)
        {
            case SoundCategory.MainMenuMusic: return mainMenuMusicData ??= LoadInfoData(category, ref _mainMenuMusicHandle);
            case SoundCategory.CombatMusic: return combatMusicData ??= LoadInfoData(category, ref _combatMusicHandle);
            case SoundCategory.MapMusic: return mapMusicData ??= LoadInfoData(category, ref _mapMusicHandle);
            case SoundCategory.CityEntrance: return cityEntranceData ??= LoadInfoData(category, ref _cityEntranceHandle);
            case SoundCategory.Ambiance: return ambianceData ??= LoadInfoData(category, ref _ambianceHandle);
            case SoundCategory.FeedbackSounds: return feedbackSoundsData ??= LoadInfoData(category, ref _feedbackSoundsHandle);
            case SoundCategory.DiplomacySounds: return diplomacySoundsData ??= LoadInfoData(category, ref _diplomacySoundsHandle);
            case SoundCategory.UI: return uiSoundsData ??= LoadInfoData(category, ref _uiSoundsHandle);
            default:
                Log.Error(category + " hasn't been implemented.");
                return null;
        }
    }

    public static AudioMixerGroup? GetMixerGroup(SoundCategory category) => GetAudioInfoData(category)?.MixerGroup;

    private static AudioInfoData? LoadInfoData(SoundCategory category, ref ContentHandle? handleField)
    {
        var data = AddressableWait.Load<AudioInfoData>(category.ToString(), out var handle);
        if (handle is not null)
        {
            ReleaseHandle(ref handleField);
            handleField = handle;
        }

        return data;
    }

    // ---- One-shot sounds ----------------------------------------------------------------------------------------

    /// <summary>Every one-shot sound asked for, whether or not sound is set up: lets the interface's sounds be checked without a device.</summary>
    public static event Action<SoundCategory, string>? OneShotRequested;

    public static void Play(SoundCategory category, string audioName) => PlayOneShot(category, audioName, customPitch: null);

    public static void PlayRandomPitch(SoundCategory category, string audioName, float minPitch, float maxPitch) =>
        PlayOneShot(category, audioName, GameRandom.Range(minPitch, maxPitch));

    private static void PlayOneShot(SoundCategory category, string audioName, float? customPitch)
    {
        OneShotRequested?.Invoke(category, audioName);
        if (_audioSourcesPool is not { } pool || !_soundPlayer.IsAlive()) return;

        // Finished sources come back here rather than through a callback per sound.
        var busy = pool.BusyObjects;
        for (var i = busy.Count - 1; i >= 0; i--)
        {
            var source = busy[i];
            if (!source.IsAlive() || !source.IsPlaying) pool.Release(source);
        }

        var taken = pool.Get();
        if (!taken.IsAlive()) return;
        var data = GetAudioInfoData(category);
        if (data is null) return;
        if (data.FindAndSetAudio(audioName, taken, useCustomPitch: customPitch.HasValue, customPitch: customPitch ?? 1f))
            taken.Play();
    }

    // ---- Music --------------------------------------------------------------------------------------------------

    /// <summary>
    /// Switches the music: the current track fades out and the new one fades in from silence. Asking again for the
    /// track that is playing keeps it, and cancels a change to another track that is under way.
    /// </summary>
    public static void PlayMusic(SoundCategory category, string audioName)
    {
        if (!_musicAudioSource.IsAlive()) return;
        var music = _musicAudioSource;
        var data = GetAudioInfoData(category);
        var clip = data?.GetClip(audioName);
        if (data is null || clip is null) return;

        _musicPauseRefCount = 0;
        if (music.IsPlaying && music.Clip == clip)
        {
            if (_pendingMusicAudioName is null) return;
            ClearPendingMusic();
            StopFades(music);
            SlowlyFadeInVolume(music);
            return;
        }

        if (_pendingMusicAudioName == audioName && _pendingMusicInfoData == data) return;
        _pendingMusicAudioName = audioName;
        _pendingMusicInfoData = data;
        StopFades(music);
        if (!music.IsPlaying || music.Clip is null) CommitPendingMusic();
        else SlowlyFadeOutVolume(music, CommitPendingMusic);
    }

    public static void StopMusic()
    {
        if (!_musicAudioSource.IsAlive()) return;
        _musicPauseRefCount = 0;
        ClearPendingMusic();
        StopFades(_musicAudioSource);
        _musicAudioSource.Stop();
    }

    /// <summary>Holds the music; it plays again only when every pause has been matched by a resume.</summary>
    public static void PauseMusic()
    {
        if (!_musicAudioSource.IsAlive()) return;
        _musicPauseRefCount++;
        if (_musicPauseRefCount != 1) return;
        ClearPendingMusic();
        StopFades(_musicAudioSource);
        _musicAudioSource.Pause();
    }

    public static void ResumeMusic()
    {
        if (!_musicAudioSource.IsAlive()) return;
        _musicPauseRefCount = Math.Max(0, _musicPauseRefCount - 1);
        if (_musicPauseRefCount > 0) return;
        StopFades(_musicAudioSource);
        _musicAudioSource.UnPause();
        SlowlyFadeInVolume(_musicAudioSource);
    }

    // Music always ends at full volume: the sound's own volume is not used for music.
    private static void CommitPendingMusic()
    {
        var audioName = _pendingMusicAudioName;
        var data = _pendingMusicInfoData;
        ClearPendingMusic();
        if (data is null || string.IsNullOrEmpty(audioName) || !_musicAudioSource.IsAlive()) return;
        if (!data.FindAndSetAudio(audioName, _musicAudioSource, looping: true, volumeStartsZero: true)) return;
        _musicAudioSource.Play();
        SlowlyFadeInVolume(_musicAudioSource);
    }

    private static void ClearPendingMusic()
    {
        _pendingMusicAudioName = null;
        _pendingMusicInfoData = null;
    }

    // ---- Ambiance -----------------------------------------------------------------------------------------------

    /// <summary>Switches the ambiance loop, fading the one that plays out first; the same loop again changes nothing.</summary>
    public static void PlayAmbiance(SoundCategory category, string audioName)
    {
        if (!_ambianceAudioSource.IsAlive()) return;
        var ambiance = _ambianceAudioSource;
        var data = GetAudioInfoData(category);
        var clip = data?.GetClip(audioName);
        if (data is null || clip is null) return;
        if (ambiance.IsPlaying && ambiance.Clip == clip) return;

        // A switch that is still fading out gives way to this one.
        StopFades(ambiance);
        if (ambiance.IsPlaying) SlowlyFadeOutVolume(ambiance, () => StartAmbiance(ambiance, data, audioName));
        else StartAmbiance(ambiance, data, audioName);
    }

    /// <summary>Stops the loop, and a switch to another loop that is under way.</summary>
    public static void StopAmbiance()
    {
        if (!_ambianceAudioSource.IsAlive()) return;
        StopFades(_ambianceAudioSource);
        _ambianceAudioSource.Stop();
    }

    public static void PauseAmbiance()
    {
        if (_ambianceAudioSource.IsAlive()) _ambianceAudioSource.Pause();
    }

    public static void ResumeAmbiance()
    {
        if (!_ambianceAudioSource.IsAlive()) return;
        _ambianceAudioSource.UnPause();
        SlowlyFadeInVolume(_ambianceAudioSource);
    }

    private static void StartAmbiance(AudioSource ambiance, AudioInfoData data, string audioName)
    {
        if (!ambiance.IsAlive() || !data.FindAndSetAudio(audioName, ambiance, looping: true, volumeStartsZero: true)) return;
        ambiance.Play();
        SlowlyFadeInVolume(ambiance);
    }

    // ---- Fades --------------------------------------------------------------------------------------------------

    public static void SlowlyFadeInVolume(AudioSource source) => Fade(source, 1f, FadeInVolumeTime);

    /// <summary>Fades to silence, then calls <paramref name="onFinish"/>; a fade stopped on the way calls nothing.</summary>
    public static void SlowlyFadeOutVolume(AudioSource source, Action? onFinish) =>
        Fade(source, 0f, FadeOutVolumeTime).OnComplete(onFinish);

    private static Tweener<float> Fade(AudioSource source, float volume, float seconds)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Tween.To(() => source.Volume, v => source.Volume = v, volume, seconds)
            .SetTarget(source)
            .SetEase(Ease.Linear)
            .SetTimeMode(TweenTimeMode.Unscaled);
    }

    private static void StopFades(AudioSource source) => Tween.KillAll(source);

    // ---- Release and reset --------------------------------------------------------------------------------------

    public static void ReleaseAllHandles()
    {
        ReleaseHandle(ref _masterMixerHandle);
        ReleaseHandle(ref _mainMenuMusicHandle);
        ReleaseHandle(ref _combatMusicHandle);
        ReleaseHandle(ref _mapMusicHandle);
        ReleaseHandle(ref _cityEntranceHandle);
        ReleaseHandle(ref _ambianceHandle);
        ReleaseHandle(ref _feedbackSoundsHandle);
        ReleaseHandle(ref _diplomacySoundsHandle);
        ReleaseHandle(ref _uiSoundsHandle);
    }

    /// <summary>Releases a valid handle and clears the field either way.</summary>
    public static void ReleaseHandle(ref ContentHandle? handle)
    {
        if (handle is { IsValid: true }) Addressables.Release(handle);
        handle = null;
    }

    /// <summary>Forgets everything it holds; the player objects are not destroyed.</summary>
    public static void ResetStatics()
    {
        if (_musicAudioSource.IsAlive()) StopFades(_musicAudioSource);
        if (_ambianceAudioSource.IsAlive()) StopFades(_ambianceAudioSource);
        ReleaseAllHandles();
        _audioSourcesPool = null;
        _musicPauseRefCount = 0;
        mainMenuMusicData = null;
        combatMusicData = null;
        mapMusicData = null;
        cityEntranceData = null;
        ambianceData = null;
        feedbackSoundsData = null;
        diplomacySoundsData = null;
        uiSoundsData = null;
        _soundPlayer = null;
        _musicPlayer = null;
        _musicAudioSource = null;
        _ambiancePlayer = null;
        _ambianceAudioSource = null;
        ClearPendingMusic();
        _masterMixer = null;
    }
}

using Flaglings.Engine;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.Controllers;

/// <summary>The battle's sound: an ambiance while the armies deploy, a battle tune once the fight begins.</summary>
public class CombatMusicController : Component
{
    public List<AudioPlay> ambianceArray = [];
    public List<AudioPlay> combatMusicArray = [];

    private CombatManager? _manager;

    protected override void Start()
    {
        AudioManager.StopMusic();
        if (Pick(ambianceArray) is { } ambiance) AudioManager.PlayAmbiance(ambiance.category, ambiance.audioName);
        _manager = CombatManager.Instance;
        if (_manager is not null) _manager.OnCombatBegin += OnCombatBegin;
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) _manager.OnCombatBegin -= OnCombatBegin;
        // A battle left before its end (after a surrender) takes its sound with it.
        AudioManager.StopMusic();
        AudioManager.StopAmbiance();
    }

    private void OnCombatBegin(object? sender, EventArgs e)
    {
        if (Pick(combatMusicArray) is { } music) AudioManager.PlayMusic(music.category, music.audioName);
    }

    private static AudioPlay? Pick(List<AudioPlay> list) => list.Count == 0 ? null : list[UtilsClass.RandValue(0, list.Count)];
}

using Flaglings.Engine;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.Scenes;
using PlayerLeaderboardEntry = Quorv.PlayFab.Adapters.PlayerLeaderboardEntry;

namespace Quorv.UI;

/// <summary>
/// The development way into the ranks screen (scenes under Scenes/RanksSamples): loads the country catalogue, gives
/// 25 countries sample scores (in memory only), and opens the screen over the title backdrop. With
/// <see cref="board"/> "top" or "outside" the world ranking shows sample players, the player among the top or
/// below it; otherwise the ranking asks the backend as it would (signed out, it asks the player to sign in).
/// </summary>
public sealed class RanksPanelSample : Component
{
    public string board = "";

    private static readonly string[] Names =
    [
        "Marshal", "Tsarina", "Admiral", "Corsair", "Duchess", "Hussar", "Lancer", "Vizier", "Shogun", "Regent",
        "Consul", "Baron", "Khan", "Sultana", "Pharaoh", "Doge", "Hetman", "Emir", "Jarl", "Margrave",
    ];

    private RanksCountryPanel? _panel;
    private bool _filled;
    private int _frames;

    protected override void Start()
    {
        Popups.EnsureLayer();
        if (!FlaglingGetter.IsInitialized) FlaglingGetter.InitWaitForResult();
        StartMenus.BuildBackdrop(Flaglings.Engine.Scenes.Active!);
        var scores = 182_400f;
        foreach (var country in (FlaglingGetter.GetAllCountries() ?? []).Take(25))
        {
            if (FlaglingGetter.GetOrCreatePersistentData(country, true) is { } record) record.score = scores;
            scores = MathF.Round(scores * 0.83f);
        }

        _panel = new GameObject("RanksUI").AddComponent<RanksCountryPanel>();
    }

    // After the screen's own start, which built the boards from what it found.
    protected override void Update()
    {
        if (_panel is null || board is not ("top" or "outside") || ++_frames < 3) return;
        // "outside" shows the end of the list, where the player's own row is.
        if (_filled)
        {
            if (board == "outside" && _panel.globalRankObjectSpawnParent is ScrollView list) list.ScrollOffset = list.MaxScrollOffset;
            return;
        }

        _filled = true;
        _panel.globalRankBoardBlockObj?.AddClass(RanksCountryPanel.HiddenClass);
        const string me = "SAMPLE-ME";
        var entries = Enumerable.Range(0, RanksCountryPanel.GlobalRowLimit)
            .Select(i => new PlayerLeaderboardEntry(i, i == 0 && board == "top" ? "Pip" : Names[i % Names.Length] + (i / Names.Length > 0 ? (i / Names.Length + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : ""),
                (int)(4_850_000 / (1 + i * 0.35)), i == 0 && board == "top" ? me : "P" + i))
            .ToList();
        if (!_panel.ShowTopEntries(entries, me)) _panel.AddOwnRow(new PlayerLeaderboardEntry(72, "Pip", 96_500, me));
    }
}

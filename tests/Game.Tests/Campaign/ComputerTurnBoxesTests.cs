using Flaglings.Engine;
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.UI;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Campaign;

/// <summary>
/// What a new player is asked to close in the computers' turns of the shipped world campaign, played turn after
/// turn as its first country without doing anything but ending the turn: every box tells of something that
/// happened in that turn, every war, alliance and peace a computer country makes by its own choice is told, and past
/// the opening the median turn asks for few boxes.
/// </summary>
public sealed class ComputerTurnBoxesTests : IDisposable
{
    private const int FromTurn = 8;
    private const int ToTurn = 30;
    private const int MedianBoxesMost = 4;

    private readonly CampaignStart _start = new();

    public void Dispose() => _start.Dispose();

    /// <summary>What happened in one turn's computer turns, and the boxes shown while they ran.</summary>
    private sealed class Turn
    {
        public readonly List<(Country Source, Country Target)> OwnWars = [], OwnAlliances = [], OwnPeace = [];
        public readonly HashSet<(Country, Country)> WarPairs = [], AlliedPairs = [], PeacePairs = [];
        public readonly List<Country> Gone = [];
        public int Declarations;
        public List<Popups.ShownPopup> Boxes = [];
    }

    [Fact]
    public void EveryBoxTellsWhatHappenedEveryChoiceIsToldAndTheMedianTurnAsksForFew()
    {
        GameRandom.Seed(1);
        _start.StartNew(CampaignStart.Choices(CampaignStart.World));
        var turns = TurnManager.Instance!;
        var diplomacy = DiplomacyManager.Instance!;
        var countries = CampaignManager.Instance!.GetCountries().ToList();
        var log = new List<Turn>();
        var current = new Turn();
        Country? playing = null;

        void OnPlay(object? sender, PlayEventArgs e) => playing = e.country;
        // What a new turn's begin brings (world events, a rebellion) is no computer's choice.
        void OnBegin(object? sender, TurnEventArgs e) => playing = null;
        void OnWar(Country source, Country target)
        {
            current.Declarations++;
            if (source == playing) current.OwnWars.Add((source, target));
        }

        void OnWarPair(object? sender, DiplomacyEventArgs e) => current.WarPairs.Add(Pair(e.source, e.target));
        void OnAlly(Country source, Country target)
        {
            current.AlliedPairs.Add(Pair(source, target));
            if (source == playing) current.OwnAlliances.Add((source, target));
        }

        void OnPeace(Country source, Country target)
        {
            current.PeacePairs.Add(Pair(source, target));
            if (source == playing) current.OwnPeace.Add((source, target));
        }

        void OnDied(object? sender, EventArgs e) => current.Gone.Add((Country)sender!);

        turns.OnPlay += OnPlay;
        turns.OnBegin += OnBegin;
        WarDeclaration.OnWarDeclaration += OnWar;
        diplomacy.OnDeclaredWar += OnWarPair;
        Alliance.OnAlly += OnAlly;
        PeaceTreaty.OnSigned += OnPeace;
        foreach (var country in countries) country.OnDied += OnDied;
        try
        {
            for (var turn = 1; turn <= ToTurn; turn++)
            {
                current = new Turn();
                var shownBefore = Popups.Instance!.Shown.Count;
                _start.Host.Await(_start.Host.Run(turns.EndTurnTest), maxFrames: 200_000).GetAwaiter().GetResult();
                current.Boxes = [.. Popups.Instance.Shown.Skip(shownBefore)];
                log.Add(current);
            }
        }
        finally
        {
            turns.OnPlay -= OnPlay;
            turns.OnBegin -= OnBegin;
            WarDeclaration.OnWarDeclaration -= OnWar;
            diplomacy.OnDeclaredWar -= OnWarPair;
            Alliance.OnAlly -= OnAlly;
            PeaceTreaty.OnSigned -= OnPeace;
            foreach (var country in countries) country.OnDied -= OnDied;
        }

        var problems = new List<string>();
        var signedSoFar = new HashSet<(Country, Country)>();
        var goneSoFar = new List<Country>();
        foreach (var (turn, number) in log.Select((t, i) => (t, i + 1)))
        {
            signedSoFar.UnionWith(turn.PeacePairs);
            goneSoFar.AddRange(turn.Gone);
            var wars = Of<WarDeclarationPopupBox>(turn);
            var alliances = Of<AllyResultPopupBox>(turn);
            // A coalition's members become allies under its one box.
            var coalitions = Of<CoalitionResultPopupBox>(turn);
            var treaties = Of<SignTreatyPopupBox>(turn).Where(b => b.Description.Length > 0).ToList();
            var ended = turn.Boxes.Where(b => b.Type == typeof(InfoPopupBox) && b.Title == Texts.Get("peace_ends_label", "infos")).ToList();

            // No box without its event, in the turn it is shown (the end of a treaty: one signed before).
            Unexplained(problems, number, wars, turn.WarPairs);
            Unexplained(problems, number, alliances, turn.AlliedPairs);
            Unexplained(problems, number, treaties, turn.PeacePairs);
            Unexplained(problems, number, ended, signedSoFar);
            foreach (var box in Of<CountryGonePopupBox>(turn))
                if (!goneSoFar.Any(c => box.Description.Contains(c.Data.NameLocal, StringComparison.Ordinal)))
                    problems.Add($"turn {number}: '{box.Description}' tells of no country that has gone");

            // No choice of a computer country without its box: a declaration shows at most six, its own first.
            Untold(problems, number, "war", turn.OwnWars, wars);
            Untold(problems, number, "alliance", turn.OwnAlliances, [.. alliances, .. coalitions]);
            Untold(problems, number, "peace", turn.OwnPeace, treaties);
            if (wars.Count > WarDeclaration.MaxPopupsPerCascade * turn.Declarations)
                problems.Add($"turn {number}: {wars.Count} war boxes for {turn.Declarations} declarations");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
        // The world lives: its countries make wars, alliances and peace in these turns, and each is told.
        Assert.Contains(log, t => t.OwnWars.Count > 0);
        Assert.Contains(log, t => t.OwnPeace.Count > 0);
        Assert.Contains(log, t => t.OwnAlliances.Count > 0);

        var perTurn = log.Skip(FromTurn - 1).Select(t => t.Boxes.Count).Order().ToList();
        var median = perTurn[(perTurn.Count - 1) / 2];
        Assert.True(median <= MedianBoxesMost,
            $"median {median} boxes a turn over turns {FromTurn}-{ToTurn}; by turn: {string.Join(" ", log.Select(t => t.Boxes.Count))}; " +
            $"kinds: {string.Join(", ", log.Skip(FromTurn - 1).SelectMany(t => t.Boxes).GroupBy(b => b.Type.Name).Select(g => $"{g.Key} {g.Count()}"))}");
        Assert.Empty(_start.Errors());
    }

    private static (Country, Country) Pair(Country a, Country b) => a.Id < b.Id ? (a, b) : (b, a);

    private static List<Popups.ShownPopup> Of<T>(Turn turn) => [.. turn.Boxes.Where(b => b.Type == typeof(T))];

    private static bool Names(Popups.ShownPopup box, Country a, Country b) =>
        box.Description.Contains(a.Data.NameLocal, StringComparison.Ordinal) && box.Description.Contains(b.Data.NameLocal, StringComparison.Ordinal);

    private static void Unexplained(List<string> problems, int turn, List<Popups.ShownPopup> boxes, IEnumerable<(Country A, Country B)> pairs)
    {
        foreach (var box in boxes)
            if (!pairs.Any(p => Names(box, p.A, p.B)))
                problems.Add($"turn {turn}: {box.Type.Name} '{box.Description}' tells of nothing that happened");
    }

    private static void Untold(List<string> problems, int turn, string what, List<(Country Source, Country Target)> made, List<Popups.ShownPopup> boxes)
    {
        foreach (var (source, target) in made)
            if (!boxes.Any(b => Names(b, source, target)))
                problems.Add($"turn {turn}: the {what} of {source.Data.Name} with {target.Data.Name} was not told");
    }
}

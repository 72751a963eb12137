using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Game.Tests.Campaign;
using Quorv.CustomCampaigns;
using Quorv.Data;
using Quorv.Map;
using Mode = Quorv.CustomCampaigns.CampaignEditorMapPainter.Mode;

namespace Flaglings.Game.Tests.Editor;

/// <summary>
/// The editor's map: strokes of the tools and of undo and redo, played through the painter, against who owns each
/// territory afterwards, what the palette shows, and what is left to undo and redo.
/// </summary>
public sealed class CampaignEditorPaintingTests : IDisposable
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly Dictionary<char, CountryData> _countries = new()
    {
        ['A'] = Country("Alba", new Color(0.8f, 0.1f, 0.1f, 1)),
        ['B'] = Country("Bora", new Color(0.1f, 0.2f, 0.9f, 1)),
    };

    private readonly CampaignEditorManager _manager;

    public CampaignEditorPaintingTests()
    {
        // Territories 1 to 4; region 5 is sea, region 0 the one id the editor never paints.
        var remap = Enumerable.Range(0, 6).Select(Id).ToArray();
        new GameObject("Map").AddComponent<MapRenderer>().SetRemap(remap, 6, 1);
        for (var i = 0; i < 6; i++) MapRenderer.ChangeColor(Id(i), White);
        _manager = new GameObject("Editor").AddComponent<CampaignEditorManager>();
        _manager.PaintableTerritories = Enumerable.Range(1, 4).Select(Id).ToHashSet();
    }

    public void Dispose()
    {
        CampaignEditorManager.ResetStatics();
        MapRenderer.ResetStatics();
        _log.Dispose();
        _host.Dispose();
    }

    private static CountryData Country(string name, Color color)
    {
        var data = TestCampaign.Definition(name);
        data.SetColor(color);
        return data;
    }

    // Region 0 is the unpaintable opaque black.
    private static Color32 Id(int n) => new((byte)n, 0, 0, 255);

    /// <summary>
    /// Plays the strokes: "A1" picks A and paints territory 1, "x1" erases 1, "?1" eye-drops 1, "h1" pans over 1,
    /// "p1" paints 1 with the country picked last, "u" undoes and "r" redoes.
    /// </summary>
    private void Play(string strokes)
    {
        var painter = _manager.mapPainter!;
        foreach (var stroke in strokes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (stroke[0])
            {
                case 'u':
                    _manager.Undo();
                    continue;
                case 'r':
                    _manager.Redo();
                    continue;
                case 'x':
                    painter.SetMode(Mode.Erase);
                    break;
                case '?':
                    painter.SetMode(Mode.EyeDrop);
                    break;
                case 'h':
                    painter.SetMode(Mode.Hand);
                    break;
                case 'p':
                    painter.SetMode(Mode.Paint);
                    break;
                default:
                    _manager.SetSelectedCountry(_countries[stroke[0]]);
                    painter.SetMode(Mode.Paint);
                    break;
            }

            painter.HandleClick(Id(stroke[1] - '0'));
        }
    }

    /// <summary>Owners of territories 1 to 4, "." for none.</summary>
    private string Owners() => new([.. Enumerable.Range(1, 4).Select(i => _manager.GetColorOwner(Id(i)) is { } c ? _countries.First(p => p.Value == c).Key : '.')]);

    [Theory]
    [InlineData("A1 A2 B4", "AA.B", 3, 0)]
    [InlineData("A1 A2 B2", "AB..", 3, 0)] // a painted territory moves to the new country
    [InlineData("A1 B1 u", "A...", 1, 1)] // undoing the move gives it back
    [InlineData("A1 B1 u u", "....", 0, 2)] // undoing the first paint leaves it blank
    [InlineData("A1 B1 u u r r", "B...", 2, 0)]
    [InlineData("A1 A2 u B3", "A.B.", 2, 0)] // a new edit after an undo drops what could be redone
    [InlineData("A1 A2 u A1", "A...", 1, 1)] // painting with the owner already there is no edit, so redo stays
    [InlineData("x3", "....", 0, 0)] // erasing a blank territory is no edit
    [InlineData("A1 A2 x1", ".A..", 3, 0)]
    [InlineData("A1 x1 u", "A...", 1, 1)] // undoing an erase paints the owner back
    [InlineData("u r", "....", 0, 0)] // undo and redo on empty stacks do nothing
    [InlineData("A0 A5", "....", 0, 0)] // the unpaintable id and the sea take no owner
    [InlineData("A1 B2 ?1 h3 ?3 x2 u", "AB..", 2, 1)]
    [InlineData("A1 B2 ?2 ?3 p4", "AB.B", 3, 0)] // eye-dropping picks the owner; a blank territory keeps the pick
    public void StrokesLeaveTheOwnersThePaletteAndTheStacks(string strokes, string owners, int undo, int redo)
    {
        Play(strokes);

        Assert.Equal(owners, Owners());
        Assert.Equal((undo, redo), (_manager.UndoCount, _manager.RedoCount));
        for (var i = 1; i <= 4; i++)
            Assert.Equal(_manager.GetColorOwner(Id(i)) is { } owner ? (Color32)owner.Color : White, MapRenderer.GetColor(Id(i)));
        Assert.Equal(owners.Where(c => c != '.').Distinct().Order(), _manager.CountriesInUse.Keys.Select(c => _countries.First(p => p.Value == c).Key).Order());
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void MovingAnOwnersLastTerritoryRemovesItAndUndoBringsItBack()
    {
        var events = new List<string>();
        _manager.OnCountryAdded += (_, e) => events.Add(e.country.Name + " added");
        _manager.OnTilesChanged += (_, e) => events.Add(e.country.Name + " tiles " + e.remapColors.Count);
        _manager.OnCountryRemoved += (_, e) => events.Add(e.country.Name + " removed");

        Play("A1 A2 B1");
        Assert.Equal(["Alba added", "Alba tiles 1", "Alba tiles 2", "Alba tiles 1", "Bora added", "Bora tiles 1"], events);

        events.Clear();
        Play("A2 B2 u");
        Assert.Equal(["Alba removed", "Bora tiles 2", "Bora tiles 1", "Alba added", "Alba tiles 1"], events);
    }
}

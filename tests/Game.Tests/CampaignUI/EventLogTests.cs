/*
 * Checks the short log that the map shows for relations changes, wars and alliances. The
 * constructor joins a log to a text object and steps a frame before any test acts; from then on,
 * changes made through the campaign's relations reach the text. The limit counts the lines written
 * during a turn, not those still visible, and the end of a turn starts the count again. Diplomatic
 * events also go to the static turn log, which the last test clears before and after use.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Game.Tests.Campaign;
using Quorv.Countries;
using Quorv.UI;

namespace Flaglings.Game.Tests.CampaignUI;

/// <summary>The map's short log: one line per diplomatic event or relations change, four at most between turn ends.</summary>
public sealed class EventLogTests : IDisposable
{
    private readonly TestCampaign _c = new("Player Rome Gaul");
    private readonly IDisposable _texts = Countries.DiplomacyTestKit.ShippedTexts();
    private readonly LogsCanvasUI _log;
    private readonly Text _text;

    public EventLogTests()
    {
        _c.Rules();
        _c.PlayerControl();
        var obj = new GameObject("Log");
        _text = obj.AddComponent<Text>();
        _log = obj.AddComponent<LogsCanvasUI>();
        _log.logTextMesh = _text;
        _c.Host.StepFrame();
    }

    public void Dispose()
    {
        _texts.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Empty pieces are dropped, so a trailing line break does not count as a line.
    /// </summary>
    private string[] Lines => _text.Value.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void FiveChangesInATurnGiveFourLinesEvenAfterTheTextHasFaded()
    {
        for (var i = 0; i < 3; i++) _c.Relations.Add(_c["Rome"], _c["Gaul"], 1);
        // Long enough for the three lines to fade; the text is empty, but three of the four lines
        // are spent.
        _c.Host.Advance(6000);
        Assert.Equal("", _text.Value);

        // This change takes the fourth place and the next one finds none, so a single line appears
        // for the two.
        _c.Relations.Add(_c["Rome"], _c["Gaul"], -1);
        _c.Relations.Add(_c["Rome"], _c["Gaul"], -1);
        Assert.Single(Lines);
        Assert.StartsWith("<sprite name=\"down\">", Lines[0]);

        // Ending the turn clears the text and the count, so the change after it is written again.
        _c.Host.Await(_c.Host.Run(() => _c.Turns!.EndTurnTest()));
        Assert.Equal("", _text.Value);
        _c.Relations.Add(_c["Rome"], _c["Gaul"], 2);
        Assert.Single(Lines);
    }

    [Fact]
    public void ANeutralChangeHasNoArrowAChangeWithItselfNoLineAndThePlayerIsWhite()
    {
        _c.Relations.Add(_c["Rome"], _c["Rome"], 3);
        Assert.Equal("", _text.Value);

        // A change of 0 is still logged, but the line starts with the player's name in white
        // instead of an arrow.
        _c.Relations.Add(_c["Player"], _c["Rome"], 0);
        var line = Assert.Single(Lines);
        Assert.StartsWith("<color=#FFFFFF>" + _c["Player"].Data.NameLocal + "</color> & ", line);
    }

    [Fact]
    public void AWarDeclarationWritesItsLineBeforeTheRelationsChangeItCauses()
    {
        // The handler is called directly, so the relations change that goes with a war is made by
        // hand on the next line.
        _log.WarDeclaration_OnWarDeclaration(_c["Rome"], _c["Gaul"]);
        _c.Relations.Add(_c["Rome"], _c["Gaul"], -5);

        Assert.Equal(2, Lines.Length);
        Assert.StartsWith("<sprite name=\"enemy\"> ", Lines[0]);
        Assert.Contains(_c["Gaul"].Data.NameLocal, Lines[0]);
        Assert.StartsWith("<sprite name=\"down\"> ", Lines[1]);
    }

    [Fact]
    public void EveryDiplomaticEventGoesToThePanelsLogWithItsTurnEvenWhenTheMapShowsNoMoreLines()
    {
        Quorv.Cinematics.TurnLogs.ResetStatics();
        // Uses up the map's lines, so that the alliance after it can be found only in the turn
        // log.
        for (var i = 0; i < LogsCanvasUI.MaxLogs; i++) _c.Relations.Add(_c["Rome"], _c["Gaul"], 1);

        _log.Alliance_OnAlly(_c["Rome"], _c["Gaul"]);

        Assert.Equal(LogsCanvasUI.MaxLogs, Lines.Length);
        var logged = Quorv.Cinematics.TurnLogs.Instance.GetString();
        Assert.StartsWith("Turn ", logged);
        Assert.Contains(_c["Gaul"].Data.NameLocal, logged);
        Quorv.Cinematics.TurnLogs.ResetStatics();
    }
}

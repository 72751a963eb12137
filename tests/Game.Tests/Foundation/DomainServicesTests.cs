/*
 * Runs the country service on a data service that reads JSON from a temporary folder, and checks
 * the one-time disclaimer and the parsing of colour text. A country test writes countries.json
 * first and then calls StartAsync, which loads the data before the countries and steps the
 * headless host until both are done. Tests and service share one event bus, so what the service
 * publishes can be observed. Popup requests and the localization database are static, so they are
 * set in the constructor and put back in Dispose.
 */
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Storage;
using Flaglings.Engine.Text;
using Quorv.Core;
using Quorv.Services;
using Quorv.UI;

namespace Flaglings.Game.Tests.Foundation;

public sealed class DomainServicesTests : IDisposable
{
    private readonly TempContent _data = new();
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();
    private readonly EventBus _bus = new();

    public DomainServicesTests()
    {
        PopupRequests.ResetStatics();
        // The texts read as their keys here, whatever string tables an earlier test left loaded.
        LocalizationDatabase.UseShared(new LocalizationDatabase(Path.Combine(Path.GetTempPath(), "flaglings-no-texts")));
    }

    public void Dispose()
    {
        LocalizationDatabase.UseShared(null);
        PopupRequests.ResetStatics();
        _log.Dispose();
        _host.Dispose();
        _data.Dispose();
    }

    private void WriteCountries(string json) => File.WriteAllText(Path.Combine(_data.Path, "countries.json"), json);

    /// <summary>
    /// The file must be written before this call, since the countries are taken from the data
    /// during the start.
    /// </summary>
    private async Task<CountryService> StartAsync()
    {
        var data = new DataService(_data.Path);
        var countries = new CountryService(data, _bus);
        var start = _host.Run(async () =>
        {
            // The order matters: the country service builds its list from what the data service
            // has loaded.
            await data.InitializeAsync();
            await countries.InitializeAsync();
        });
        // The loads read real files: step frames until they are done, bounded by the wall clock rather than a frame
        // count, since a busy machine can take more frames than any fixed count while the frames cost nothing.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!start.IsCompleted && DateTime.UtcNow < deadline) _host.StepFrame();
        Assert.True(start.IsCompleted, "The data and country services did not finish loading.");
        // The task is already complete here; awaiting it rethrows a load failure with its own
        // exception type, which the invalid JSON test relies on.
        await start;
        return countries;
    }

    /// <summary>
    /// Id 1 appears twice to show which definition wins, and id 2 has a colour that cannot be
    /// parsed.
    /// </summary>
    private const string ThreeCountries = """
        { "countries": [
            { "uniqueId": 1, "countryName": "Ardent", "countryColor": "#FF0000" },
            { "uniqueId": 2, "countryName": "Bellow", "countryColor": "not a colour", "isModded": true },
            { "uniqueId": 1, "countryName": "Ardent Reborn", "countryColor": "#00FF0080" }
        ] }
        """;

    [Fact]
    public async Task CountriesComeFromTheLaterDefinitionOfAnIdAndAnUnreadableColourIsWhite()
    {
        WriteCountries(ThreeCountries);

        var service = await StartAsync();

        // Three entries with two distinct ids leave two countries. The later colour, #00FF0080,
        // has alpha 0x80, which is 128 of 255.
        Assert.Equal(2, service.GetAllCountries().Count());
        var first = service.GetCountry(1)!;
        Assert.Equal("Ardent Reborn", first.Name);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), first.Color);
        var second = service.GetCountry(2)!;
        Assert.Equal(Color.White, second.Color);
        Assert.True(second.IsModded);
        Assert.Null(service.GetCountry(3));
        Assert.True(_log.Contains("Loaded 2 countries", LogLevel.Info));
        Assert.True(_log.Contains("[CountryService] Initialized 2 countries", LogLevel.Info));
        // No test data is written for units, and their absence is logged as an error without
        // failing the start.
        Assert.True(_log.Contains("Units data file not found at: " + Path.Combine(_data.Path, "units.json"), LogLevel.Error));
    }

    [Fact]
    public async Task WarAndPeaceSetBothSidesAndAnnounceOnce()
    {
        WriteCountries(ThreeCountries);
        var service = await StartAsync();
        // One list collects the service's own events and the other those on the bus. Both must
        // receive the same object, once.
        var handled = new List<object>();
        var published = new List<object>();
        service.OnWarDeclared += e => handled.Add(e);
        service.OnPeaceMade += e => handled.Add(e);
        _bus.Subscribe<WarDeclaredEvent>(e => published.Add(e));
        _bus.Subscribe<PeaceMadeEvent>(e => published.Add(e));

        service.DeclareWar(1, 2);

        Assert.Equal(DiplomaticState.War, service.GetCountry(1)!.DiplomaticRelations[2]);
        Assert.Equal(DiplomaticState.War, service.GetCountry(2)!.DiplomaticRelations[1]);
        var war = Assert.IsType<WarDeclaredEvent>(Assert.Single(published));
        Assert.Same(war, Assert.Single(handled));
        Assert.Equal((1, 2), (war.AttackerId, war.DefenderId));

        // The ids are swapped on purpose: either country may come first, and the event keeps the
        // order of the call.
        service.MakePeace(2, 1);

        Assert.Equal(DiplomaticState.Peace, service.GetCountry(1)!.DiplomaticRelations[2]);
        Assert.Equal(DiplomaticState.Peace, service.GetCountry(2)!.DiplomaticRelations[1]);
        var peace = Assert.IsType<PeaceMadeEvent>(published[1]);
        Assert.Equal((2, 1), (peace.CountryAId, peace.CountryBId));
        Assert.Equal(2, handled.Count);
    }

    [Theory]
    [InlineData(true, "Cannot declare war: Invalid country IDs 1 or 9")]
    [InlineData(false, "Cannot make peace: Invalid country IDs 1 or 9")]
    public async Task AnUnknownCountryIsLoggedAndChangesNothing(bool war, string error)
    {
        WriteCountries(ThreeCountries);
        var service = await StartAsync();
        var published = 0;
        _bus.Subscribe<WarDeclaredEvent>(_ => published++);
        _bus.Subscribe<PeaceMadeEvent>(_ => published++);

        if (war) service.DeclareWar(1, 9);
        else service.MakePeace(1, 9);

        Assert.True(_log.Contains(error, LogLevel.Error));
        Assert.Equal(0, published);
        // Country 1 exists, so an empty relation list shows that both ids are checked before
        // either side is changed.
        Assert.Empty(service.GetCountry(1)!.DiplomaticRelations);
    }

    [Fact]
    public async Task AParseWithoutAListLeavesNoCountries()
    {
        // This is valid JSON that yields no object, so the service logs an error and starts empty,
        // unlike the malformed text in the next test, which throws.
        WriteCountries("null");

        var service = await StartAsync();

        Assert.Empty(service.GetAllCountries());
        Assert.True(_log.Contains("Failed to parse countries data or countries array is null", LogLevel.Error));
    }

    [Fact]
    public async Task InvalidJsonFailsTheStart()
    {
        WriteCountries("{ countries: [");

        await Assert.ThrowsAnyAsync<ArgumentException>(StartAsync);
    }

    [Fact]
    public void TheDisclaimerShowsOncePerInstallationEvenWhenLeftUnanswered()
    {
        var prefs = Preferences.UseMemory();

        DisclaimerService.ShowIfNeeded();
        // Nobody has answered the first prompt, so a single request proves that the flag is stored
        // when the prompt is shown, not when it is answered.
        DisclaimerService.ShowIfNeeded();

        var shown = Assert.Single(PopupRequests.Requests);
        Assert.Equal(PopupRequests.Kind.Prompt, shown.Kind);
        Assert.Equal(("disclaimer_title", "disclaimer_desc"), (shown.Title, shown.Description));
        Assert.Equal(1, prefs.GetInt("HasShownDisclaimer_v1"));
    }

    /// <summary>
    /// In the short form each digit is doubled, so #F80 reads as FF, 88, 00. Text without an alpha
    /// part is fully opaque, and colour names are accepted too.
    /// </summary>
    [Theory]
    [InlineData("#F80", 1f, 0x88 / 255f, 0f, 1f)]
    [InlineData("#0000FF", 0f, 0f, 1f, 1f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    public void HtmlColourTextParses(string text, float r, float g, float b, float a)
    {
        Assert.True(HtmlColor.TryParse(text, out var color));
        Assert.Equal(new Color(r, g, b, a), color);
    }

    /// <summary>
    /// Refused in turn: empty text, hex digits without the hash, a length of five digits, and a
    /// letter that is not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FF0000")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void NonColourTextIsRefused(string text) => Assert.False(HtmlColor.TryParse(text, out _));
}

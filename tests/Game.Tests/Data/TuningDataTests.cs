/*
 * Checks the shared settings objects that the game reaches through statics, along with the texts
 * and icons of cosmetics. GameData has to be loaded by an explicit call, either over frames or at
 * once, whereas ColorsData and Assets load themselves on first use. All three keep their instance
 * until ResetStatics is called, even if the content store is replaced meanwhile. Load errors of
 * GameData go to the log, which the tests capture.
 */
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Flaglings.Engine.SceneLoading;
using Quorv.Data;

namespace Flaglings.Game.Tests.Data;

public sealed class TuningDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly DefinitionContent _content = new();
    /// <summary>
    /// Attached before the test body runs, so errors logged during any load in the test are caught.
    /// </summary>
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose()
    {
        // The statics are cleared first, so no later test sees settings that came from this test's
        // content.
        GameData.ResetStatics();
        ColorsData.ResetStatics();
        Assets.ResetStatics();
        _log.Dispose();
        _content.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void InitLoadsTheSharedGameDataWithItsCurvesAndReferences()
    {
        var init = _host.Run(GameData.Init);
        // The load needs frames to finish, so the host is stepped until it does.
        _host.StepUntil(() => init.IsCompleted);
        // The load has finished, so this does not wait; it rethrows an exception that IsCompleted
        // alone would hide.
        init.GetAwaiter().GetResult();

        var data = GameData.Instance!;
        Assert.Equal((5, 1.5f, 3f), (data.moneyPerTerritory, data.resourceGainTerritoryCurve.Evaluate(0.5f), data.taxGainTerritoryCurve.Evaluate(0.9f)));
        Assert.Equal([100, 250], data.experienceToNextLevel);
        Assert.Same(_content.Store.Load<UnitData>("Units/Musketeer"), data.startingUnitData);

        // Held already: the second load finishes without waiting a frame.
        GameData.ResetStatics();
        var again = _host.Run(GameData.Init);
        Assert.True(again.IsCompleted);
        // The reset drops only the static reference. The store still holds the asset, so the same
        // object comes back.
        Assert.Same(data, GameData.Instance);
        Assert.False(_log.Contains("[GameData]", LogLevel.Error));
    }

    /// <summary>
    /// A null replacement means that the file is deleted. The other cases hold a different class or
    /// a value that cannot be read, and both ways of loading have to report failure alike.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(false, """{ "$type": "ColorsData" }""")]
    [InlineData(false, """{ "$type": "GameData", "moneyPerTerritory": "many" }""")]
    [InlineData(true, """{ "$type": "GameData", "moneyPerTerritory": "many" }""")]
    public void AMissingOrBrokenGameDataIsAnErrorNamingTheAsset(bool synchronous, string? replacement)
    {
        if (replacement is null) _content.Delete("GameData.json");
        else _content.Write("GameData.json", replacement);
        // A leftover instance is put in place first, so the null check below proves that a failed
        // load clears it and does not leave old settings in use.
        GameData.Instance = new GameData();

        if (synchronous)
        {
            GameData.InitWaitForResult();
        }
        else
        {
            var init = _host.Run(GameData.Init);
            _host.StepUntil(() => init.IsCompleted);
            // This must not throw: a failed load ends normally and is reported through the log and
            // the null instance.
            init.GetAwaiter().GetResult();
        }

        Assert.Null(GameData.Instance);
        Assert.True(_log.Contains("[GameData] The data asset \"GameData\"", LogLevel.Error), string.Join("\n", _log.Texts()));
    }

    [Fact]
    public void ColorsAreLoadedOnFirstUseAndAgainAfterAReset()
    {
        var colors = ColorsData.Instance!;
        Assert.Equal(Color.Green, colors.allyColor);
        Assert.Same(colors, ColorsData.Instance);

        _content.Write("ColorsData.json", """{ "$type": "ColorsData", "allyColor": { "r": 0, "g": 0, "b": 1, "a": 1 } }""");
        // A new store over the same folder has nothing loaded yet and would read the blue colour.
        // The static instance still wins until it is reset, so green stays in use here.
        ContentStore.Current = new ContentStore(_content.Root);
        Assert.Same(colors, ColorsData.Instance);

        ColorsData.ResetStatics();
        Assert.Equal(Color.Blue, ColorsData.Instance!.allyColor);
    }

    /// <summary>
    /// A source of None gives two empty texts, not a sentence with a gap. The developer key is
    /// missing from the table written below, so the key itself is shown and also ends up in the
    /// sentence.
    /// </summary>
    [Theory]
    [InlineData(CosmeticSource.None, "", "")]
    [InlineData(CosmeticSource.Shop, "the shop", "Acquired from the shop")]
    [InlineData(CosmeticSource.SpecialEvents, "a weekly challenge", "Acquired from a weekly challenge")]
    [InlineData(CosmeticSource.SpecialGrant, "acq_special_developer", "Acquired from acq_special_developer")]
    public void ACosmeticTellsWhereItWasAcquired(CosmeticSource source, string sourceText, string acquiredFrom)
    {
        _content.Write("Localization/en/custom_hats.json",
            """{ "acq_shop": "the shop", "acq_weekly_challenge": "a weekly challenge", "acquiredfrom": "Acquired from {a0}" }""");
        var cosmetic = new CustomHatData { cosmeticSource = source };

        Assert.Equal((sourceText, acquiredFrom), (cosmetic.GetSourceText(), cosmetic.GetAcquiredFromText()));
    }

    /// <summary>
    /// An icon of its own comes first; otherwise the cosmetic type picks the coat's sprite or the
    /// hat's front. A coat without coat data gives null and does not throw.
    /// </summary>
    [Fact]
    public void ACosmeticWithoutAnIconShowsItsDrawing()
    {
        var coatSprite = Sprite.Create(new Texture2D(2, 2));
        var frontSprite = Sprite.Create(new Texture2D(2, 2));
        var icon = Sprite.Create(new Texture2D(2, 2));

        Assert.Same(coatSprite, new CustomHatData { cosmeticType = CosmeticType.Coat, coatData = new CoatData { sprite = coatSprite } }.Icon);
        Assert.Same(frontSprite, new CustomHatData { cosmeticType = CosmeticType.Hat, hatData = new HatData { front = frontSprite } }.Icon);
        Assert.Same(icon, new CustomHatData { icon = icon, hatData = new HatData { front = frontSprite } }.Icon);
        Assert.Null(new CustomHatData { cosmeticType = CosmeticType.Coat }.Icon);
    }

    [Fact]
    public void TheSharedHolderIsOneCopyOfItsTemplateKeptAcrossLoads()
    {
        // The template names its component by type, so the type has to be registered before the
        // first use of Assets.I builds the object.
        ComponentTypes.Register<Assets>();
        _content.Write("Assets.template", """
            { "name": "Assets", "components": [ { "type": "Assets", "fields": { "defaultMapTerritoriesData": "Maps/Europe", "pfWorldButton": { "runtimeKey": "UI/WorldButton" } } } ] }
            """);

        var holder = Assets.I;

        Assert.Same(holder, Assets.I);
        Assert.True(holder.GameObject.IsKeptAcrossLoads);
        // The two fields treat their strings differently: the map path is resolved to the store's
        // own object, while the button keeps its key as text.
        Assert.Same(_content.Store.Load<MapTerritoriesData>("Maps/Europe"), holder.defaultMapTerritoriesData);
        Assert.Equal("UI/WorldButton", holder.pfWorldButton.RuntimeKey);
    }
}

using System.Text;
using Flaglings.Engine;
using Flaglings.Engine.Audio;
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
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose()
    {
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
        _host.StepUntil(() => init.IsCompleted);
        init.GetAwaiter().GetResult();

        var data = GameData.Instance!;
        Assert.Equal((5, 1.5f, 3f), (data.moneyPerTerritory, data.resourceGainTerritoryCurve.Evaluate(0.5f), data.taxGainTerritoryCurve.Evaluate(0.9f)));
        Assert.Equal([100, 250], data.experienceToNextLevel);
        Assert.Same(_content.Store.Load<UnitData>("Units/Musketeer"), data.startingUnitData);

        // Held already: the second load finishes without waiting a frame.
        GameData.ResetStatics();
        var again = _host.Run(GameData.Init);
        Assert.True(again.IsCompleted);
        Assert.Same(data, GameData.Instance);
        Assert.False(_log.Contains("[GameData]", LogLevel.Error));
    }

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
        GameData.Instance = new GameData();

        if (synchronous)
        {
            GameData.InitWaitForResult();
        }
        else
        {
            var init = _host.Run(GameData.Init);
            _host.StepUntil(() => init.IsCompleted);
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
        ContentStore.Current = new ContentStore(_content.Root);
        Assert.Same(colors, ColorsData.Instance);

        ColorsData.ResetStatics();
        Assert.Equal(Color.Blue, ColorsData.Instance!.allyColor);
    }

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
    public void ASoundTableSetsUpSourcesByNameAndLeavesThemAloneForUnknownNames()
    {
        _content.Write("Sounds/Click.wav", "");
        File.WriteAllBytes(Path.Combine(_content.Root, "Sounds/Click.wav"), Wav(samples: 800));
        _content.Write("Sounds/Feedback.json", """
            {
              "$type": "AudioInfoData",
              "mixerGroup": "Feedback",
              "audios": [ { "audioName": "click", "clip": "Sounds/Click", "volume": 0.8, "pitch": 1.2 }, { "audioName": "", "clip": "Sounds/Click" } ]
            }
            """);
        var table = _content.Store.Load<AudioInfoData>("Sounds/Feedback")!;
        var mixer = new AudioMixer();
        var feedback = mixer.AddGroup("Feedback");
        table.BindMixer(mixer);
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        var clip = _content.Store.Load<AudioClip>("Sounds/Click");

        table.FindAndSetAudio("click", source, looping: true);
        Assert.Equal((clip, 0.8f, 1.2f, true, feedback), (source.Clip, source.Volume, source.Pitch, source.Loop, source.OutputMixerGroup));

        table.FindAndSetAudio("click", source, useCustomPitch: true, customPitch: 0.5f, volumeStartsZero: true);
        Assert.Equal((0f, 0.5f, false), (source.Volume, source.Pitch, source.Loop));

        source.Volume = 0.3f;
        table.FindAndSetAudio("Click", source, looping: true);
        table.FindAndSetAudio("", source, looping: true);
        Assert.Equal((0.3f, false), (source.Volume, source.Loop));
        Assert.Null(table.GetClip("boom"));
        Assert.Same(clip, table.GetClip("click"));
        Assert.Equal(["Click could not be found!", " could not be found!", "boom could not be found!"], _log.Texts(LogLevel.Error));
    }

    [Fact]
    public void TheSharedHolderIsOneCopyOfItsTemplateKeptAcrossLoads()
    {
        ComponentTypes.Register<Assets>();
        _content.Write("Assets.template", """
            { "name": "Assets", "components": [ { "type": "Assets", "fields": { "defaultMapTerritoriesData": "Maps/Europe", "pfWorldButton": { "runtimeKey": "UI/WorldButton" } } } ] }
            """);

        var holder = Assets.I;

        Assert.Same(holder, Assets.I);
        Assert.True(holder.GameObject.IsKeptAcrossLoads);
        Assert.Same(_content.Store.Load<MapTerritoriesData>("Maps/Europe"), holder.defaultMapTerritoriesData);
        Assert.Equal("UI/WorldButton", holder.pfWorldButton.RuntimeKey);
    }

    /// <summary>A mono 16-bit PCM WAV file of silence.</summary>
    private static byte[] Wav(int samples, int frequency = 8000)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        writer.Write("RIFF"u8);
        writer.Write(36 + samples * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(frequency);
        writer.Write(frequency * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        writer.Write(new byte[samples * 2]);
        writer.Flush();
        return stream.ToArray();
    }
}

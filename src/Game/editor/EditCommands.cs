using Flaglings.Engine;
using Quorv.Data;

namespace Quorv.CustomCampaigns;

/// <summary>One undoable edit of the editor's map.</summary>
public interface IEditCommand
{
    void Execute();

    void Undo();
}

/// <summary>A territory given to a country (or taken from its owner when the new country is none); undo gives it back.</summary>
public sealed class PaintCommand : IEditCommand
{
    private readonly CampaignEditorManager _manager;
    private readonly CountryData? _newCountry;
    private readonly CountryData? _previousCountry;
    private readonly Color32 _remapColor;

    public PaintCommand(CampaignEditorManager manager, CountryData? newCountry, CountryData? previousCountry, Color32 remapColor)
    {
        _manager = manager;
        _newCountry = newCountry;
        _previousCountry = previousCountry;
        _remapColor = remapColor;
    }

    public void Execute()
    {
        if (_newCountry is not null) _manager.GiveTerritory(_newCountry, _remapColor);
        else _manager.TakeTerritory(_remapColor);
    }

    public void Undo()
    {
        if (_previousCountry is not null) _manager.GiveTerritory(_previousCountry, _remapColor);
        else _manager.TakeTerritory(_remapColor);
    }
}

/// <summary>A territory taken from its owner; undo gives it back.</summary>
public sealed class EraseCommand : IEditCommand
{
    private readonly CampaignEditorManager _manager;
    private readonly CountryData? _previousCountry;
    private readonly Color32 _remapColor;

    public EraseCommand(CampaignEditorManager manager, CountryData? previousCountry, Color32 remapColor)
    {
        _manager = manager;
        _previousCountry = previousCountry;
        _remapColor = remapColor;
    }

    public void Execute() => _manager.TakeTerritory(_remapColor);

    public void Undo()
    {
        if (_previousCountry is not null) _manager.GiveTerritory(_previousCountry, _remapColor);
    }
}

/// <summary>A country and the territories it holds in the editor.</summary>
public sealed class CountryInUseEventArgs(CountryData country, IReadOnlySet<Color32> remapColors) : EventArgs
{
    public CountryData country { get; } = country;
    public IReadOnlySet<Color32> remapColors { get; } = remapColors;
}

public sealed class SelectedCountryEventArgs(CountryData? country) : EventArgs
{
    public CountryData? country { get; } = country;
}

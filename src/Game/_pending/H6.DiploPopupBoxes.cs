using Quorv.Frameworks;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;

namespace Quorv.UI;

// Least form of the diplomacy boxes of the popup layer: each keeps what it was given, so callers and their tests can
// read what the player would see.

/// <summary>A question from one country to the player: yes and no set <see cref="Accepted"/>, Apply confirms it.</summary>
public partial class AskPlayerPopupBox : PopupBox
{
    public Country? Source { get; private set; }
    public Country? Target { get; private set; }
    public UnitGraphics.Eye SourceEye { get; private set; }

    /// <summary>The answer picked so far; a box left unattended says no, so nothing of the player's is given away.</summary>
    public bool Accepted { get; set; }

    public AskPlayerPopupBox WithCountries(Country source, Country target, UnitGraphics.Eye eye)
    {
        Source = source;
        Target = target;
        SourceEye = eye;
        return this;
    }

    public void Yes() => Accepted = true;

    public void No() => Accepted = false;

    public override void Show()
    {
        AudioManager.Play(SoundCategory.DiplomacySounds, "drum2");
        base.Show();
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Source = Target = null;
        SourceEye = UnitGraphics.Eye.Standard;
        Accepted = false;
    }
}

public partial class PuppetAskPlayerPopupBox : AskPlayerPopupBox;

/// <summary>A war declared between two countries; its declare button lets the player join one side.</summary>
public partial class WarDeclarationPopupBox : PopupBox
{
    public bool DeclareEnabled { get; private set; }
    public CountryData? Declaring { get; private set; }
    public CountryData? DeclaredUpon { get; private set; }

    public WarDeclarationPopupBox WithEnableDeclareButton(bool enabled)
    {
        DeclareEnabled = enabled;
        return this;
    }

    public WarDeclarationPopupBox WithCountries(CountryData declaring, CountryData declaredUpon)
    {
        Declaring = declaring;
        DeclaredUpon = declaredUpon;
        return this;
    }

    /// <summary>The declare button, which does nothing while disabled.</summary>
    public void PressDeclare()
    {
        if (DeclareEnabled) Press(BoxButtonType.Special);
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        DeclareEnabled = false;
        Declaring = DeclaredUpon = null;
    }
}

/// <summary>An alliance made: both sides with their puppets.</summary>
public partial class AllyResultPopupBox : PopupBox
{
    public CountryData? Source { get; private set; }
    public CountryData? Target { get; private set; }
    public CountryData[] SourcePuppets { get; private set; } = [];
    public CountryData[] TargetPuppets { get; private set; } = [];

    public AllyResultPopupBox WithCountries(CountryData source, CountryData target, CountryData[] sourcePuppets, CountryData[] targetPuppets)
    {
        Source = source;
        Target = target;
        SourcePuppets = sourcePuppets ?? [];
        TargetPuppets = targetPuppets ?? [];
        return this;
    }
}

/// <summary>A treaty signed: a peace, or a country made a puppet.</summary>
public partial class SignTreatyPopupBox : PopupBox
{
    public enum Treaty
    {
        Peace = 0,
        Puppet = 1,
    }

    public Treaty Kind { get; private set; }
    public CountryData? Source { get; private set; }
    public CountryData? Target { get; private set; }

    public SignTreatyPopupBox WithTreaty(Treaty treaty)
    {
        Kind = treaty;
        return this;
    }

    public SignTreatyPopupBox WithCountries(CountryData source, CountryData target)
    {
        Source = source;
        Target = target;
        return this;
    }
}

/// <summary>A country's units, at most <see cref="MaxShowUnitCount"/> of them pictured.</summary>
public partial class ArmyUnitsPopupBox : PopupBox
{
    public const int MaxShowUnitCount = 50;

    public IReadOnlyList<UnitDeploy> Units { get; private set; } = [];
    public int UnitCount { get; private set; }
    public CountryData? Country { get; private set; }

    public ArmyUnitsPopupBox WithData(List<UnitDeploy> units, CountryData country)
    {
        units ??= [];
        Units = units.Take(MaxShowUnitCount).ToList();
        UnitCount = units.Count;
        Country = country;
        return this;
    }
}

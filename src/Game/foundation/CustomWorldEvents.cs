namespace Quorv.Frameworks;

public enum CustomWorldEventEffectType
{
    WarDeclaration = 0,
    OfferPeace = 1,
    Alliance = 2,
    Puppet = 3,
    Forming = 4,
}

/// <summary>A world event of a custom campaign, with the texts the player typed for its message.</summary>
[Serializable]
public sealed class CustomWorldEventSerializable
{
    /// <summary>A GUID in text form, given when the editor first saves the event.</summary>
    public string eventId = "";
    public string title = "";
    public string description = "";

    /// <summary>The calendar year at which the event fires.</summary>
    public int triggerDate;

    public CustomWorldEventEffectSerializable[] effects = [];
}

/// <summary>One effect of a custom world event on two countries, named by country name.</summary>
[Serializable]
public sealed class CustomWorldEventEffectSerializable
{
    /// <summary>A <see cref="CustomWorldEventEffectType"/> value.</summary>
    public int effectType;
    public string countryA = "";
    public string countryB = "";
}

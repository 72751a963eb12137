using Flaglings.Engine.Content;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.Scenes;
using Quorv.WorldEvents;

namespace Quorv.UI;

/// <summary>The box of a world event that has fired: its text, with the event's sound and cinematic, or a splash image.</summary>
public partial class WorldEventPopupBox : PopupBox
{
    public WorldEventData? WorldEvent { get; private set; }
    public AudioPlay Sound { get; private set; }
    public SceneReference? Cinematic { get; private set; }

    /// <summary>The image shown in place of the cinematic, when one was given.</summary>
    public Sprite? Image { get; private set; }

    /// <summary>The text is the event's display text, else its description, else its name.</summary>
    public WorldEventPopupBox WithEvent(WorldEventData worldEvent)
    {
        WorldEvent = worldEvent;
        Sound = worldEvent?.audioPlayData ?? default;
        Cinematic = worldEvent?.sceneReference;
        if (worldEvent is not null)
        {
            WithTitle(Text(worldEvent.nameLocal));
            var text = Text(worldEvent.triggerDisplayText);
            if (text.Length == 0) text = Text(worldEvent.infoLocal);
            if (text.Length == 0) text = Text(worldEvent.nameLocal);
            WithDesc(text);
        }

        return this;
    }

    /// <summary>Shows the box with the image instead of the cinematic.</summary>
    public void ShowImage(Sprite? image)
    {
        Image = image;
        Show();
    }

    public override void Show()
    {
        if (!IsOpen && Sound.audioName is { Length: > 0 }) AudioManager.Play(Sound.category, Sound.audioName);
        base.Show();
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        WorldEvent = null;
        Sound = default;
        Cinematic = null;
        Image = null;
    }

    private static string Text(LocalString text) => string.IsNullOrEmpty(text.key) ? "" : text.Value;
}

/// <summary>Announces a country that enters the map.</summary>
public partial class CountryEnteredPopupBox : PopupBox
{
    public CountryData? Country { get; private set; }

    public CountryEnteredPopupBox WithCountry(CountryData country)
    {
        Country = country;
        WithDesc(Texts.Get("country_entered", "events", [country?.NameLocal ?? ""]));
        return this;
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Country = null;
    }
}

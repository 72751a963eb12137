namespace Quorv.UI;

// Least form of the info box's timing and music options.
public partial class InfoPopupBox
{
    /// <summary>Seconds before the box may be closed.</summary>
    public float Delay { get; private set; }

    public bool PausesMusic { get; private set; }

    public InfoPopupBox WithDelay(float seconds)
    {
        Delay = Math.Max(0f, seconds);
        return this;
    }

    public InfoPopupBox WithMusicPause()
    {
        PausesMusic = true;
        return this;
    }
}

namespace Quorv.Progression;

// Least form: the campaign holds back meta-resource reward popups by raising the suppress count.
public partial class MetaResourceListener
{
    public int SuppressCount { get; private set; }

    public void Suppress() => SuppressCount++;
}

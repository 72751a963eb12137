using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>
/// The default label of a box template, in the player's language: an entry of a string table. A box wakes when it
/// is first shown, after its caller filled it, so a text the caller already set is kept.
/// </summary>
public sealed class LocalizedLabel : Component
{
    public string table = "popups";
    public string key = "";

    protected override void Awake() => Fill();

    /// <summary>Writes the entry into an empty label now, for a box that reads its label before the label wakes.</summary>
    public void Fill()
    {
        if (!string.IsNullOrEmpty(key) && GetComponent<Text>() is { Value: "" } text) text.Value = Texts.Get(key, table);
    }
}

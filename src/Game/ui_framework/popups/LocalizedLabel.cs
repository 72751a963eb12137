using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;

namespace Quorv.UI;

/// <summary>A fixed label of a box template, in the player's language: an entry of a string table.</summary>
public sealed class LocalizedLabel : Component
{
    public string table = "popups";
    public string key = "";

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(key) && GetComponent<Text>() is { } text) text.Value = Texts.Get(key, table);
    }
}

using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.UIToolkit.Modal;

namespace Quorv.UI.ArmyScreen;

/// <summary>
/// The live unit pictures of the army panel, one off-screen stage per card or slot, kept by the part of the panel
/// that shows them so that a redraw or a closed tab gives its places back.
/// </summary>
internal sealed class ArmyUnitPreviews
{
    public const int LargeTexture = 256;
    public const int SmallTexture = 160;

    public enum Group
    {
        Tree,
        Units,
        Detail,
        Picker,
    }

    private readonly List<(Group Group, UnitPreviewStage Stage, Element Target)> _live = [];

    public int Count => _live.Count;

    public void Show(Group group, UnitData unit, Element target, int textureSize)
    {
        var name = "[ArmyPanel " + group + " " + unit.unitName + "]";
        if (UnitPreviewStage.Create(unit, name, name + " Cam", textureSize) is not { } stage) return;
        // A still figure: the cards are many, and the attacks would only distract.
        stage.Attacker.Stop();
        target.Style.BackgroundImage = StyleBackground.FromAsset(stage.Texture);
        _live.Add((group, stage, target));
    }

    public void Release(Group group)
    {
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            if (_live[i].Group != group) continue;
            Drop(_live[i]);
            _live.RemoveAt(i);
        }
    }

    public void ReleaseAll()
    {
        foreach (var entry in _live) Drop(entry);
        _live.Clear();
    }

    private static void Drop((Group Group, UnitPreviewStage Stage, Element Target) entry)
    {
        entry.Target.Style.BackgroundImage = null;
        entry.Stage.Release();
    }
}

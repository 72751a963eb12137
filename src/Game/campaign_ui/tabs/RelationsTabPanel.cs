using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Countries;
using Quorv.Managers;
using Quorv.Tutorials;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>The countries the player has a non-zero relation with, best first. Rebuilt whenever its page (index 2) is selected.</summary>
public sealed class RelationsTabPanel : Component
{
    public const int PageIndex = 2;

    public GameObject? relationsBoxUIBoxTemplate;
    public Transform? relationsBoxUIBoxSpawnContainer;
    /// <summary>On a page of its own (no tab group selecting it), the list is rebuilt each time it is shown.</summary>
    public bool rebuildWhenShown;

    protected override void Awake() => relationsBoxUIBoxTemplate?.SetActive(false);

    protected override void OnEnable()
    {
        if (rebuildWhenShown) Select(PageIndex);
    }

    public void Select(int index)
    {
        if (index != PageIndex) return;
        TutorialManager.Instance?.Activate(TutorialManager.TutType.Relations);
        var player = CampaignManager.PlayerCountry;
        SlotRows.Clear(relationsBoxUIBoxSpawnContainer, relationsBoxUIBoxTemplate);
        foreach (var country in Ordered(player))
            if (SlotRows.Add(relationsBoxUIBoxTemplate, relationsBoxUIBoxSpawnContainer) is { } box)
                box.GetComponent<RelationBoxUI>()?.Setup(player, country);
    }

    /// <summary>Best relation first; equal values keep ascending id order.</summary>
    public static List<Country> Ordered(Country? player)
    {
        if (player is null || RelationsManager.Instance is not { } relations) return [];
        return relations.GetNonZeroRelations(player).Where(c => c != player).OrderByDescending(c => relations.GetRelations(player, c)).ToList();
    }
}

/// <summary>One relation: flag, name, alignment and the signed value.</summary>
public sealed class RelationBoxUI : Component
{
    public Image? countryIconImage;
    public Text? countryNameTMP;
    public Text? alignmentTMP;
    public Text? relationsTMP;

    public void Setup(Country? player, Country? country)
    {
        if (player is null || country is null)
        {
            Log.Error("Player or Country is null in RelationBoxUI.Setup");
            GameObject.SetActive(false);
            return;
        }

        if (countryIconImage is not null) countryIconImage.Sprite = country.Data.Icon;
        if (countryNameTMP is not null) countryNameTMP.Value = country.Data.NameLocal;
        if (alignmentTMP is not null)
        {
            alignmentTMP.Value = GameUtils.GetAlignmentText(player, country);
            alignmentTMP.Color = GameUtils.GetAlignmentColor(player, country);
        }

        if (relationsTMP is not null) relationsTMP.Value = GameUtils.GetIncomeFormattedString(RelationsManager.Instance?.GetRelations(player, country) ?? 0, false);
    }
}

/*
 * Builds one ranking row as a small element tree and fills it with texts, an icon and podium
 * styling. The constructor creates the empty elements, RanksCountryPanel adds Root to a board's
 * list, and Setup then writes the values. Apart from Badge, the state properties are read back
 * from the elements, so they report what the row holds at that moment. PodiumBadge takes an index
 * from 0 while Setup takes a rank from 1, so index 0 goes with rank 1.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.UI;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>The podium badge of a rank row; rows below the podium have none.</summary>
public enum RankBadge
{
    None,
    Gold,
    Silver,
    Bronze,
}

/// <summary>
/// One row of either board of the ranks panel: the rank on its badge, an icon, the country's or player's name and
/// the score. The podium's names and scores are gold.
/// </summary>
public sealed class RankObjectUI
{
    public const string RowClass = "rank-row";
    public const string PodiumClass = "rank-row--podium";
    public const string IconHiddenClass = "hidden";

    public static readonly Color Gold = new(1f, 0.8f, 0f, 1f);

    public RankObjectUI(string name)
    {
        Root = new Element { Name = name };
        Root.AddClass(RowClass);
        // The children ignore the pointer, so a tap on the row goes to Root, where
        // RanksCountryPanel registers its click handler.
        badgeImage = new Element { Name = "rank-badge", PickingMode = PickingMode.Ignore };
        badgeImage.AddClass("rank-row__badge");
        rankTMP = new Label { Name = "rank-number", PickingMode = PickingMode.Ignore };
        rankTMP.AddClass("rank-row__rank");
        badgeImage.Add(rankTMP);
        countryIcon = new Image { Name = "rank-icon", PickingMode = PickingMode.Ignore };
        countryIcon.AddClass("rank-row__icon");
        countryNameOrUserNameTMP = new Label { Name = "rank-name", PickingMode = PickingMode.Ignore };
        countryNameOrUserNameTMP.AddClass("rank-row__name");
        countryScoreTMP = new Label { Name = "rank-score", PickingMode = PickingMode.Ignore };
        countryScoreTMP.AddClass("rank-row__score");
        Root.Add(badgeImage);
        Root.Add(countryIcon);
        Root.Add(countryNameOrUserNameTMP);
        Root.Add(countryScoreTMP);
    }

    public Element Root { get; }

    public readonly Element badgeImage;
    public readonly Image countryIcon;
    public readonly Label rankTMP;
    public readonly Label countryNameOrUserNameTMP;
    public readonly Label countryScoreTMP;

    /// <summary>The badge the row shows.</summary>
    public RankBadge Badge { get; private set; }

    public string RankText => rankTMP.Text;
    public string NameText => countryNameOrUserNameTMP.Text;
    public string ScoreText => countryScoreTMP.Text;
    public bool IsGold => Root.HasClass(PodiumClass);
    /// <summary>
    /// SetCountryIcon(null) hides the image but leaves the earlier Source in place, so the class is
    /// checked before a source is reported.
    /// </summary>
    public object? Icon => countryIcon.HasClass(IconHiddenClass) ? null : countryIcon.Source;

    public static RankBadge PodiumBadge(int index) => index switch
    {
        0 => RankBadge.Gold,
        1 => RankBadge.Silver,
        2 => RankBadge.Bronze,
        _ => RankBadge.None,
    };

    public void Setup(int rank, string name, Sprite? icon, float score, RankBadge badge)
    {
        rankTMP.Text = rank.ToString(CultureInfo.InvariantCulture);
        // Without a badge the row keeps the one it had, as a fresh row has none.
        if (badge != RankBadge.None) SetBadge(badge);
        SetCountryIcon(icon);
        countryNameOrUserNameTMP.Text = name ?? "";
        // Gold text follows the rank, not the badge: rank 2 passed with RankBadge.None still turns
        // gold, while rank 4 adds no podium styling.
        if (rank is >= 1 and <= 3)
        {
            Root.AddClass(PodiumClass);
            countryNameOrUserNameTMP.Style.Color = Gold;
            countryScoreTMP.Style.Color = Gold;
        }

        countryScoreTMP.Text = Extensions.KFormat(score);
    }

    public void SetCountryIcon(Sprite? icon)
    {
        if (icon is not null) countryIcon.Source = icon;
        countryIcon.EnableClass(IconHiddenClass, icon is null);
    }

    private void SetBadge(RankBadge badge)
    {
        Badge = badge;
        // Each call sets or clears all three modifier classes, so a change from Gold to Silver
        // removes "rank-row__badge--gold" and leaves "rank-row__badge--silver". The suffix is the
        // enum member's name in lower case, so renaming a member also changes the class that a
        // style sheet has to match.
        foreach (var kind in new[] { RankBadge.Gold, RankBadge.Silver, RankBadge.Bronze })
            badgeImage.EnableClass("rank-row__badge--" + kind.ToString().ToLowerInvariant(), kind == badge);
    }
}

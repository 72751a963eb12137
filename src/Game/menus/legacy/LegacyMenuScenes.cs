/*
 * Assembles canvas object trees through UIKit and wires them by assigning the public fields of the
 * panel components it adds. Register ties the achievements scene's path to BuildAchievements, so
 * that tree is built when the registered builder runs. BuildOnlineCards builds at once under the
 * parent it is given and links the challenge card to an information panel with a root of its own.
 * Texts that depend on data start empty, and each scrolling list gets one row, which the panel
 * receives as its template.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.SceneLoading;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.Scenes;

namespace Quorv.UI;

/// <summary>
/// Builds in code the online cards of the older main menu (news, weekly challenge and its information panel) and
/// the achievements screen, which the campaign menu opens under the catalogue's <c>achievementsUI</c>.
/// </summary>
public static class LegacyMenuScenes
{
    public const string OnlineCardsObjectName = "PlayfabCanvas";
    public const string AchievementsObjectName = "AchievementsUI";
    public const int AchievementsSortingOrder = 20;
    /// <summary>
    /// Higher than AchievementsSortingOrder, so the two backdrop screens never share an order.
    /// </summary>
    public const int ChallengeInfoSortingOrder = 30;

    /// <summary>
    /// Both cards derive their inner sizes from this: text is 460 - 48 = 412 wide and the content
    /// below the title is 380 - 70 = 310 high. The offsets inside are fixed numbers, so a smaller
    /// card needs them checked again.
    /// </summary>
    private static readonly Vector2 CardSize = new(460, 380);

    /// <summary>
    /// Without an argument the shared catalogue is used. A missing catalogue, a missing
    /// achievements entry or an empty scene path registers nothing and raises no error.
    /// </summary>
    public static void Register(AllScenesData? catalogue = null)
    {
        catalogue ??= SceneGetter.Scenes;
        if (catalogue?.achievementsUI is { ScenePath.Length: > 0 } achievements) SceneCatalog.Register(achievements.ScenePath, _ => BuildAchievements());
    }

    /// <summary>The two cards side by side on the menu's flanks, and the information panel above them, hidden.</summary>
    public static (PFNewsPanelUI News, PFChallengesPanelUI Challenges) BuildOnlineCards(Transform parent)
    {
        // The box has the full reference size, so the cards' left and right anchors refer to the
        // edges of the reference screen and each card sits 40 units in from its side.
        var area = UIKit.Box(OnlineCardsObjectName, parent, UIKit.Center, new Vector2(UIKit.ReferenceWidth, UIKit.ReferenceHeight));
        var news = BuildNewsCard(area.Transform);
        var challenges = BuildChallengeCard(area.Transform);
        // The panel takes no parent: it is not part of the card area, and this field is what lets
        // the card reach it.
        challenges.infoPanel = BuildChallengeInfoPanel();
        return (news, challenges);
    }

    private static PFNewsPanelUI BuildNewsCard(Transform parent)
    {
        var card = UIKit.Panel("NewsCard", parent, new Vector2(0, 0.5f), CardSize, new Vector2(40, 0));
        UIKit.TitleBand(card, Texts.Get("news_title", "main_menu")).FontSize = UIKit.TypeScale.Heading;
        var panel = card.GameObject.AddComponent<PFNewsPanelUI>();
        // The loading label hangs on the card, not in Content, so either can be shown without the
        // other.
        panel.loadingIndicatorObject = UIKit.Label("Loading", card.Transform, UIKit.Center, new Vector2(400, 60), Vector2.Zero, Texts.Get("loading", "basics"), 24,
            TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted).GameObject;
        var content = UIKit.Box("Content", card.Transform, UIKit.Top, new Vector2(CardSize.X, CardSize.Y - 70), new Vector2(0, -70));
        panel.newsContentObject = content.GameObject;
        // The text ends 220 units down. The buttons, 52 high and 20 above the bottom of the
        // 310-unit content, begin at 238, which leaves a gap of 18.
        panel.newsTMP = UIKit.Label("NewsText", content.Transform, UIKit.Top, new Vector2(CardSize.X - 48, 210), new Vector2(0, -10), "", 20, TextAnchor.UpperLeft,
            wrap: true);
        // Markup in the news text is applied as formatting rather than printed as characters.
        panel.newsTMP.RichText = true;
        var size = new Vector2(190, 52);
        panel.prevButton = UIKit.Button("NewsPrevious", content.Transform, UIKit.BottomLeft, size, new Vector2(24, 20), Texts.Get("news_previous", "main_menu"));
        panel.nextButton = UIKit.Button("NewsNext", content.Transform, UIKit.BottomRight, size, new Vector2(-24, 20), Texts.Get("news_next", "main_menu"));
        // Hiding the content last leaves the loading label as the card's first state.
        content.GameObject.SetActive(false);
        return panel;
    }

    private static PFChallengesPanelUI BuildChallengeCard(Transform parent)
    {
        var card = UIKit.Panel("ChallengeCard", parent, new Vector2(1, 0.5f), CardSize, new Vector2(-40, 0));
        // A card has no close button, but the band keeps its corner clear: a heading size keeps the long title on one line.
        UIKit.TitleBand(card, Texts.Get("weekly_challenge_title", "main_menu")).FontSize = UIKit.TypeScale.Heading;
        // The card has three exclusive-looking states held as separate objects: loading, no
        // challenge and challenge. Only loading is left active here, because their areas overlap
        // and two at once would print over each other.
        var panel = card.GameObject.AddComponent<PFChallengesPanelUI>();
        var width = CardSize.X - 48;
        panel.loadingStateObj = UIKit.Label("Loading", card.Transform, UIKit.Center, new Vector2(width, 60), Vector2.Zero, Texts.Get("loading", "basics"), 24,
            TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted).GameObject;
        panel.noChallengesObj = UIKit.Label("NoChallenge", card.Transform, UIKit.Center, new Vector2(width, 120), new Vector2(0, -30),
            Texts.Get("weekly_challenge_none", "main_menu"), 22, TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted, wrap: true).GameObject;
        panel.noChallengesObj.SetActive(false);

        var exists = UIKit.Box("Challenge", card.Transform, UIKit.Top, new Vector2(CardSize.X, CardSize.Y - 70), new Vector2(0, -70));
        panel.challengeExistsObj = exists.GameObject;
        var t = exists.Transform;
        panel.challengeStateTMP = UIKit.Label("State", t, UIKit.TopLeft, new Vector2(200, 36), new Vector2(24, -10), "", 22, bold: true);
        panel.challengeWeekNumberTMP = UIKit.Label("Week", t, UIKit.TopRight, new Vector2(200, 36), new Vector2(-24, -10), "", 22, TextAnchor.MiddleRight,
            bold: true, color: UIKit.Palette.Gold);
        // The lines are stacked by hand: the description covers 52 to 162, the countdown line
        // starts at 170 and the button at 238. A taller description would run into the countdown.
        panel.challengeInfoTMP = UIKit.Label("Description", t, UIKit.Top, new Vector2(width, 110), new Vector2(0, -52), "", 20, TextAnchor.UpperLeft, wrap: true);
        UIKit.Label("NewInLabel", t, UIKit.TopLeft, new Vector2(240, 34), new Vector2(24, -170), Texts.Get("weekly_challenge_new_in", "main_menu"), 20,
            color: UIKit.Palette.TextMuted);
        panel.challengeStartDateTMP = UIKit.Label("NewIn", t, UIKit.TopRight, new Vector2(160, 34), new Vector2(-24, -170), "", 20, TextAnchor.MiddleRight, bold: true);
        panel.challengeInfoButton = UIKit.Button("ChallengeInfoButton", t, UIKit.Bottom, new Vector2(240, 52), new Vector2(0, 20),
            Texts.Get("weekly_challenge_details", "main_menu"), UIKit.Palette.Accent);
        // Over the countdown's line, which a claimed challenge no longer needs.
        var done = UIKit.Panel("Done", t, UIKit.TopLeft, new Vector2(width, 40), new Vector2(24, -167), UIKit.Palette.Confirm);
        UIKit.Label("Text", done.Transform, UIKit.Center, new Vector2(width - 16, 40), Vector2.Zero, Texts.Get("weekly_challenge_done", "main_menu"), 20,
            TextAnchor.MiddleCenter, bold: true);
        // The panel spans 167 to 207 and so covers the countdown line at 170 to 204. It is created
        // after those labels, since later siblings draw on top.
        panel.challengeDonePanel = done.GameObject;
        done.GameObject.SetActive(false);
        exists.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>The challenge information panel: a screen of its own over the menu, hidden until the card opens it.</summary>
    public static ChallengeInfoPanelUI BuildChallengeInfoPanel()
    {
        var root = UIKit.Root("ChallengeInfoUI", ChallengeInfoSortingOrder, backdrop: true);
        var frame = UIKit.Panel("Frame", root.Transform, UIKit.Center, new Vector2(1100, 680));
        UIKit.TitleBand(frame, Texts.Get("weekly_challenge_title", "main_menu"));
        var panel = root.GameObject.AddComponent<ChallengeInfoPanelUI>();
        // Closing only deactivates the root, so the tree and its references survive and the same
        // panel can be shown again.
        UIKit.CloseButton(frame, "ChallengeInfoClose").OnClick.AddListener(() => root.GameObject.SetActive(false));
        var t = frame.Transform;

        // The details take 30 to 470 of the 1100-unit frame and the leaderboard 490 to 1070. Both
        // columns end 660 units down, 20 above the frame's lower edge.
        var left = UIKit.Panel("Details", t, UIKit.TopLeft, new Vector2(440, 580), new Vector2(30, -80), UIKit.Palette.PanelLight);
        var l = left.Transform;
        panel.weekNumberTMP = UIKit.Label("Week", l, UIKit.Top, new Vector2(400, 44), new Vector2(0, -16), "", 28, TextAnchor.MiddleCenter, bold: true,
            color: UIKit.Palette.Gold);
        panel.challengeInfoTMP = UIKit.Label("Description", l, UIKit.Top, new Vector2(400, 200), new Vector2(0, -70), "", 20, TextAnchor.UpperLeft, wrap: true);
        UIKit.Label("TimeLabel", l, UIKit.TopLeft, new Vector2(220, 36), new Vector2(20, -290), Texts.Get("weekly_challenge_new_in", "main_menu"), 20,
            color: UIKit.Palette.TextMuted);
        panel.remainingTimeTMP = UIKit.Label("Time", l, UIKit.TopRight, new Vector2(180, 36), new Vector2(-20, -290), "", 20, TextAnchor.MiddleRight, bold: true);
        panel.rewardIconImage = UIKit.Icon("Reward", l, UIKit.Top, new Vector2(140, 140), new Vector2(0, -350));
        // The label lies at 400 to 440, inside the reward icon's area of 350 to 490, so it is an
        // alternative to the icon. The line for a reward already held sits below both, at 500.
        panel.noRewardObj = UIKit.Label("NoReward", l, UIKit.Top, new Vector2(400, 40), new Vector2(0, -400), Texts.Get("weekly_challenge_no_reward", "main_menu"), 20,
            TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted).GameObject;
        panel.rewardAcquiredObj = UIKit.Label("RewardHeld", l, UIKit.Top, new Vector2(400, 40), new Vector2(0, -500), Texts.Get("weekly_challenge_reward_held", "main_menu"),
            20, TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Good).GameObject;
        panel.rewardAcquiredObj.SetActive(false);

        UIKit.Label("LeaderboardTitle", t, UIKit.TopRight, new Vector2(580, 40), new Vector2(-30, -80), Texts.Get("weekly_challenge_leaderboard", "main_menu"), 24,
            TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Gold);
        var rows = UIKit.ScrollList("Leaderboard", t, UIKit.TopRight, new Vector2(580, 530), new Vector2(-30, -130), 4);
        panel.leaderboardContainer = rows.Transform;
        var row = UIKit.Panel("LeaderboardRow", rows.Transform, UIKit.TopLeft, new Vector2(570, 52), Vector2.Zero, UIKit.Palette.Row);
        // The layout element tells the list how much height to give the row. It repeats the
        // panel's 52, so change the two together.
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 52;
        var slot = row.GameObject.AddComponent<ChallengeLeaderboardSlot>();
        var star = UIKit.Panel("Star", row.Transform, new Vector2(0, 0.5f), new Vector2(44, 40), new Vector2(8, 0), UIKit.Palette.Accent);
        // The star is decoration: with raycasts off it does not catch pointer input meant for what
        // lies behind it.
        star.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        star.GameObject.SetActive(false);
        slot.starIconObject = star.GameObject;
        // Star and rank share the space from 8 to 52, and the rank is created later so that its
        // number draws over the star. The remaining columns are the country at 64 to 104, the name
        // at 116 to 416 and the score at 426 to 556 of 570.
        slot.rankTMP = UIKit.Label("Rank", row.Transform, new Vector2(0, 0.5f), new Vector2(44, 52), new Vector2(8, 0), "", 22, TextAnchor.MiddleCenter, bold: true);
        slot.mostPlayedCountryIconImage = UIKit.Icon("Country", row.Transform, new Vector2(0, 0.5f), new Vector2(40, 40), new Vector2(64, 0));
        slot.mostPlayedCountryIconImage.GameObject.SetActive(false);
        slot.playerUserNameTMP = UIKit.Label("Name", row.Transform, new Vector2(0, 0.5f), new Vector2(300, 52), new Vector2(116, 0), "", 22);
        slot.totalScoreTMP = UIKit.Label("Score", row.Transform, new Vector2(1, 0.5f), new Vector2(130, 52), new Vector2(-14, 0), "", 22, TextAnchor.MiddleRight, bold: true);
        // The template is itself a child of the leaderboard container, so code that walks or
        // clears that container's children meets it too.
        panel.leaderboardSlotTemplate = slot;

        // Called once the whole tree is attached; add new elements above this line so that they
        // are in place when it runs.
        UIKit.PinPivots(root.Transform);
        // The root's active state is left as UIKit.Root set it, whereas BuildAchievements switches
        // its root on at this point.
        return panel;
    }

    public static GameObject BuildAchievements()
    {
        var root = UIKit.Root(AchievementsObjectName, AchievementsSortingOrder, backdrop: true);
        var frame = UIKit.Panel("Frame", root.Transform, UIKit.Center, new Vector2(1320, 800));
        UIKit.TitleBand(frame, Texts.Get("achievements", "campaign"));
        // The component sits on the frame, while the method returns the root above it: a caller
        // looking for QuestsPanel has to search the children.
        var panel = frame.GameObject.AddComponent<QuestsPanel>();
        // No listener is added here, unlike the information panel's close button; the button is
        // only handed to the panel.
        panel.exitButton = UIKit.CloseButton(frame, "AchievementsClose");
        var t = frame.Transform;

        var groups = UIKit.ScrollList("Groups", t, UIKit.TopLeft, new Vector2(620, 690), new Vector2(30, -84), 8);
        panel.questSlotSpawnParent = groups.Transform;
        panel.questSlotSpawnTemplate = BuildGroupRow(groups.Transform);

        UIKit.Label("PickHint", t, UIKit.TopRight, new Vector2(560, 690), new Vector2(-40, -84), Texts.Get("achievements_pick_hint", "main_menu"), 22,
            TextAnchor.MiddleCenter, color: UIKit.Palette.TextMuted, wrap: true);
        // This panel covers 670 to 1290 and the hint 720 to 1280, at the same height. Being
        // created later, it draws over the hint, which shows only while the panel is hidden.
        var info = UIKit.Panel("QuestInfo", t, UIKit.TopRight, new Vector2(620, 690), new Vector2(-30, -84), UIKit.Palette.PanelLight);
        panel.questInfoPanel = info.GameObject;
        UIKit.Label("QuestsTitle", info.Transform, UIKit.Top, new Vector2(580, 48), new Vector2(0, -10), Texts.Get("achievements_quests", "main_menu"), 26,
            TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Gold);
        var quests = UIKit.ScrollList("Quests", info.Transform, UIKit.Top, new Vector2(590, 610), new Vector2(0, -66), 6);
        panel.questInfoSpawnParent = quests.Transform;
        var row = UIKit.Panel("QuestRow", quests.Transform, UIKit.TopLeft, new Vector2(580, 72), Vector2.Zero, UIKit.Palette.Row);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 72;
        var quest = row.GameObject.AddComponent<QuestInfoSlot>();
        // The text ends at 506 and the check mark starts at 520 of the 580-unit row, so a long
        // quest name wraps instead of running under the mark.
        quest.questNameTextMesh = UIKit.Label("Text", row.Transform, new Vector2(0, 0.5f), new Vector2(490, 68), new Vector2(16, 0), "", 20, wrap: true);
        var check = UIKit.Icon("Check", row.Transform, new Vector2(1, 0.5f), new Vector2(44, 44), new Vector2(-16, 0));
        check.Sprite = UIKit.IconSprite("PurchaseSuccessful");
        quest.isCompletedCheckObject = check.GameObject;
        panel.questInfoSpawnTemplate = quest;
        // Starts hidden so that the hint is what the player sees first.
        info.GameObject.SetActive(false);

        UIKit.PinPivots(root.Transform);
        root.GameObject.SetActive(true);
        return root.GameObject;
    }

    private static QuestGroupSlot BuildGroupRow(Transform content)
    {
        var row = UIKit.Panel("GroupRow", content, UIKit.TopLeft, new Vector2(610, 100), Vector2.Zero, UIKit.Palette.Row);
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        var slot = row.GameObject.AddComponent<QuestGroupSlot>();
        // The button is on the row object itself, so the whole row is clickable, and the image
        // that UIKit.Panel gave the row serves as its face.
        slot.clickButton = row.GameObject.AddComponent<Button>();
        UIKit.Face(slot.clickButton, row.GameObject.GetComponent<Image>()!);
        var t = row.Transform;
        var hidden = UIKit.Icon("HiddenPrize", t, new Vector2(0, 0.5f), new Vector2(76, 76), new Vector2(14, 0));
        hidden.Sprite = UIKit.IconSprite("UnknownUnit");
        // The unknown-prize icon and the real one have the same place and size. Only the unknown
        // one starts visible, so a prize is not revealed before the slot is filled in.
        slot.hideCountryIconObject = hidden.GameObject;
        slot.countryIconImage = UIKit.Icon("Prize", t, new Vector2(0, 0.5f), new Vector2(76, 76), new Vector2(14, 0));
        slot.countryIconImage.GameObject.SetActive(false);
        // The badge overlaps the lower right corner of the 76-unit prize icon, reaching 8 units
        // past its right edge and 4 below it.
        var done = UIKit.Icon("Completed", t, new Vector2(0, 0.5f), new Vector2(32, 32), new Vector2(66, -26));
        done.Sprite = UIKit.IconSprite("PurchaseSuccessful");
        done.GameObject.SetActive(false);
        slot.questCompletedObject = done.GameObject;
        slot.questNameTextMesh = UIKit.Label("Name", t, new Vector2(0, 0.5f), new Vector2(260, 40), new Vector2(110, 18), "", 24, bold: true);
        slot.questCompletionTextMesh = UIKit.Label("Completion", t, new Vector2(0, 0.5f), new Vector2(260, 34), new Vector2(110, -20), "", 22,
            color: UIKit.Palette.TextMuted);
        slot.claimPrizeButton = UIKit.Button("ClaimPrize", t, new Vector2(1, 0.5f), new Vector2(150, 56), new Vector2(-16, 0), Texts.Get("achievements_claim", "main_menu"),
            UIKit.Palette.Confirm);
        // The claim button and the claimed text occupy the same rectangle, so at most one should
        // be active. Both start hidden, which is also the look of a group with nothing to claim.
        slot.claimPrizeButton.GameObject.SetActive(false);
        slot.prizeClaimedTextObject = UIKit.Label("PrizeClaimed", t, new Vector2(1, 0.5f), new Vector2(150, 56), new Vector2(-16, 0),
            Texts.Get("achievements_prize_claimed", "main_menu"), 22, TextAnchor.MiddleCenter, bold: true, color: UIKit.Palette.Good).GameObject;
        slot.prizeClaimedTextObject.SetActive(false);
        return slot;
    }
}

/*
 * Lists quest groups as slots cloned from a template, and the quests of a clicked group as a
 * second set of cloned rows. Start reads the groups from the game manager and SpawnSlots builds
 * one slot for each; a click on a slot calls back into ShowQuestInfo, which rebuilds the rows and
 * opens the info panel. Completion is read from the quest save data while a slot or row is set up,
 * so later progress shows only after a rebuild. Claiming a prize goes through the slot's group and
 * then swaps the button for the claimed text.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.Quests;
using Quorv.Scenes;

namespace Quorv.UI;

/// <summary>
/// The achievements screen: the campaign's quest groups with their progress and the prize of each completed one,
/// and the quests of the group the player picks. It works from the local quest records, with no backend.
/// </summary>
public class QuestsPanel : Component
{
    public static readonly Color CompletedColor = new(0f, 1f, 0f, 1f);

    public Transform? questSlotSpawnParent;
    public QuestGroupSlot? questSlotSpawnTemplate;
    public Button? exitButton;
    public GameObject? questInfoPanel;
    public Transform? questInfoSpawnParent;
    public QuestInfoSlot? questInfoSpawnTemplate;

    /// <summary>
    /// Start overwrites this, with an empty array when there is no game manager; groups assigned
    /// later appear only after another SpawnSlots call.
    /// </summary>
    public QuestGroupData[] questGroups = [];

    /// <summary>The group whose quests are listed, or null before one is picked.</summary>
    public QuestGroupData? ShownGroup { get; private set; }

    protected override void Awake() => exitButton?.OnClick.AddListener(() =>
    {
        if (SceneGetter.Scenes?.achievementsUI is { } scene) SceneLoader.Remove(scene);
    });

    protected override void Start()
    {
        questGroups = GameManager.Instance?.QuestGroups ?? [];
        SpawnSlots();
    }

    public void SpawnSlots()
    {
        // Both templates are hidden before the null check, so neither shows as a real entry even
        // when no slots can be built.
        questSlotSpawnTemplate?.GameObject.SetActive(false);
        questInfoSpawnTemplate?.GameObject.SetActive(false);
        if (questSlotSpawnParent is null || questSlotSpawnTemplate is null) return;
        Clear(questSlotSpawnParent, questSlotSpawnTemplate.GameObject);
        for (var i = 0; i < questGroups.Length; i++)
        {
            // A null group is skipped but keeps its index: with groups A, null, C the slots are
            // named QuestGroup0 and QuestGroup2 and numbered 1 and 3.
            if (questGroups[i] is not { } group) continue;
            var slot = GameObject.Instantiate(questSlotSpawnTemplate, questSlotSpawnParent);
            slot.GameObject.Name = "QuestGroup" + i.ToString(CultureInfo.InvariantCulture);
            slot.Setup(i, group, () => ShowQuestInfo(group));
            slot.GameObject.SetActive(true);
        }
    }

    public IEnumerable<QuestGroupSlot> GroupSlots => Shown<QuestGroupSlot>(questSlotSpawnParent, questSlotSpawnTemplate?.GameObject);

    public IEnumerable<QuestInfoSlot> QuestSlots => Shown<QuestInfoSlot>(questInfoSpawnParent, questInfoSpawnTemplate?.GameObject);

    public void ShowQuestInfo(QuestGroupData group)
    {
        ShownGroup = group;
        if (questInfoSpawnParent is not null && questInfoSpawnTemplate is not null)
        {
            Clear(questInfoSpawnParent, questInfoSpawnTemplate.GameObject);
            // Unlike the group numbers, this counts only the quests listed: for A, null, C the
            // rows read 1 and 2.
            var n = 1;
            foreach (var quest in group.quests)
            {
                if (quest is null) continue;
                var slot = GameObject.Instantiate(questInfoSpawnTemplate, questInfoSpawnParent);
                slot.Setup(string.Format(CultureInfo.InvariantCulture, "{0}- {1}", n++, quest.GetString()), QuestGroupSlot.IsCompleted(quest));
                slot.GameObject.SetActive(true);
            }
        }

        questInfoPanel?.SetActive(true);
    }

    private static void Clear(Transform parent, GameObject template)
    {
        foreach (var child in parent.Children.ToList())
        {
            // The template may sit under the same parent as its clones, and it must survive
            // because the next rebuild clones it again.
            if (child.GameObject == template) continue;
            // Out of the layout at once; the destroy itself waits for the end of the frame.
            child.GameObject.SetActive(false);
            GameObject.Destroy(child.GameObject);
        }
    }

    /// <summary>
    /// The active check leaves out children that Clear has switched off but that are not destroyed
    /// yet, so a rebuild doesn't count old and new slots together.
    /// </summary>
    private static IEnumerable<T> Shown<T>(Transform? parent, GameObject? template) where T : Component =>
        parent is null
            ? []
            : parent.Children.Where(c => c.GameObject != template && c.GameObject.ActiveSelf && !c.GameObject.IsDestroyed)
                .Select(c => c.GameObject.GetComponent<T>()).OfType<T>().ToList();
}

/// <summary>One achievement: its name, how many of its quests are done, and its prize country once all are.</summary>
public class QuestGroupSlot : Component
{
    public Button? clickButton;
    public Text? questNameTextMesh;
    public Text? questCompletionTextMesh;
    public GameObject? hideCountryIconObject;
    public GameObject? questCompletedObject;
    public Image? countryIconImage;
    public Button? claimPrizeButton;
    public GameObject? prizeClaimedTextObject;

    public QuestGroupData? Group { get; private set; }

    /// <summary>
    /// A missing game manager, quest handler or save record counts as not completed.
    /// </summary>
    public static bool IsCompleted(QuestData quest) => GameManager.Instance?.QuestHandler?.GetQuestSaveData(quest) is { isCompleted: true };

    /// <summary>
    /// Meant for a fresh clone, once: each call adds click listeners, and nothing here puts back
    /// the completed look for an unfinished group.
    /// </summary>
    public void Setup(int index, QuestGroupData group, Action onClick)
    {
        Group = group;
        if (questNameTextMesh is not null)
            questNameTextMesh.Value = string.Format(CultureInfo.InvariantCulture, "{0} {1}", Texts.Get("achievements", "basics"), index + 1);
        // Null quests never count as done. With two of three finished the text is 2/3 and the
        // prize part below is skipped.
        var completed = group.quests.Count(q => q is not null && IsCompleted(q));
        if (questCompletionTextMesh is not null)
            questCompletionTextMesh.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", completed, group.QuestCount);
        if (completed >= group.QuestCount)
        {
            if (questCompletionTextMesh is not null) questCompletionTextMesh.Color = QuestsPanel.CompletedColor;
            hideCountryIconObject?.SetActive(false);
            questCompletedObject?.SetActive(true);
            if (countryIconImage is not null)
            {
                countryIconImage.Sprite = group.GetQuestPrizeSprite();
                countryIconImage.GameObject.SetActive(true);
            }

            if (group.HaveGotThePrize()) prizeClaimedTextObject?.SetActive(true);
            else if (claimPrizeButton is not null)
            {
                claimPrizeButton.GameObject.SetActive(true);
                claimPrizeButton.OnClick.AddListener(Claim);
            }
        }

        clickButton?.OnClick.AddListener(() => onClick());
    }

    public void Claim()
    {
        // Group is set by Setup, so a claim before that does nothing.
        if (Group is null) return;
        Group.OnAllQuestsCompleted();
        claimPrizeButton?.GameObject.SetActive(false);
        prizeClaimedTextObject?.SetActive(true);
    }
}

/// <summary>One quest of an achievement, green and ticked once completed.</summary>
public class QuestInfoSlot : Component
{
    public Text? questNameTextMesh;
    public GameObject? isCompletedCheckObject;

    public void Setup(string text, bool completed)
    {
        if (questNameTextMesh is not null)
        {
            questNameTextMesh.Value = text;
            // An unfinished quest keeps the colour the template gave it.
            if (completed) questNameTextMesh.Color = QuestsPanel.CompletedColor;
        }

        isCompletedCheckObject?.SetActive(completed);
    }
}

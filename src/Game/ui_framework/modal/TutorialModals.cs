/*
 * Runs the one-time tutorials as paged dialogs. A screen calls its TryShow method in
 * TutorialModalHelper, which opens a content object unless the tutorial's preference is 1 or the
 * dialog is already held by ModalService. TutorialContentBase keeps the current step and rebuilds
 * the container on Next; its two subclasses only draw a step and create the matching skip
 * question. Skip closes the tutorial and opens that question, which keeps the tutorial object as
 * its parent: Yes marks it complete, No shows the same object again at the step it had reached.
 * Only the last step's button or Yes writes the preference.
 */
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI;
using Quorv.Frameworks;

namespace Quorv.UIToolkit.Modal;

/// <summary>
/// TextKey is looked up in the tutorial text table, and an empty IconUssClass leaves just the plain
/// icon element.
/// </summary>
public readonly record struct TutorialStep(string TextKey, string IconUssClass);

public readonly record struct ImageTutorialStep(string TextKey, string ImageUssClass);

/// <summary>
/// Shared behaviour of the two tutorial kinds: pages through steps with Next, ends with Got it, and can be
/// skipped after a confirmation. The done flag is a device-wide preference.
/// </summary>
public abstract class TutorialContentBase<TStep> : IModalContent
{
    internal const string Table = "new_tutorials";

    /// <summary>
    /// A static of a generic class exists once per type argument, so the icon and the image
    /// tutorials each have their own equal copy of these colours.
    /// </summary>
    private static readonly Color CurrentDot = new(0.95f, 0.74f, 0.32f, 1f);
    private static readonly Color OtherDot = new(0.30f, 0.24f, 0.18f, 1f);

    protected readonly string _titleKey;
    protected readonly string _prefsKey;
    /// <summary>
    /// Holds the caller's array itself, not a copy. TutorialModalHelper passes shared static
    /// arrays, so the steps must not be modified here.
    /// </summary>
    protected readonly TStep[] _steps;
    /// <summary>
    /// Survives closing and reopening the dialog, which is how a declined skip returns to the same
    /// page.
    /// </summary>
    protected int _currentStep;
    protected Element? _container;

    protected TutorialContentBase(string titleKey, string prefsKey, TStep[]? steps, int startStep)
    {
        _titleKey = titleKey;
        _prefsKey = prefsKey;
        _steps = steps ?? [];
        // Keeps the index valid: with three steps, a start of 5 becomes 2 and -1 becomes 0. The
        // inner Max covers an empty array, where the upper bound would be -1 and Math.Clamp would
        // throw.
        _currentStep = Math.Clamp(startStep, 0, Math.Max(0, _steps.Length - 1));
    }

    public string PrefsKey => _prefsKey;

    public int CurrentStep => _currentStep;

    /// <summary>
    /// Also true without steps, since 0 &gt;= -1, so an empty tutorial offers Got it and can be
    /// finished with one press.
    /// </summary>
    private bool OnLastStep => _currentStep >= _steps.Length - 1;

    public string GetTitleText() => Texts.Get(_titleKey, Table);

    public string GetPrimaryButtonText() => OnLastStep ? Texts.Get("tut_got_it", "new_tutorials") : Texts.Get("tut_next", "new_tutorials");

    public string GetSecondaryButtonText() => Texts.Get("tut_skip", "new_tutorials");

    public bool ShowSecondaryButton => true;

    public bool AllowBackdropDismiss => false;

    public void MarkComplete()
    {
        // The value 1 is what MayShow tests for, and saving at once keeps the tutorial from
        // returning after a restart.
        Preferences.SetInt(_prefsKey, 1);
        Preferences.Save();
    }

    public void BuildContent(Element container)
    {
        // The container is remembered because later pages are drawn from OnPrimaryAction, which is
        // not given one. A reopened dialog replaces it here.
        _container = container;
        Rebuild();
    }

    private void Rebuild()
    {
        // Needed before indexing: without steps, _steps[_currentStep] would be out of range.
        if (_container is null || _steps.Length == 0) return;
        // Every page is drawn from scratch, which also removes the previous row of dots.
        _container.Clear();
        BuildStep(_container, _steps[_currentStep]);
        // A single page needs no position dots.
        if (_steps.Length < 2) return;
        var dots = new Element();
        dots.AddClass("tutorial-dots-row");
        for (var i = 0; i < _steps.Length; i++)
        {
            var dot = new Element();
            dot.Style.Width = 16;
            dot.Style.Height = 16;
            // A radius of 8 on a 16 by 16 element makes the dot a circle.
            dot.Style.BorderTopLeftRadius = dot.Style.BorderTopRightRadius = dot.Style.BorderBottomLeftRadius = dot.Style.BorderBottomRightRadius = 8;
            dot.Style.MarginLeft = 6;
            dot.Style.MarginRight = 6;
            dot.Style.BackgroundColor = i == _currentStep ? CurrentDot : OtherDot;
            dots.Add(dot);
        }
        _container.Add(dots);
    }

    /// <summary>
    /// Adds one page to a container that Rebuild has just cleared; the dots are appended after it,
    /// so an implementation should only add elements.
    /// </summary>
    protected abstract void BuildStep(Element container, TStep step);

    public void OnShown(ModalService modal)
    {
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal)
    {
        // With two steps, the first press moves from 0 to 1 and keeps the dialog open; the second
        // finds the last step, stores the flag and closes.
        if (OnLastStep)
        {
            MarkComplete();
            return ModalActionBehavior.Close;
        }
        _currentStep++;
        Rebuild();
        // The label depends on the step, so it is set again after the increment; otherwise the
        // button would still say Next on the last page.
        modal.SetPrimaryButtonText(GetPrimaryButtonText());
        return ModalActionBehavior.KeepOpen;
    }

    public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

    public void OnHidden(ModalDismissReason reason)
    {
        // The question opens only after the tutorial has closed, and only when Skip caused that. A
        // tutorial hidden for another reason keeps its flag unset and can be shown again later.
        if (reason == ModalDismissReason.SecondaryAction && ModalService.Instance is { } modal) modal.Show(CreateSkipConfirm());
    }

    protected abstract IModalContent CreateSkipConfirm();

    /// <summary>
    /// Static and internal so that the skip question can use it as well; it does not depend on the
    /// step type.
    /// </summary>
    internal static Label Text(string key, string cls)
    {
        var label = new Label(Texts.Get(key, Table));
        label.AddClass(cls);
        return label;
    }
}

/// <summary>A tutorial with an icon beside each step's text.</summary>
public sealed class TutorialModalContent(string titleKey, string prefsKey, TutorialStep[]? steps, int startStep = 0)
    : TutorialContentBase<TutorialStep>(titleKey, prefsKey, steps, startStep)
{
    protected override void BuildStep(Element container, TutorialStep step)
    {
        var row = new Element();
        row.AddClass("tutorial-step-row");
        var icon = new Element();
        icon.AddClass("tutorial-step-icon");
        // The step's own class is added to the general one, and an empty name is left out.
        if (!string.IsNullOrEmpty(step.IconUssClass)) icon.AddClass(step.IconUssClass);
        row.Add(icon);
        row.Add(Text(step.TextKey, "tutorial-step-text"));
        container.Add(row);
    }

    protected override IModalContent CreateSkipConfirm() => new TutorialSkipConfirmContent(this);
}

/// <summary>A tutorial with a large picture above each step's text.</summary>
public sealed class ImageTutorialModalContent(string titleKey, string prefsKey, ImageTutorialStep[]? steps, int startStep = 0)
    : TutorialContentBase<ImageTutorialStep>(titleKey, prefsKey, steps, startStep)
{
    protected override void BuildStep(Element container, ImageTutorialStep step)
    {
        var image = new Element();
        image.AddClass("tutorial-image");
        if (!string.IsNullOrEmpty(step.ImageUssClass)) image.AddClass(step.ImageUssClass);
        container.Add(image);
        container.Add(Text(step.TextKey, "tutorial-body-text"));
    }

    protected override IModalContent CreateSkipConfirm() => new ImageTutorialSkipConfirmContent(this);
}

/// <summary>Asks whether a tutorial should really be skipped; No brings the tutorial back where it was.</summary>
public abstract class TutorialSkipConfirmBase(Action markParentComplete, IModalContent parent) : IModalContent
{
    /// <summary>
    /// Lets KeyOf trace a skip question back to the tutorial it belongs to.
    /// </summary>
    internal IModalContent Parent => parent;

    public string GetTitleText() => Texts.Get("tut_skip_confirm_title", "new_tutorials");

    public string GetPrimaryButtonText() => Texts.Get("tut_skip_confirm_yes", "new_tutorials");

    public string GetSecondaryButtonText() => Texts.Get("tut_skip_confirm_no", "new_tutorials");

    public bool ShowSecondaryButton => true;

    public bool AllowBackdropDismiss => false;

    public void BuildContent(Element container)
    {
        container.Clear();
        // A static of a generic class has to be called through some type argument. TutorialStep is
        // used for both kinds, and the resulting label is the same either way.
        container.Add(TutorialContentBase<TutorialStep>.Text("tut_skip_confirm_body", "tutorial-skip-text"));
    }

    public void OnShown(ModalService modal)
    {
    }

    public ModalActionBehavior OnPrimaryAction(ModalService modal)
    {
        // Yes counts as having completed the tutorial, so the same flag is stored as after the
        // last step.
        markParentComplete();
        return ModalActionBehavior.Close;
    }

    public ModalActionBehavior OnSecondaryAction(ModalService modal) => ModalActionBehavior.Close;

    public void OnHidden(ModalDismissReason reason)
    {
        // No reopens the same parent object, which rebuilds itself at its kept step. Any other
        // reason, Yes included, leaves the tutorial closed.
        if (reason == ModalDismissReason.SecondaryAction) ModalService.Instance?.Show(parent);
    }
}

/// <summary>
/// The parent is passed twice, once as a completion callback and once as content, because the two
/// tutorial kinds share no non-generic type that has MarkComplete.
/// </summary>
public sealed class TutorialSkipConfirmContent(TutorialModalContent parent) : TutorialSkipConfirmBase(parent.MarkComplete, parent);

public sealed class ImageTutorialSkipConfirmContent(ImageTutorialModalContent parent) : TutorialSkipConfirmBase(parent.MarkComplete, parent);

/// <summary>The twelve one-time tutorials and the entry point each screen calls.</summary>
public static class TutorialModalHelper
{
    /// <summary>
    /// Put before an id to form the preference key, as in "ModalTut_ArmyPanel". Changing it would
    /// make finished tutorials appear again.
    /// </summary>
    public const string KeyPrefix = "ModalTut_";

    /// <summary>
    /// Used only by ResetAllPrefs. Each id must match the one passed by its TryShow method below,
    /// or that tutorial's flag would survive a reset.
    /// </summary>
    private static readonly string[] TutorialIds =
    [
        "BaseScene", "DungeonScene", "ArmyPanel", "InventoryPanel", "CollectionsPanel", "RanksPanel",
        "DifficultySelection", "CampaignWelcome", "AttackMode", "DiplomacyMode", "ResourceMode", "Happiness",
    ];

    /// <summary>
    /// The scene and panel tutorials use steps with small icons; the difficulty, campaign, mode and
    /// happiness ones further down use large pictures and therefore go through TryShowImage.
    /// </summary>
    private static readonly TutorialStep[] BaseSteps = [new("tut_base_step1", "tutorial-icon--hammer"), new("tut_base_step2", "tutorial-icon--coins")];
    private static readonly TutorialStep[] DungeonSteps = [new("tut_dungeon_step1", "tutorial-icon--battle"), new("tut_dungeon_step2", "tutorial-icon--units")];
    private static readonly TutorialStep[] ArmySteps =
        [new("tut_army_step1", "tutorial-icon--units"), new("tut_army_step2", "tutorial-icon--diamond"), new("tut_army_step3", "tutorial-icon--power")];
    private static readonly TutorialStep[] InventorySteps =
        [new("tut_inventory_step1", "tutorial-icon--diamond"), new("tut_inventory_step2", "tutorial-icon--diplomacy")];
    private static readonly TutorialStep[] CollectionsSteps =
    [
        new("tut_collections_step1", "tutorial-icon--info"), new("tut_collections_step2", "tutorial-icon--sword"),
        new("tut_collections_step3", "tutorial-icon--diamond"),
    ];
    private static readonly TutorialStep[] RanksSteps = [new("tut_ranks_step1", "tutorial-icon--power"), new("tut_ranks_step2", "tutorial-icon--sword")];

    private static readonly ImageTutorialStep[] DifficultySteps =
        [new("tut_difficulty_step1", "tutorial-img--difficulty-1"), new("tut_difficulty_step2", "tutorial-img--difficulty-2")];
    private static readonly ImageTutorialStep[] CampaignSteps =
    [
        new("tut_campaign_step1", "tutorial-img--campaign-1"), new("tut_campaign_step2", "tutorial-img--campaign-2"),
        new("tut_campaign_step3", "tutorial-img--campaign-3"),
    ];
    private static readonly ImageTutorialStep[] AttackSteps = [new("tut_attack_step1", "tutorial-img--attack-1"), new("tut_attack_step2", "tutorial-img--attack-2")];
    private static readonly ImageTutorialStep[] DiplomacySteps =
        [new("tut_diplomacy_step1", "tutorial-img--diplomacy-1"), new("tut_diplomacy_step2", "tutorial-img--diplomacy-2")];
    private static readonly ImageTutorialStep[] ResourceSteps =
        [new("tut_resource_step1", "tutorial-img--resource-1"), new("tut_resource_step2", "tutorial-img--resource-2")];
    private static readonly ImageTutorialStep[] HappinessSteps =
        [new("tut_happiness_step1", "tutorial-img--happiness-1"), new("tut_happiness_step2", "tutorial-img--happiness-2")];

    /// <summary>
    /// These wrappers keep id, title and steps together, so a screen can call its own on every
    /// visit and leave it to MayShow whether anything opens.
    /// </summary>
    public static void TryShowBaseScene() => TryShow("BaseScene", "tut_base_title", BaseSteps);
    public static void TryShowDungeonScene() => TryShow("DungeonScene", "tut_dungeon_title", DungeonSteps);
    public static void TryShowArmyPanel() => TryShow("ArmyPanel", "tut_army_title", ArmySteps);
    public static void TryShowInventoryPanel() => TryShow("InventoryPanel", "tut_inventory_title", InventorySteps);
    public static void TryShowCollectionsPanel() => TryShow("CollectionsPanel", "tut_collections_title", CollectionsSteps);
    public static void TryShowRanksPanel() => TryShow("RanksPanel", "tut_ranks_title", RanksSteps);
    public static void TryShowDifficultySelection() => TryShowImage("DifficultySelection", "tut_difficulty_title", DifficultySteps);
    public static void TryShowCampaignWelcome() => TryShowImage("CampaignWelcome", "tut_campaign_title", CampaignSteps);
    public static void TryShowAttackMode() => TryShowImage("AttackMode", "tut_attack_title", AttackSteps);
    public static void TryShowDiplomacyMode() => TryShowImage("DiplomacyMode", "tut_diplomacy_title", DiplomacySteps);
    public static void TryShowResourceMode() => TryShowImage("ResourceMode", "tut_resource_title", ResourceSteps);
    public static void TryShowHappiness() => TryShowImage("Happiness", "tut_happiness_title", HappinessSteps);

    public static void TryShow(string id, string titleKey, TutorialStep[] steps)
    {
        // The same key serves for the check and for the content, so completing the dialog sets
        // exactly the flag tested here next time.
        var key = KeyPrefix + id;
        if (!MayShow(key, out var modal)) return;
        modal.Show(new TutorialModalContent(titleKey, key, steps));
    }

    public static void TryShowImage(string id, string titleKey, ImageTutorialStep[] steps)
    {
        var key = KeyPrefix + id;
        if (!MayShow(key, out var modal)) return;
        modal.Show(new ImageTutorialModalContent(titleKey, key, steps));
    }

    public static void ResetAllPrefs()
    {
        foreach (var id in TutorialIds) Preferences.DeleteKey(KeyPrefix + id);
        Preferences.Save();
    }

    // A tutorial already on screen or waiting (its skip question included) is not queued a second time.
    private static bool MayShow(string key, out ModalService modal)
    {
        // The null-forgiving operator only quiets the compiler. The value may be null when the
        // method returns false, so callers use it only after true.
        modal = ModalService.Instance!;
        if (Preferences.GetInt(key, 0) == 1 || modal is null) return false;
        // Needed because the flag is not written until the tutorial ends, so a second call while
        // it is open would still find it unset.
        return !modal.Holds(content => KeyOf(content) == key);
    }

    /// <summary>
    /// A skip question answers with its parent's key, so a tutorial counts as held while the player
    /// is deciding. Other dialogs give null, which equals no key.
    /// </summary>
    private static string? KeyOf(IModalContent content) => content switch
    {
        TutorialModalContent t => t.PrefsKey,
        ImageTutorialModalContent i => i.PrefsKey,
        TutorialSkipConfirmBase confirm => KeyOf(confirm.Parent),
        _ => null,
    };
}

/*
 * Holds one scene reference per named scene plus a main-menu collection, and lists them as a
 * single sequence of name and reference pairs. The individual scenes are found by reflection over
 * the class's own fields, so the listing code names none of them. The collection has a different
 * type and is walked by hand before them. The field list is built once for the class, while the
 * values are read from the instance on each enumeration.
 */
using System.Reflection;
using Flaglings.Engine;
using Flaglings.Engine.Content;

namespace Quorv.Scenes;

/// <summary>The catalogue of every scene the game knows: the main-menu collection and one reference per scene.</summary>
[DataAsset("AllScenesData")]
public sealed class AllScenesData : DataAsset
{
    /// <summary>
    /// Null means there is no main-menu collection; AllReferences then goes straight to the
    /// individual scenes.
    /// </summary>
    public SceneCollection? mainMenuCollection;

    /// <summary>
    /// Each reference starts as a new instance rather than null, so AllReferences yields it even if
    /// nothing has filled it in. The field's name is also the text yielded beside it, so renaming a
    /// field changes what callers receive.
    /// </summary>
    public SceneReference worldMap1Scene = new();
    public SceneReference worldMap1MinimapScene = new();
    public SceneReference americanMapScene = new();
    public SceneReference americanMapMinimapScene = new();
    public SceneReference italyMapScene = new();
    public SceneReference italyMapMinimapScene = new();

    public SceneReference combatGrass1 = new();
    public SceneReference combatGrass2 = new();
    public SceneReference combatGrass3 = new();
    public SceneReference combatGrass4 = new();
    public SceneReference combatGrass5 = new();
    public SceneReference combatDesert1 = new();
    public SceneReference combatDesert2 = new();
    public SceneReference combatDesert3 = new();
    public SceneReference combatSnow1 = new();
    public SceneReference combatSnow2 = new();
    public SceneReference combatSnow3 = new();

    public SceneReference campaignScene = new();

    public SceneReference westernHq = new();
    public SceneReference asianHq = new();
    public SceneReference desertHq = new();
    public SceneReference snowyHq = new();
    public SceneReference nativesHq = new();

    public SceneReference baseScene = new();
    public SceneReference combatScene = new();

    public SceneReference ballsTV = new();
    public SceneReference pirateInvasionTV = new();
    public SceneReference treatiesTV = new();
    public SceneReference rebellionTV = new();
    public SceneReference annexPuppetTV = new();
    public SceneReference countryGoneRebellionTV = new();

    public SceneReference mapUI = new();
    public SceneReference turnUI = new();
    public SceneReference terPanelAttackUI = new();
    public SceneReference terPanelObserveUI = new();
    public SceneReference terPanelResourcesUI = new();
    public SceneReference characterSelectionUI = new();
    public SceneReference gamemodeSelectionUI = new();
    public SceneReference difficultySelectionUI = new();
    public SceneReference flaglingRevealUI = new();
    public SceneReference barracksUI = new();
    public SceneReference hqUI = new();
    public SceneReference settingsUI = new();
    public SceneReference campaignSettingsUI = new();
    public SceneReference joinBattleUI = new();
    public SceneReference transferUnitsUI = new();
    public SceneReference unitsRequestSendUI = new();
    public SceneReference startingCountriesUI = new();
    public SceneReference battleCreationUI = new();
    public SceneReference diplomacyUI = new();
    public SceneReference combatResultUI = new();
    public SceneReference minimapBigUI = new();
    public SceneReference artilleryDepotUI = new();
    public SceneReference academyUI = new();
    public SceneReference combatUI = new();
    public SceneReference tutorialsUI = new();
    public SceneReference unitInformationUI = new();
    public SceneReference coalitionCreationUI = new();
    public SceneReference tradepostUI = new();
    public SceneReference moneyRequestSendUI = new();
    public SceneReference battleCallUI = new();
    public SceneReference achievementsUI = new();

    public SceneReference customCampaignEditor = new();
    public SceneReference chestOpen = new();
    public SceneReference dungeonScene = new();

    /// <summary>
    /// The filter takes fields declared exactly as SceneReference, which leaves out
    /// mainMenuCollection. A further scene field of that type needs no change here, but an array or
    /// another collection would need its own branch in AllReferences.
    /// </summary>
    private static readonly FieldInfo[] ReferenceFields =
        DataFields.Of(typeof(AllScenesData), typeof(DataAsset)).Where(f => f.FieldType == typeof(SceneReference)).ToArray();

    /// <summary>
    /// Every scene reference with the field that holds it, in declaration order: the main-menu collection's
    /// scene and children first (as "mainMenuCollection.scene" and "mainMenuCollection.childScenes[i]"), then
    /// the others. Unset fields are left out.
    /// </summary>
    public IEnumerable<(string Field, SceneReference Reference)> AllReferences()
    {
        // This is an iterator, so nothing here runs until the caller enumerates, and each new
        // enumeration reads the fields again.
        if (mainMenuCollection is { } collection)
        {
            if (collection.scene is { } main) yield return ($"{nameof(mainMenuCollection)}.{nameof(SceneCollection.scene)}", main);
            // A null child array counts as empty, so the loop below needs no check of its own.
            var children = collection.childScenes ?? [];
            // The index in the name is the position in the array, not a count of yielded children:
            // with the second of three children null, the names end in [0] and [2].
            for (var i = 0; i < children.Length; i++)
                if (children[i] is { } child) yield return ($"{nameof(mainMenuCollection)}.{nameof(SceneCollection.childScenes)}[{i}]", child);
        }

        // The type pattern fails on null, which is how a cleared field gets skipped. Nothing
        // removes duplicates, so a reference held both by the collection and by a field comes out
        // twice, under different names.
        foreach (var field in ReferenceFields)
            if (field.GetValue(this) is SceneReference reference) yield return (field.Name, reference);
    }
}

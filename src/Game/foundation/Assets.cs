using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Quorv.Objectives;

namespace Quorv.Data;

/// <summary>
/// The holder of shared templates and sprites, kept as the template "Assets". <see cref="I"/> makes one copy of it
/// on first use and keeps that copy across scene loads for the rest of the run.
/// </summary>
public class Assets : Component
{
    public const string ResourcePath = "Assets";

    private static Assets? _instance;

    public GameObject? flaglingPrefab;
    public GameObject? healthBar;
    public GameObject? battlePrefab;
    public GameObject? unitGroup;

    public GameObject? deadUnit;
    public GameObject? deadHorse1;
    public GameObject? deadHorse2;
    public GameObject? deadHorse3;
    public GameObject? deadCamel1;
    public GameObject? deadElephant1;
    public GameObject? deadElephant2;
    public GameObject? deadElephant3;

    public GameObject? whiteFlagAnimatedPrefab;
    public GameObject? handsAnimatedPrefab;
    public GameObject? handMoneyGrabPrefab;
    public GameObject? handFoodGrabPrefab;
    public GameObject? handWavingPrefab;
    public GameObject? dialogueBoxPrefab;

    /// <summary>The objective of a campaign that names none.</summary>
    public Objective? defaultObjective;

    /// <summary>The territories of custom campaigns.</summary>
    public MapTerritoriesData? defaultMapTerritoriesData;

    public Sprite? defaultCampaignSplashArt;

    public EyeData? standardEye;
    public EyeData? angryEye;
    public EyeData? veryAngryEye;
    public EyeData? sadEye;
    public EyeData? verySadEye;
    public EyeData? happyEye;
    public EyeData? confusedEye;

    public AssetReference pfWorldButton = new();

    public Sprite? moneyIcon;
    public Sprite? foodIcon;
    public Sprite? woodIcon;
    public Sprite? ironIcon;
    public Sprite? coalIcon;
    public Sprite? leatherIcon;
    public Sprite? diamondIcon;
    public Sprite? unitIcon;
    public Sprite? levelRequirementIcon;

    public Sprite? angryFaceHappiness;
    public Sprite? neutralFaceHappiness;
    public Sprite? happyFaceHappiness;

    public Sprite? westernBackground;
    public Sprite? asianBackground;
    public Sprite? desertBackground;
    public Sprite? snowyBackground;
    public Sprite? nativesBackground;

    public Sprite? moneyBagSprite;
    public Sprite? wastelandIcon;
    public Sprite? unknownUnitIcon;
    public Sprite? defaultProfileIcon;
    public Sprite? unknownUnitBody;
    public Sprite? purchaseSuccessfulSprite;
    public Sprite? goldenChestIcon;
    public Sprite? diamondChestIcon;

    /// <exception cref="InvalidOperationException">The content has no template "Assets" holding an <see cref="Assets"/> component.</exception>
    public static Assets I
    {
        get
        {
            if (_instance.IsAlive()) return _instance;
            var template = ContentStore.Current.Load<GameObject>(ResourcePath)?.GetComponent<Assets>();
            if (template is null)
            {
                Log.Error($"[Assets] No template \"{ResourcePath}\" with an Assets component.");
                throw new InvalidOperationException($"The template \"{ResourcePath}\" with an Assets component is missing.");
            }

            // The copy lives for the run, and so must the templates it names (effects, animated figures).
            ContentStore.Current.KeepForTheRun([template.GameObject]);
            _instance = GameObject.Instantiate(template);
            _instance.GameObject.KeepAcrossLoads();
            return _instance;
        }
    }

    /// <summary>Forgets the copy (the reset registry leaves it alone: the game keeps it for the whole run).</summary>
    public static void ResetStatics() => _instance = null;
}

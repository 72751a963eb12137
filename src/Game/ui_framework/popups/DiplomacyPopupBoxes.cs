/*
 * Sets up, shows and stages the boxes that report or ask about diplomacy: alliances, annexations,
 * questions, coalitions, messages, treaties, trades and wars. A caller gives a box its data
 * through the With methods, which return the box for chaining, and then calls Show; the overrides
 * here return at once while WaitsForTurn says so, which holds back their sounds as well. Still
 * portraits go into the frame first, then a preview scene is asked for under the number from
 * BeginPreviews. That scene answers later through a callback, which hands the number to
 * KeepPreview and stops if refused. The IncreaseRelation methods are separate from the display and
 * must be called on their own: they look up the live countries and pass the changes to
 * RelationsManager.
 */
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;
using Quorv.Controllers;
using Quorv.Countries;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.Managers;
using Flaglings.Engine.Tweens;
using Quorv.Utils;
using Quorv.World;

namespace Quorv.UI;

/// <summary>What the result boxes share: the player's relations changed with the countries a box names.</summary>
internal static class PopupRelations
{
    /// <summary>The player's country and the campaign manager, or none after logging why not.</summary>
    public static (Country Player, CampaignManager Campaign)? Context()
    {
        // The two singletons are tested one by one so that the log names the one that is missing.
        if (PlayerController.Instance is not { } controller)
        {
            Log.Error("PlayerController is not initialized!");
            return null;
        }

        if (CampaignManager.Instance is not { } campaign)
        {
            Log.Error("CampaignManager is not initialized!");
            return null;
        }

        return (controller.MyCountry, campaign);
    }

    /// <summary>Changes the player's relation with two countries: <paramref name="sourceValue"/> with the first, <paramref name="targetValue"/> with the second.</summary>
    public static void Change(CountryData? source, CountryData? target, int sourceValue, int targetValue)
    {
        // Definitions are checked first because the lookups below need them; this failure is
        // logged apart from that of a country absent from the campaign.
        if (source is null || target is null)
        {
            Log.Error("Source or target country data is null!");
            return;
        }

        // A missing context fails this pattern and ends the change; Context has already logged the
        // reason, so nothing is logged here.
        if (Context() is not var (player, campaign)) return;
        var sourceCountry = campaign.GetCountry(source);
        var targetCountry = campaign.GetCountry(target);
        // Both lookups are finished before the first Add, so one missing country leaves both
        // relations as they were instead of changing only one.
        if (sourceCountry is null || targetCountry is null)
        {
            Log.Error("Source or target country not found!");
            return;
        }

        // The values are signed changes, not new totals: an annexation worth 10 arrives here as 10
        // for the superior and -10 for the puppet. Without a RelationsManager both calls are
        // skipped silently.
        RelationsManager.Instance?.Add(player, sourceCountry, sourceValue);
        RelationsManager.Instance?.Add(player, targetCountry, targetValue);
    }
}

/// <summary>An alliance made: both sides with their puppets.</summary>
public partial class AllyResultPopupBox : PopupBox
{
    public RawImage? rawImage;

    public CountryData? Source { get; private set; }
    public CountryData? Target { get; private set; }
    public CountryData[] SourcePuppets { get; private set; } = [];
    public CountryData[] TargetPuppets { get; private set; } = [];

    /// <summary>
    /// Missing puppet lists become empty ones, because DrawPictures spreads them into larger lists
    /// and spreading null would throw. The two leading countries may still be null here; Show tests
    /// them.
    /// </summary>
    public AllyResultPopupBox WithCountries(CountryData source, CountryData target, CountryData[] sourcePuppets, CountryData[] targetPuppets)
    {
        Source = source;
        Target = target;
        SourcePuppets = sourcePuppets ?? [];
        TargetPuppets = targetPuppets ?? [];
        return this;
    }

    public override void Show()
    {
        if (WaitsForTurn()) return;
        // The base opens the box before the check, so the failing path has to close it again with
        // Hide; the alliance sound is reached only with both countries present.
        base.Show();
        if (Source is null || Target is null)
        {
            Log.Error("[AllyResultPopupBox] Show aborted: source or target is null.");
            Hide();
            return;
        }

        AudioManager.Play(SoundCategory.DiplomacySounds, "alliance");
    }

    // Both sides with their puppets as stills until the live preview arrives.
    protected override void DrawPictures()
    {
        // The order decides who is seen, as Fill skips null countries and keeps the first six. A
        // source with two puppets and a target with one give five balls, the source's three on the
        // left.
        CountryPortraits.Fill(rawImage, UnitGraphics.Eye.Happy, [Source, .. SourcePuppets, Target, .. TargetPuppets]);
        if (Source is null || Target is null) return;
        // The callback captures this number, which ties the scene it receives to the showing that
        // asked for it.
        var showing = BeginPreviews();
        var (w, h) = PopupPreviews.SizeOf(rawImage);
        BallsTV.CreateAsync(w, h, [Source, .. SourcePuppets], [Target, .. TargetPuppets], (tv, a, b) =>
        {
            if (!KeepPreview(showing, tv.GameObject)) return;
            // The staging below indexes the first ball of each side, so an empty side has to be
            // turned away here; the still portraits then remain in the frame.
            if (a is not { Length: > 0 } || b is not { Length: > 0 })
            {
                Log.Error("[AllyResultPopupBox] BallsTV callback received empty unit arrays.");
                return;
            }

            // The target's side is staged on the right, so its balls are turned towards the
            // source's side.
            foreach (var ball in b) PopupPreviews.FaceLeft(ball);
            // The backdrop and the hands take their place from the lead ball, so they are set up
            // before StageSide moves that ball. Staging first would shift both along with it.
            PopupPreviews.Background(tv.Transform, a[0].Transform.Position, new System.Numerics.Vector3(7f, 2f, 1f), Target);
            // The hands are an optional prefab: without one the rest of the scene is staged all
            // the same.
            if (Assets.I.handsAnimatedPrefab is { } hands)
            {
                var prop = GameObject.Instantiate(hands, tv.Transform);
                prop.Transform.Position = a[0].Transform.Position + new System.Numerics.Vector3(0f, -2.5f, 0f);
                prop.Transform.LocalScale = new System.Numerics.Vector3(3f);
            }

            a[0].Gfx?.SetEye(UnitGraphics.Eye.Happy);
            b[0].Gfx?.SetEye(UnitGraphics.Eye.Happy);
            StageSide(a, -1f);
            StageSide(b, 1f);
            PopupPreviews.Show(rawImage, tv.tvCamera, [.. a, .. b]);
        });
    }

    /// <summary>
    /// One side of the alliance: the lead ball in front, the puppets behind it in two rows, 9 apart from 17 on
    /// (balls 1 and 2 at 17, 3 and 4 at 26, ...); <paramref name="side"/> is -1 for the left side, 1 for the right.
    /// </summary>
    internal static void StageSide(IReadOnlyList<Unit> balls, float side)
    {
        // The list must hold at least one ball, which the caller has checked. The lead is a little
        // larger than the puppets, 1.5 against 1.4.
        PopupPreviews.Place(balls[0], new System.Numerics.Vector2(side * 8f, -4f), 1.5f);
        var k = 1;
        for (var i = 1; i < balls.Count; i++)
        {
            // Odd balls take the row at -7 and even ones the row at -1, so two puppets share each
            // column. On the left side ball 1 stands at (-17, -7), ball 2 at (-17, -1) and ball 3
            // at (-26, -7).
            PopupPreviews.Place(balls[i], new System.Numerics.Vector2(side * (9f * k + 8f), i % 2 == 1 ? -7f : -1f), 1.4f);
            // The column moves outwards only after an even ball, when both of its rows are taken.
            if (i % 2 == 0) k++;
        }
    }

    /// <summary>
    /// An alliance changes both relations by the same amount, unlike an annexation, where the
    /// second side gets the opposite sign.
    /// </summary>
    public void IncreaseRelation(int value) => PopupRelations.Change(Source, Target, value, value);
}

/// <summary>The two panels of an annexation: the progress, then the gains.</summary>
public partial class AnnexPuppetPopupBox : PopupBox
{
    /// <summary>
    /// As a value type its default is all zeros, which equals what ResetPanels stores.
    /// </summary>
    public readonly record struct Gains(float Gold, float Units, float Food, float Wood, float Leather, float Iron, float Coal, float Diamond);

    public Text? annexProgressText;
    public Text? goldText;
    public Text? unitText;
    public Text? foodText;
    public Text? woodText;
    public Text? leatherText;
    public Text? ironText;
    public Text? coalText;
    public Text? diamondText;
    public GameObject? panel1;
    public GameObject? panel2;

    /// <summary>1 for the progress panel, 2 for the gains.</summary>
    public int Panel { get; private set; } = 1;

    /// <summary>
    /// Keeps the last numbers given, even where a label is not wired up and so shows nothing.
    /// </summary>
    public Gains CurrentGains { get; private set; }

    /// <summary>
    /// Puts the box back to its first panel with zeroed gains; ResetForReuse relies on it so that a
    /// reused box does not open on the gains of an earlier annexation.
    /// </summary>
    public void ResetPanels()
    {
        SetPanel(1);
        SetGains(0, 0, 0, 0, 0, 0, 0, 0);
    }

    public void GoPanel2() => SetPanel(2);

    /// <summary>
    /// The order of the parameters must match that of Gains: all eight are floats, so two swapped
    /// resources would compile and show under the wrong labels.
    /// </summary>
    public void SetGains(float gold, float unit, float food, float wood, float leather, float iron, float coal, float diamond)
    {
        CurrentGains = new Gains(gold, unit, food, wood, leather, iron, coal, diamond);
        SetNumber(goldText, gold);
        SetNumber(unitText, unit);
        SetNumber(foodText, food);
        SetNumber(woodText, wood);
        SetNumber(leatherText, leather);
        SetNumber(ironText, iron);
        SetNumber(coalText, coal);
        SetNumber(diamondText, diamond);
    }

    /// <summary>
    /// Exactly one panel is meant to be active, which holds because the two callers pass only 1 and
    /// 2; any other number would hide both.
    /// </summary>
    private void SetPanel(int panel)
    {
        Panel = panel;
        panel1?.SetActive(panel == 1);
        panel2?.SetActive(panel == 2);
    }

    private static void SetNumber(Text? label, float value)
    {
        // The number is written in the player's culture and is not rounded, so 2.5 reads "2.5" or
        // "2,5" depending on the language.
        if (label is not null) label.Value = value.ToString(CultureInfo.CurrentCulture);
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        ResetPanels();
    }
}

/// <summary>A puppet annexed by its superior.</summary>
public partial class AnnexPuppetResultPopupBox : PopupBox
{
    public RawImage? rawImage;

    public CountryData? Source { get; private set; }
    public CountryData? Target { get; private set; }

    /// <summary>
    /// The superior is kept as the source and the puppet as the target; the eyes, the costumes and
    /// the signs in IncreaseRelation all depend on that order.
    /// </summary>
    public AnnexPuppetResultPopupBox WithCountries(CountryData superior, CountryData puppet)
    {
        Source = superior;
        Target = puppet;
        return this;
    }

    public override void Show()
    {
        if (WaitsForTurn()) return;
        base.Show();
        // The annexation scene switches the picture on once it is ready.
        if (rawImage is not null) rawImage.Enabled = false;
        // The stills are drawn only after the frame is switched off, since Fill draws nothing into
        // a slot that is enabled and holds a texture. A picture left from an earlier showing would
        // otherwise keep them out.
        CountryPortraits.Fill(rawImage, [(Source, UnitGraphics.Eye.Happy), (Target, UnitGraphics.Eye.VerySad)]);
        AudioManager.Play(SoundCategory.FeedbackSounds, "rebellion");
        // With one country missing the box still opens with its sound and whichever portrait can
        // be drawn; only the live scene needs both.
        if (Source is null || Target is null) return;
        var showing = BeginPreviews();
        var (w, h) = PopupPreviews.SizeOf(rawImage);
        AnnexPuppetTV.Load(w, h, (camera, tv) =>
        {
            if (!KeepPreview(showing, tv.GameObject)) return;
            // The militias fight for the superior, so they take its body and not the puppet's.
            foreach (var militia in tv.militias) militia.Gfx?.SetBodyFromCountry(Source);
            PopupPreviews.Dress(tv.superior?.Gfx, Source);
            PopupPreviews.Dress(tv.puppet?.Gfx, Target);
            PopupPreviews.Show(rawImage, camera, [tv.superior, tv.puppet, .. tv.militias]);
        });
    }

    protected override void DropPreviews()
    {
        base.DropPreviews();
        // The annexation scene is loaded through a static call and is taken away the same way, in
        // addition to what the base drops.
        AnnexPuppetTV.Remove();
    }

    /// <summary>
    /// The superior gains what the puppet loses: a value of 10 gives 10 with the source and -10
    /// with the target.
    /// </summary>
    public void IncreaseRelation(int value) => PopupRelations.Change(Source, Target, value, -value);
}

/// <summary>
/// A question from one country to the player. Yes and no pick <see cref="Accepted"/>; the accept button, which
/// stays locked until one of them is picked, confirms it.
/// </summary>
public partial class AskPlayerPopupBox : PopupBox
{
    public RawImage? rawImage;
    public Button? acceptButton;
    public Button? yesButton;
    public Button? noButton;

    /// <summary>
    /// The handlers are kept so that the delegate removed from a button is the one added to it.
    /// They are made from virtual methods, so a derived box's override is what the buttons run.
    /// </summary>
    private Action? _yesHandler;
    private Action? _noHandler;

    public Country? Source { get; private set; }
    public Country? Target { get; private set; }
    public UnitGraphics.Eye SourceEye { get; private set; }

    /// <summary>The answer picked so far; a box left unattended says no, so nothing of the player's is given away.</summary>
    public bool Accepted { get; set; }

    /// <summary>
    /// Each question starts over: the answer falls back to no, accept is locked, and yes and no can
    /// both be clicked again, whatever an earlier question left behind.
    /// </summary>
    public AskPlayerPopupBox WithCountries(Country source, Country target, UnitGraphics.Eye eye)
    {
        Source = source;
        Target = target;
        SourceEye = eye;
        Accepted = false;
        if (acceptButton is not null) acceptButton.Interactable = false;
        _yesHandler ??= ClickedYes;
        _noHandler ??= ClickedNo;
        Rewire(yesButton, _yesHandler);
        Rewire(noButton, _noHandler);
        return this;
    }

    private static void Rewire(Button? button, Action handler)
    {
        if (button is null) return;
        button.Interactable = true;
        // Removing before adding keeps one listener per button when the box is used again; without
        // it, a second question would make a single click run the handler twice.
        button.OnClick.RemoveListener(handler);
        button.OnClick.AddListener(handler);
    }

    public override void Show()
    {
        if (WaitsForTurn()) return;
        base.Show();
        AudioManager.Play(SoundCategory.DiplomacySounds, "drum2");
    }

    protected override void DrawPictures()
    {
        CountryPortraits.Fill(rawImage, SourceEye, Source?.Data);
        if (Source?.Data is not { } country) return;
        var showing = BeginPreviews();
        var (w, h) = PopupPreviews.SizeOf(rawImage);
        // The eyes are copied now because the scene answers later, and ResetForReuse may have set
        // SourceEye back to the standard ones by then.
        var eye = SourceEye;
        BallsTV.CreateAsync(w, h, country, (tv, ball) =>
        {
            if (!KeepPreview(showing, tv.GameObject)) return;
            PopupPreviews.StageSpeaker(tv, ball, country, eye);
            // The waving hand becomes a child of the ball, so it follows the ball's place and
            // scale.
            if (Assets.I.handWavingPrefab is { } hand) GameObject.Instantiate(hand, ball.Transform);
            PopupPreviews.Show(rawImage, tv.tvCamera, [ball]);
        });
    }

    public virtual void ClickedYes()
    {
        // The picked button is locked and the other one freed, which marks the choice and still
        // lets the player change it before accepting.
        if (noButton is not null) noButton.Interactable = true;
        if (yesButton is not null) yesButton.Interactable = false;
        if (acceptButton is not null) acceptButton.Interactable = true;
        Accepted = true;
    }

    public virtual void ClickedNo()
    {
        if (yesButton is not null) yesButton.Interactable = true;
        if (noButton is not null) noButton.Interactable = false;
        // Accept is unlocked for a no as well, since it confirms either answer. Accepted was
        // already false before the click, so only the buttons tell a picked no from no answer yet.
        if (acceptButton is not null) acceptButton.Interactable = true;
        Accepted = false;
    }

    /// <summary>The player picks yes, as a click on the yes button does.</summary>
    public void Yes() => ClickedYes();

    /// <summary>The player picks no, as a click on the no button does.</summary>
    public void No() => ClickedNo();

    internal override void ResetForReuse()
    {
        // The buttons and the cached handlers are left alone here; the next WithCountries sets the
        // buttons up again and uses the same handlers.
        base.ResetForReuse();
        Source = Target = null;
        SourceEye = UnitGraphics.Eye.Standard;
        Accepted = false;
    }
}

/// <summary>A call for help that the player can only confirm: yes and no do nothing.</summary>
public partial class AskPlayerForHelpPopupBox : AskPlayerPopupBox
{
    public override void ClickedYes()
    {
    }

    public override void ClickedNo()
    {
    }
}

/// <summary>A demand to become a puppet; its own look, the same answers.</summary>
public partial class PuppetAskPlayerPopupBox : AskPlayerPopupBox;

/// <summary>A coalition formed: its members and the countries it stands against.</summary>
public partial class CoalitionResultPopupBox : PopupBox
{
    public RawImage? rawImageAllies;
    public RawImage? rawImageTargets;

    /// <summary>
    /// WithCountries turns null into an empty list, but the fields are public and may be set
    /// directly, so the methods below test them with a length pattern that rejects null and empty
    /// alike.
    /// </summary>
    public CountryData[] coalitionAllies = [];
    public CountryData[] coalitionTargets = [];

    public CoalitionResultPopupBox WithCountries(CountryData[] coalitionAllies, CountryData[] coalitionTargets)
    {
        this.coalitionAllies = coalitionAllies ?? [];
        this.coalitionTargets = coalitionTargets ?? [];
        return this;
    }

    public override void Show()
    {
        if (WaitsForTurn()) return;
        base.Show();
        if (coalitionAllies is not { Length: > 0 } || coalitionTargets is not { Length: > 0 })
        {
            Log.Error("[CoalitionResultPopupBox] Show aborted: ally or target list is empty.");
            Hide();
            return;
        }

        // The sentence is built only after the check above, so it is not composed from an empty
        // list of names.
        WithDesc(Texts.Get("coalition_result_info", "coalition", new Dictionary<string, object>
        {
            ["countriesA"] = JoinNames(coalitionAllies),
            ["countriesB"] = JoinNames(coalitionTargets),
        }));
        AudioManager.Play(SoundCategory.DiplomacySounds, "coalitionCreated");
    }

    protected override void DrawPictures()
    {
        // Each frame is filled on its own, so up to six allies and six targets can be drawn. These
        // eyes belong to the stills; the live scenes set their own.
        CountryPortraits.Fill(rawImageAllies, UnitGraphics.Eye.Angry, coalitionAllies);
        CountryPortraits.Fill(rawImageTargets, UnitGraphics.Eye.Sad, coalitionTargets);
        if (coalitionAllies is not { Length: > 0 } allies || coalitionTargets is not { Length: > 0 } targets) return;
        // Both scenes are asked for under one number, as they belong to the same showing; neither
        // callback depends on the other having run.
        var showing = BeginPreviews();
        var (aw, ah) = PopupPreviews.SizeOf(rawImageAllies);
        BallsTV.CreateAsync(aw, ah, allies, (tv, balls) =>
        {
            if (!KeepPreview(showing, tv.GameObject) || balls.Length == 0) return;
            PopupPreviews.Background(tv.Transform, balls[0].Transform.Position, new System.Numerics.Vector3(7f, 2f, 1f), allies[0]);
            for (var i = 0; i < balls.Length; i++)
            {
                // One random shift for each ball keeps the line from looking ruled. It goes up to
                // 1.8 either way, little enough for places 10 apart to stay distinct.
                var r = UtilsClass.RandValue(-1.8f, 1.8f);
                // Before the random shift, balls 0 to 4 stand at -10, 0, -20, 10 and 20: the first
                // three fill the middle and the left, later ones extend to the right. Ball 2 gets
                // no sideways shift.
                var x = i switch { 0 => -10f + r, 1 => r, 2 => -20f, _ => 10f * i - 20f + r };
                PopupPreviews.Place(balls[i], new System.Numerics.Vector2(x, -4f + UtilsClass.RandValue(-1f, 1f)), 1.5f);
                // Balls 1 and 4 face left while 0, 2, 3 and 5 face right, so the allies partly
                // turn to one another instead of all looking the same way.
                var left = i == 1 || (i >= 3 && i % 2 == 0);
                balls[i].SetFlipDirection(new System.Numerics.Vector3(left ? -1f : 1f, 0f, 0f));
            }

            balls[0].Gfx?.SetEye(UnitGraphics.Eye.Happy);
            PopupPreviews.Show(rawImageAllies, tv.tvCamera, balls);
        });
        // The targets' scene is sized by its own slot, not by that of the allies.
        var (tw, th) = PopupPreviews.SizeOf(rawImageTargets);
        BallsTV.CreateAsync(tw, th, targets, (tv, balls) =>
        {
            if (!KeepPreview(showing, tv.GameObject) || balls.Length == 0) return;
            PopupPreviews.Background(tv.Transform, balls[0].Transform.Position, new System.Numerics.Vector3(7f, 2f, 1f), allies[0]);
            for (var i = 0; i < balls.Length; i++)
            {
                PopupPreviews.FaceLeft(balls[i]);
                balls[i].Gfx?.SetEye(UnitGraphics.Eye.Angry);
                // A lone target stands near the middle, at -1; a pair stands at -6 and 6.
                var x = balls.Length == 1 ? -1f : i % 2 == 1 ? 6f : -6f;
                PopupPreviews.Place(balls[i], new System.Numerics.Vector2(x, -4f), 1.5f);
            }

            PopupPreviews.Show(rawImageTargets, tv.tvCamera, balls);
        });
    }

    /// <summary>Names in a list read "A, B, C".</summary>
    public static string JoinNames(IEnumerable<CountryData> countries) => string.Join(", ", countries.Select(c => c.NameLocal));

    public void IncreaseRelation(int value)
    {
        // An empty side stops the whole change, so the allies are not rewarded when there is no
        // one the coalition stands against.
        if (coalitionAllies is not { Length: > 0 } || coalitionTargets is not { Length: > 0 })
        {
            Log.Error("Source or target country data is null!");
            return;
        }

        if (PopupRelations.Context() is not var (player, campaign)) return;
        foreach (var ally in coalitionAllies)
        {
            // A country not found is logged and skipped while the others still change, unlike
            // PopupRelations.Change, which needs both of its countries. With a value of 5 each
            // ally found gets 5 and each target found gets -5.
            if (campaign.GetCountry(ally) is { } country) RelationsManager.Instance?.Add(player, country, value);
            else Log.Error(string.Format(CultureInfo.InvariantCulture, "Ally country with ID {0} not found!", ally.Id));
        }

        foreach (var target in coalitionTargets)
        {
            if (campaign.GetCountry(target) is { } country) RelationsManager.Instance?.Add(player, country, -value);
            else Log.Error(string.Format(CultureInfo.InvariantCulture, "Target country with ID {0} not found!", target.Id));
        }
    }
}

/// <summary>A message from one country to the player, quoted.</summary>
public partial class MessageToPlayerPopupBox : PopupBox
{
    public RawImage? rawImage;

    public CountryData? Source { get; private set; }
    public UnitGraphics.Eye SourceEye { get; private set; }

    public MessageToPlayerPopupBox WithCountries(Country source, UnitGraphics.Eye eye)
    {
        // Only the definition of the country is kept; a null source leaves it null, and then
        // neither a portrait nor a live scene appears.
        Source = source?.Data;
        SourceEye = eye;
        return this;
    }

    public MessageToPlayerPopupBox WithQuoted(string text)
    {
        // The quotation marks are added here, so callers pass the bare text; a null text gives an
        // empty pair of marks.
        WithDesc("\"" + text + "\"");
        return this;
    }

    protected override void DrawPictures()
    {
        CountryPortraits.Fill(rawImage, SourceEye, Source);
        if (Source is not { } country) return;
        var showing = BeginPreviews();
        var (w, h) = PopupPreviews.SizeOf(rawImage);
        var eye = SourceEye;
        BallsTV.CreateAsync(w, h, country, (tv, ball) =>
        {
            if (!KeepPreview(showing, tv.GameObject)) return;
            PopupPreviews.StageSpeaker(tv, ball, country, eye);
            PopupPreviews.Show(rawImage, tv.tvCamera, [ball]);
        });
    }
}

/// <summary>A treaty signed: a peace, or a country made a puppet.</summary>
public partial class SignTreatyPopupBox : PopupBox
{
    /// <summary>
    /// Peace is the zero value, so a box whose treaty was not set is treated as a peace.
    /// </summary>
    public enum Treaty
    {
        Peace = 0,
        Puppet = 1,
    }

    public RawImage? rawImage;
    public Treaty treatyAssigned;

    /// <summary>
    /// Reads the public field each time, so it also follows a treaty assigned without WithTreaty.
    /// </summary>
    public Treaty Kind => treatyAssigned;
    public CountryData? Source { get; private set; }
    public CountryData? Target { get; private set; }

    public SignTreatyPopupBox WithTreaty(Treaty treaty)
    {
        treatyAssigned = treaty;
        return this;
    }

    public SignTreatyPopupBox WithCountries(CountryData source, CountryData target)
    {
        Source = source;
        Target = target;
        return this;
    }

    public override void Show()
    {
        if (WaitsForTurn()) return;
        // The treaty scene switches the picture on once it is ready; the texts and the sound come with the kind.
        if (rawImage is not null) rawImage.Enabled = false;
        // The text and the sound are applied after the wait for the turn, so a queued treaty stays
        // silent, and before the base opens the box, so it opens with its description in place.
        ApplyTreaty();
        base.Show();
    }

    // A peace pleases both; a puppet's side is sad.
    protected override void DrawPictures()
    {
        // Show has switched the frame off by now, which lets Fill draw the stills even if the slot
        // still holds a texture.
        CountryPortraits.Fill(rawImage,
            [(Source, UnitGraphics.Eye.Happy), (Target, treatyAssigned == Treaty.Puppet ? UnitGraphics.Eye.Sad : UnitGraphics.Eye.Happy)]);
        if (Source is not { } source || Target is not { } target) return;
        var showing = BeginPreviews();
        var (w, h) = PopupPreviews.SizeOf(rawImage);
        // The kind is copied so that the scene is staged for the treaty this showing was about,
        // even if the field changes before the scene arrives.
        var kind = treatyAssigned;
        TreatiesTV.Load(w, h, (camera, tv) =>
        {
            if (!KeepPreview(showing, tv.GameObject)) return;
            PopupPreviews.Dress(tv.leftUnit?.Gfx, source);
            PopupPreviews.Dress(tv.rightUnit?.Gfx, target);
            if (kind == Treaty.Peace) tv.EnablePeaceTreaty();
            else if (kind == Treaty.Puppet) tv.EnableDemandPuppet();
            PopupPreviews.Show(rawImage, camera, [tv.leftUnit, tv.rightUnit]);
        });
    }

    protected override void DropPreviews()
    {
        base.DropPreviews();
        TreatiesTV.Remove();
    }

    private void ApplyTreaty()
    {
        // Both names are needed for the sentence; with one missing the description stays as it was
        // and no sound plays.
        if (Source is null || Target is null) return;
        switch (treatyAssigned)
        {
            case Treaty.Peace:
                WithDesc(Texts.Get("signed_peace", "diplomacy", Names(Source, Target)));
                AudioManager.Play(SoundCategory.DiplomacySounds, "peaceTreaty");
                break;
            case Treaty.Puppet:
                // The puppet is named first.
                WithDesc(Texts.Get("became_puppet", "diplomacy", Names(Target, Source)));
                AudioManager.Play(SoundCategory.DiplomacySounds, "countryGone");
                break;
        }
    }

    /// <summary>
    /// The first argument fills the "source" place of the text and the second the "target" place.
    /// For a puppet the caller swaps them, so "source" holds the puppet there, not the box's own
    /// Source.
    /// </summary>
    private static Dictionary<string, object> Names(CountryData source, CountryData target) =>
        new() { ["source"] = source.NameLocal, ["target"] = target.NameLocal };

    /// <summary>
    /// The change does not look at the kind of treaty: the same value goes to both countries for a
    /// peace and for a puppet.
    /// </summary>
    public void IncreaseRelation(int value) => PopupRelations.Change(Source, Target, value, value);
}

/// <summary>A trade accepted: what the player earned and what it gave.</summary>
public partial class TradeAcceptedPopupBox : PopupBox
{
    public RawImage? rawImage;
    public Image? earnedResourceIcon;
    public Text? earnedResourceTextMesh;
    public Image? lostResourceIcon;
    public Text? lostResourceTextMesh;

    public CountryData? Accepted { get; private set; }
    public CountryData? OfferMaker { get; private set; }

    public TradeAcceptedPopupBox WithCountries(TradeOffer offer, Country accepted, bool isPlayerOffered)
    {
        // An offer is written from its maker's side, so it reads directly when the player made it
        // and in reverse when the player accepted it. If the offer needs 50 money and gives 20
        // wood, a player who made it earns 50 and loses 20, while one who accepted it earns 20 and
        // loses 50.
        var earned = isPlayerOffered ? offer.Needs : offer.InReturn;
        var lost = isPlayerOffered ? offer.InReturn : offer.Needs;
        if (earnedResourceIcon is not null) earnedResourceIcon.Sprite = TradeUtils.GetTradeIcon(earned);
        if (lostResourceIcon is not null) lostResourceIcon.Sprite = TradeUtils.GetTradeIcon(lost);
        if (earnedResourceTextMesh is not null) earnedResourceTextMesh.Value = Extensions.PutPlus(earned.isMoneyTrade ? earned.money : earned.amount);
        // The minus sign is put in front as text, so a loss of 20 is shown as "-20"; the money or
        // the amount is used depending on the kind of trade.
        if (lostResourceTextMesh is not null)
            lostResourceTextMesh.Value = "-" + (lost.isMoneyTrade ? lost.money.ToString(CultureInfo.CurrentCulture) : lost.amount.ToString(CultureInfo.CurrentCulture));
        return WithCountries(accepted, offer.OfferMaker);
    }

    public TradeAcceptedPopupBox WithCountries(Country accepted, Country offerMaker)
    {
        Accepted = accepted?.Data;
        OfferMaker = offerMaker?.Data;
        return this;
    }

    /// <summary>The two countries by their definitions alone, without an offer (no resources shown).</summary>
    public TradeAcceptedPopupBox WithDefinitions(CountryData accepted, CountryData offerMaker)
    {
        Accepted = accepted;
        OfferMaker = offerMaker;
        return this;
    }

    public override void Show()
    {
        if (WaitsForTurn()) return;
        if (rawImage is not null) rawImage.Enabled = false;
        base.Show();
    }

    protected override void DrawPictures()
    {
        // Countries set through the With methods come first; the offer's maker and the accepter
        // fill in where they are missing. RequestPreview uses the same fallback, and the two must
        // stay alike or the still and the live picture could show different countries.
        CountryPortraits.Fill(rawImage, UnitGraphics.Eye.Happy, OfferMaker ?? offer?.OfferMaker?.Data, Accepted ?? accepter);
        RequestPreview();
        // A resource without an icon would show as a blank square.
        if (earnedResourceIcon is not null) earnedResourceIcon.Enabled = earnedResourceIcon.Sprite is not null;
        if (lostResourceIcon is not null) lostResourceIcon.Enabled = lostResourceIcon.Sprite is not null;
    }
}

public partial class TradeAcceptedPopupBox
{
    /// <summary>
    /// Held so that DropPreviews can stop the hands. The second is set only once the first hand has
    /// finished its move.
    /// </summary>
    private Tween? _tween1;
    private Tween? _tween2;

    private void RequestPreview()
    {
        var accepting = Accepted ?? accepter;
        var maker = OfferMaker ?? offer?.OfferMaker?.Data;
        // The live scene needs both countries; with one missing the stills stay in the frame.
        if (accepting is null || maker is null) return;
        var showing = BeginPreviews();
        var (w, h) = PopupPreviews.SizeOf(rawImage);
        BallsTV.CreateAsync(w, h, [accepting], [maker], (tv, a, b) =>
        {
            if (!KeepPreview(showing, tv.GameObject) || a.Length == 0 || b.Length == 0) return;
            foreach (var ball in b) PopupPreviews.FaceLeft(ball);
            PopupPreviews.Background(tv.Transform, a[0].Transform.Position, new System.Numerics.Vector3(7f, 2f, 1f), maker);
            var second = b[0];
            // The second hand is started by the completion of the first, so the money hand passes
            // over the accepting ball before the food hand passes over the maker's. If the first
            // hand cannot be made, no completion runs and the second does not start.
            _tween1 = GrabHand(Assets.I.handMoneyGrabPrefab, a[0], () => _tween2 = GrabHand(Assets.I.handFoodGrabPrefab, second, null));
            a[0].Gfx?.SetEye(UnitGraphics.Eye.Happy);
            b[0].Gfx?.SetEye(UnitGraphics.Eye.Happy);
            // The accepting side goes left and the maker right, 9 apart from 9 on, so with one
            // ball each they stand at -9 and 9.
            for (var i = 0; i < a.Length; i++) PopupPreviews.Place(a[i], new System.Numerics.Vector2(-(9f * i + 9f), -4f), 1.5f);
            for (var i = 0; i < b.Length; i++) PopupPreviews.Place(b[i], new System.Numerics.Vector2(9f * i + 9f, -4f), 1.5f);
            PopupPreviews.Show(rawImage, tv.tvCamera, [.. a, .. b]);
            // The coin sounds when the live picture appears, not when the box opens, so it goes
            // with the hands.
            AudioManager.Play(SoundCategory.FeedbackSounds, "coin2");
        });
    }

    // A hand reaches across from above the ball, then goes; the next step starts when it has.
    private static Tween? GrabHand(GameObject? template, Unit ball, Action? then)
    {
        // The ball is tested as well as the template, because the second hand is asked for only
        // after the first has finished, when the scene may already be gone.
        if (template is null || !ball.IsAlive()) return null;
        var hand = GameObject.Instantiate(template, ball.Transform);
        hand.Transform.LocalPosition = new System.Numerics.Vector3(0f, 1.5f, 0f);
        hand.Transform.LocalScale = new System.Numerics.Vector3(1.5f, 1.5f, 1f);
        // The hand starts at 0 in the ball's own space and slides to 5, so it crosses the ball
        // wherever the ball was placed.
        return hand.Transform.MoveLocalXTo(5f, 1f).OnComplete(() =>
        {
            // The hand may have been destroyed with its scene before the move ends; the next step
            // is run either way and makes its own check.
            if (hand.IsAlive()) hand.SetActive(false);
            then?.Invoke();
        });
    }

    protected override void DropPreviews()
    {
        // The hands stop where they are; the food hand is never shown after a hide.
        _tween1?.Kill();
        _tween2?.Kill();
        _tween1 = _tween2 = null;
        // The base comes last, after the tweens are stopped, because they move objects that live
        // in the scene it drops.
        base.DropPreviews();
    }
}

/// <summary>A war declared between two countries; its declare button lets the player join one side.</summary>
public partial class WarDeclarationPopupBox : PopupBox
{
    public const float WarDeclarationAudioCooldownSeconds = 0.25f;

    /// <summary>
    /// Shared by all war boxes, so that several of them count as one cascade. A negative value
    /// means that no declaration has sounded yet.
    /// </summary>
    private static float _lastWarDeclarationAudioRealtime = -1f;

    public RawImage? sourceRawImage;
    public RawImage? targetRawImage;
    public Button? declareWarButton;

    private bool _declareEnabled;

    public bool DeclareEnabled => _declareEnabled;
    public CountryData? Declaring { get; private set; }
    public CountryData? DeclaredUpon { get; private set; }

    public WarDeclarationPopupBox WithEnableDeclareButton(bool enabled)
    {
        // The flag is kept beside the button's own state, so PressDeclare obeys it even where no
        // button is wired up.
        _declareEnabled = enabled;
        if (declareWarButton is not null) declareWarButton.Interactable = enabled;
        return this;
    }

    public WarDeclarationPopupBox WithCountries(CountryData declaring, CountryData declaredUpon)
    {
        Declaring = declaring;
        DeclaredUpon = declaredUpon;
        return this;
    }

    /// <summary>The declare button, which does nothing while disabled.</summary>
    public void PressDeclare()
    {
        if (DeclareEnabled) Press(BoxButtonType.Special);
    }

    public override void Show()
    {
        if (WaitsForTurn()) return;
        base.Show();
        // The sound's turn is taken only when the box really opens; a box still waiting does not
        // use it up.
        if (TakeWarSoundTurn(Time.RealTimeSinceStartup)) AudioManager.Play(SoundCategory.DiplomacySounds, "warDeclaration");
    }

    /// <summary>
    /// Whether a declaration shown at <paramref name="now"/> (real seconds) plays its sound: a cascade of
    /// declarations shown together sounds once. A clock that went back (a restart) plays again.
    /// </summary>
    internal static bool TakeWarSoundTurn(float now)
    {
        var last = _lastWarDeclarationAudioRealtime;
        // The time is stored only when the sound plays, so the window runs from the last sound and
        // not from the last declaration. After one at 10 seconds, a box at 10.1 is silent and one
        // at 10.25 sounds again, however many came between.
        if (last >= 0f && now >= last && now - last < WarDeclarationAudioCooldownSeconds) return false;
        _lastWarDeclarationAudioRealtime = now;
        return true;
    }

    /// <summary>
    /// A static value outlives the boxes, so it has to be cleared explicitly for the next
    /// declaration to sound regardless of the earlier time.
    /// </summary>
    public static void ResetStatics() => _lastWarDeclarationAudioRealtime = -1f;

    protected override void DrawPictures()
    {
        CountryPortraits.Fill(sourceRawImage, UnitGraphics.Eye.VeryAngry, Declaring);
        CountryPortraits.Fill(targetRawImage, UnitGraphics.Eye.Angry, DeclaredUpon);
        // One number serves both sides, as they belong to the same showing.
        var showing = BeginPreviews();
        // Both at the size of the source slot, as the two slots are drawn alike.
        var (w, h) = PopupPreviews.SizeOf(sourceRawImage);
        Stage(showing, w, h, Declaring, sourceRawImage, faceLeft: false);
        Stage(showing, w, h, DeclaredUpon, targetRawImage, faceLeft: true);
    }

    private void Stage(int showing, int width, int height, CountryData? country, RawImage? slot, bool faceLeft)
    {
        // A missing country skips only its own side; the other is still staged.
        if (country is null) return;
        BallsTV.CreateAsync(width, height, country, (tv, ball) =>
        {
            if (!KeepPreview(showing, tv.GameObject)) return;
            PopupPreviews.Background(tv.Transform, ball.Transform.Position, new System.Numerics.Vector3(3f), country);
            PopupPreviews.Place(ball, new System.Numerics.Vector2(0f, -4f), 1.5f);
            ball.Gfx?.SetEye(UtilsClass.TossCoin() ? UnitGraphics.Eye.Angry : UnitGraphics.Eye.VeryAngry);
            if (faceLeft) PopupPreviews.FaceLeft(ball);
            PopupPreviews.Show(slot, tv.tvCamera, [ball]);
        });
    }

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        // A reused box starts with the declare button locked, so the right to join one war does
        // not carry over to the next; the caller has to enable it again.
        WithEnableDeclareButton(false);
        Declaring = DeclaredUpon = null;
    }
}

/*
 * Drives UnitPreviewAttacker and UnitUpgradeSuccessModalContent over the shipped units. The
 * attacker tests build a unit, a sound source and an attacker under one root and advance the
 * host's clock to just before or after an expected event. The dialog tests show the content in the
 * fixture's modal, let it settle and read its elements by name and class, and the last one goes
 * through RequestUpgradeAndShow with scripted server answers. The constructor makes the shipped
 * store current before UnitGetter loads.
 */
using System.Numerics;
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Audio;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.Backend;
using Flaglings.Game.Tests.UI;
using Quorv.Data;
using Quorv.Entities;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;
using Quorv.UIToolkit.Modal;
using Quorv.World;

namespace Flaglings.Game.Tests.Previews;

/// <summary>The preview attacker's rhythm on the frame clock, and the unit upgrade dialog over the shipped units.</summary>
public sealed class UnitPreviewTests : IDisposable
{
    /// <summary>
    /// Must be the id of a shipped unit. The collection JSON in the last test repeats the number as
    /// text, so the two have to change together.
    /// </summary>
    private const int ArcherId = 2028;

    private readonly ModalFixture _f = new();

    private readonly Flaglings.Engine.Content.ContentStore _previousStore = Flaglings.Engine.Content.ContentStore.Current;

    public UnitPreviewTests()
    {
        // The shipped catalogue, whatever store an earlier test left current.
        Flaglings.Engine.Content.ContentStore.Current = new Flaglings.Engine.Content.ContentStore(ModalFixture.ContentFolder);
        UnitGetter.LoadAll();
    }

    public void Dispose()
    {
        _f.Dispose();
        Flaglings.Engine.Content.ContentStore.Current = _previousStore;
    }

    private static UnitData Archer => UnitGetter.GetById(ArcherId)!;

    /// <summary>
    /// Borrows the archer's prefab so that a unit can be built, but leaves fireSound unset, which
    /// is what makes its attacks silent.
    /// </summary>
    private static UnitData Silent()
    {
        var archer = Archer;
        return new UnitData { unitName = "Quiet", unitId = new IntId(1), prefab = archer.prefab, weaponData = new WeaponData { weaponType = WeaponData.WeaponType.Musket } };
    }

    /// <summary>
    /// The sound and the attacker sit on the root and the unit is its child, so a test can destroy
    /// the unit and leave the attacker running. Moving is switched on before Init because the tests
    /// read the pause and the resumed walk from it.
    /// </summary>
    private (Unit Unit, AudioSource Audio, UnitPreviewAttacker Attacker) Preview(UnitData data)
    {
        var root = new GameObject("Preview");
        var unit = Unit.Create(data, Vector3.Zero, Vector3.One, root.Transform, Assets.I.unknownUnitBody)!;
        unit.Gfx!.Moving = true;
        var audio = root.AddComponent<AudioSource>();
        var attacker = root.AddComponent<UnitPreviewAttacker>();
        attacker.Init(unit, audio);
        return (unit, audio, attacker);
    }

    [Fact]
    public void TheFirstAttackComesAfterTwoSecondsThenEveryThreeWithItsSoundAndAPauseInTheWalk()
    {
        var (unit, audio, attacker) = Preview(Archer);

        // The advances add up in milliseconds: 1900 falls short of the first attack at 2000, and
        // the next 150 pass it.
        _f.Host.Advance(1900);
        Assert.Equal((0, true), (attacker.AttacksPlayed, unit.Gfx!.Moving));
        _f.Host.Advance(150);
        Assert.Equal((1, false), (attacker.AttacksPlayed, unit.Gfx.Moving));
        Assert.Same(Archer.weaponData!.fireSound, audio.Clip);
        // The clip is set with the attack but starts later: still silent at 2050, playing by 2300.
        Assert.False(audio.IsPlaying);
        _f.Host.Advance(250);
        Assert.True(audio.IsPlaying);
        _f.Host.Advance(600);
        Assert.True(unit.Gfx.Moving);

        // The clock now stands at 5100, just past the second attack at 5000, so the walk is paused
        // and its resume still pending when Stop is called.
        _f.Host.Advance(2200);
        Assert.Equal(2, attacker.AttacksPlayed);
        // Stopped between an attack and its resume: the unit stays standing, the sound goes, nothing more comes.
        attacker.Stop();
        Assert.Null(audio.Clip);
        Assert.False(audio.IsPlaying);
        // Runs to 9100, past both the pending resume and the attack that would have come at 8000;
        // neither may happen.
        _f.Host.Advance(4000);
        Assert.Equal((2, false), (attacker.AttacksPlayed, unit.Gfx.Moving));
    }

    [Fact]
    public void AWeaponWithoutAFireSoundAttacksSilentlyButStillPausesTheWalk()
    {
        var (unit, audio, attacker) = Preview(Silent());

        _f.Host.Advance(2050);
        Assert.Equal((1, false), (attacker.AttacksPlayed, unit.Gfx!.Moving));
        // At 2450, later than the point where the archer's sound was already playing, there is
        // still no clip.
        _f.Host.Advance(400);
        Assert.Null(audio.Clip);
        Assert.False(audio.IsPlaying);
        _f.Host.Advance(500);
        Assert.True(unit.Gfx.Moving);

        // A unit destroyed under a running attacker is skipped, not touched.
        GameObject.Destroy(unit.GameObject);
        // Reaches 5950, past the second attack due at 5000, so a count still at 1 shows that it
        // was skipped.
        _f.Host.Advance(3000);
        Assert.Equal(1, attacker.AttacksPlayed);
    }

    /// <summary>
    /// Settles before returning, so callers can query the dialog at once. The content is returned
    /// because the preview's texture, root and attacker are read from it.
    /// </summary>
    private UnitUpgradeSuccessModalContent ShowModal(UnitData? data, int previous = 2, int next = 3)
    {
        var content = new UnitUpgradeSuccessModalContent(data, previous, next);
        _f.Modal.Show(content);
        _f.Settle();
        return content;
    }

    /// <summary>
    /// Both level blocks use the same label classes, so the search starts inside the named block
    /// and not at the top of the dialog.
    /// </summary>
    private string Text(string name, string className) => _f.Find(name).Q<Label>(className: className)!.Text;

    [Fact]
    public void TheDialogShowsTheLiveUnitItsNameAndBothLevelsAndABackdropCloseTakesThePreviewAway()
    {
        var content = ShowModal(Archer);

        Assert.Equal("Upgrade complete", ((Label)_f.Find("modal-title")).Text);
        Assert.True(_f.IsHiddenClass("modal-secondary-button"));
        Assert.True(_f.Modal.ContentSlot!.HasClass("unit-upgrade-modal"));
        Assert.Equal("Archers", ((Label)_f.Find("unit-upgrade-name")).Text);
        Assert.Equal(("Level", "2"), (Text("unit-upgrade-level-previous", "unit-upgrade-level-label"), Text("unit-upgrade-level-previous", "unit-upgrade-level-value")));
        Assert.Equal(("New level", "3"), (Text("unit-upgrade-level-next", "unit-upgrade-level-label"), Text("unit-upgrade-level-next", "unit-upgrade-level-value")));
        Assert.Equal("→", ((Label)_f.Find("unit-upgrade-level-arrow")).Text);

        var image = (Image)_f.Find("unit-upgrade-preview-image");
        // Texture and root are kept in locals, so their state can still be read after the dialog
        // has closed.
        var texture = content.PreviewTexture!;
        Assert.Same(texture, image.Source);
        Assert.Equal((256, 256), (texture.Width, texture.Height));
        var root = content.PreviewRoot!;
        Assert.Equal(UnitUpgradeSuccessModalContent.PreviewRootName, root.Name);
        // The first place of the band, so this holds only if no other preview is held when the
        // dialog opens.
        Assert.Equal(PreviewSlots.PositionOf(1), root.Transform.Position);
        Assert.True(content.PreviewAttacker!.IsRunning);

        _f.Modal.PressBackdrop();
        _f.Settle();
        Assert.False(_f.Modal.IsShowing);
        Assert.True(texture.IsReleased);
        Assert.True(root.IsDestroyed);
        Assert.Null(image.Source);
        Assert.Equal(0, PreviewSlots.InUse);
    }

    [Fact]
    public void AUnitWithoutATemplateShowsItsNameAndLevelsInAnEmptyFrame()
    {
        // Neither a localised nor a plain name: the definition asset's own name is shown.
        var content = ShowModal(new UnitData { Name = "Drifter", unitName = "", unitId = new IntId(7) }, 4, 5);

        Assert.Equal("Drifter", ((Label)_f.Find("unit-upgrade-name")).Text);
        Assert.Equal("5", Text("unit-upgrade-level-next", "unit-upgrade-level-value"));
        Assert.Null(((Image)_f.Find("unit-upgrade-preview-image")).Source);
        Assert.Null(content.PreviewRoot);
        Assert.Equal(0, PreviewSlots.InUse);

        _f.Modal.PressPrimary();
        _f.Settle();
        ShowModal(null);
        // Without any unit data the name label is missing altogether, unlike the unit without a
        // template above, which still shows its name and levels.
        Assert.Null(_f.Modal.uiDocument!.Root.Q("unit-upgrade-name"));
    }

    [Fact]
    public void OnlyAnUpgradeTheServerAgreesToOpensTheDialogWithTheLevelsBeforeAndAfter()
    {
        using var session = new BackendTestSession();
        Preferences.UseMemory().SetString(LocalProfileScope.GuestCustomIdKey, "guest_g1");
        LocalProfileScope.UseSignInState(() => session.Auth.PlayFabId);
        session.Auth.SignIn("P1");
        PlayFabServiceManager.RegisterService(new PlayFabPersistentUnitService());
        PersistentUnitManager.MilitaryCampLevel = () => 5;
        MilitaryCampRecipeCatalog.Use(new MilitaryCampRecipeCatalogData { recipes = [new() { order = 1, unitId = ArcherId, blueprintCode = "BA", coins = 10, blueprints = 1 }] });
        // The level held before the request; the dialog must show this 2 as the previous one.
        PersistentUnitManager.ApplyServerCollection(new PersistentUnitCollection { units = [new() { unitId = ArcherId, level = 2, count = 1 }] });
        try
        {
            session.Functions[PlayFabPersistentUnitService.UpgradeFunction] = _ => new { success = false, error = "Not enough blueprints" };
            // Answers with the same level 2 as the local collection, so fetching it after the
            // refusal changes nothing.
            session.Functions[PlayFabPersistentUnitService.GetCollectionFunction] = _ => new { success = true, collectionJson = "{\"units\":[{\"unitId\":2028,\"level\":2,\"count\":1}]}" };
            // Null means that the callback has not run, which a plain bool could not tell from a
            // refusal.
            bool? refused = null;
            UnitUpgradeSuccessModalContent.RequestUpgradeAndShow(Archer, ok => refused = ok);
            _f.Settle();
            Assert.Equal(false, refused);
            Assert.False(_f.Modal.IsShowing);

            // Replaces the refusing handler under the same key, so the second request differs from
            // the first only in the server's answer.
            session.Functions[PlayFabPersistentUnitService.UpgradeFunction] = _ => new { success = true, unitId = ArcherId, newLevel = 3, newCount = 1 };
            bool? agreed = null;
            UnitUpgradeSuccessModalContent.RequestUpgradeAndShow(Archer, ok => agreed = ok);
            _f.Settle();
            Assert.Equal(true, agreed);
            Assert.IsType<UnitUpgradeSuccessModalContent>(_f.Modal.CurrentContent);
            Assert.Equal(("2", "3"), (Text("unit-upgrade-level-previous", "unit-upgrade-level-value"), Text("unit-upgrade-level-next", "unit-upgrade-level-value")));
        }
        finally
        {
            // These are statics that outlive the test, so they are put back even when an assertion
            // throws.
            PersistentUnitManager.ResetStatics();
            PersistentUnitManager.MilitaryCampLevel = static () => 0;
            MilitaryCampRecipeCatalog.ResetStatics();
            LocalProfileScope.ResetStatics();
        }
    }
}

/*
 * Plays one account deletion through the game's own screens: the test starts the game against the
 * embedded server, presses the delete button and the prompt's Apply, and waits until the login has
 * ended. The evidence is the preference file on disk, which StoredKeys reads once before the
 * deletion and once after it. The file-backed preferences are put in use before the server opens,
 * and the finally block switches the static store back to memory even when an assertion fails.
 */
using Flaglings.Engine;
using Flaglings.Engine.Storage;
using Flaglings.Engine.UI.Shared;
using Quorv.Frameworks;
using Quorv.PlayFab.Adapters;
using Quorv.PlayFab.Core;
using Quorv.UI;

namespace Flaglings.Game.Tests.Backend;

/// <summary>Deleting the account from the options screen against the embedded server, and what the device keeps of it afterwards.</summary>
public sealed class AccountDeletionEndToEndTests() : EmbeddedGameTest("flaglings-deletion-")
{
    private IEnumerable<string> StoredKeys()
    {
        // The names come from the file and not from memory, so unsaved changes have to be written
        // first. The file is read as sections holding the keys, and the section names are dropped.
        Preferences.Save();
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Data.FullName, FilePreferences.DefaultFileName)));
        return [.. prefs.RootElement.EnumerateObject().SelectMany(section => section.Value.EnumerateObject().Select(p => p.Name))];
    }

    [Fact]
    public async Task TheOptionsScreenDeletesTheAccountAfterAskingAndTheDeviceForgetsItsRecords()
    {
        using var prefs = new FilePreferences(Data.FullName);
        Preferences.Use(prefs);
        try
        {
            var server = await OpenServer([]);
            using var serverClosing = Closing(server);
            Start(server, () => { });
            var id = GamePlayFabManager.PlayFabId!;
            var guestId = LocalProfileScope.GetStoredGuestCustomId();
            ScopedPlayerPrefs.SetString("FTUE_FlowState", "Completed");
            // Another profile's record on the same device stays.
            Preferences.SetString(LocalProfileScope.BuildScopedKeyForScope("FTUE_FlowState", "auth:" + id + "0"), "Completed");
            // Without a record under this account's scope beforehand, the later check that none is
            // left would pass for nothing. The neighbour's key ends in the id plus "0", so the
            // suffix test does not count it.
            Assert.Contains(StoredKeys(), k => k.EndsWith(":auth:" + id, StringComparison.Ordinal));

            new GameObject("Popups").AddComponent<Popups>();
            Popups.AutoAnswer = false;
            GameSettingsScreen.Build(Scenes.Active!);
            var ui = new UITestDriver(Host);
            ui.Step(2);
            var deleteButton = ui.FindObject("DeleteAccount");
            ui.Click(deleteButton);
            var prompt = GameObject.FindAllOfType<PromptBox>().Single(b => b.IsActive);
            Assert.Equal(Texts.Get("delete_account_prompt_desc", "ai_translation_1"), prompt.descriptionText?.Value);
            prompt.Press(BoxButtonType.Apply);
            // The deletion needs the server's answer, so the test runs the game until the login is
            // gone before it looks at the screen or the file.
            RunUntil(() => !GamePlayFabManager.IsLoggedIn);
            ui.Step(2);

            Assert.Contains(Popups.Instance!.ActiveTopTexts, t => t.Text == Texts.Get("account_deleted", "ai_translation_1"));
            Assert.False(deleteButton.ActiveSelf);
            var left = StoredKeys().ToList();
            Assert.DoesNotContain(left, k => k.EndsWith(":auth:" + id, StringComparison.Ordinal));
            Assert.Contains(LocalProfileScope.BuildScopedKeyForScope("FTUE_FlowState", "auth:" + id + "0"), left);
            // The next guest is a new one.
            Assert.NotEqual(guestId, LocalProfileScope.GetStoredGuestCustomId());
        }
        finally
        {
            Preferences.UseMemory();
        }
    }
}

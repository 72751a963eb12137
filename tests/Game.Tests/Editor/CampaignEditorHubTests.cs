/*
 * Drives both campaign editor hubs against a running game and real stored files. Save puts a
 * custom campaign both on disk and into the catalogue, and the tests then build a hub, read its
 * cards or rows, and delete through it. What they compare afterwards is the catalogue, the saved
 * games, the file and the list on screen, since a deletion has to reach them together. Each test
 * gets its own CampaignStart, disposed at the end.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Flaglings.Game.Tests.Campaign;
using Quorv.CustomCampaigns;
using Quorv.Data;
using Quorv.Frameworks;
using static Quorv.Frameworks.CampaignGetter;

namespace Flaglings.Game.Tests.Editor;

/// <summary>The editor hub over the shipped content: its cards follow the catalogue, and deleting a campaign takes the saved games that play it.</summary>
public sealed class CampaignEditorHubTests : IDisposable
{
    private readonly CampaignStart _start = new();

    public void Dispose() => _start.Dispose();

    /// <summary>
    /// Both steps are needed: the file is what a deletion must remove, and the catalogue entry is
    /// what the hubs list. The fixed year 1850, the description "Old" and the single world event
    /// are the values the card and row assertions expect.
    /// </summary>
    private CampaignData Save(int id, string name)
    {
        var countries = CampaignStart.World.participants.Take(2).Select(p => p.countryData!.Name).ToArray();
        var record = new CustomCampaignData
        {
            campaignId = id, campaignName = name, campaignDescription = "Old", campaignType = 2, hasDate = true, startDate = 1850,
            participants = [.. countries.Select(c => new ParticipantSerializable { countryName = c })],
            customWorldEvents = [new CustomWorldEventSerializable { title = "Truce", triggerDate = 1851 }],
        };
        Assert.True(SaveCustomCampaign(record, name));
        var campaign = ConvertFromCustomData(record);
        AddCustomCampaign(campaign);
        return campaign;
    }

    /// <summary>
    /// Gives the newly built hub two frames before Show, and fails here if it does not become
    /// visible.
    /// </summary>
    private CampaignEditorHubView OpenHub()
    {
        var hub = CampaignEditorHubView.Build();
        _start.Host.StepFrames(2);
        hub.Show();
        Assert.True(hub.IsVisible);
        return hub;
    }

    [Fact]
    public void TheHubListsEveryCustomCampaignAndShowsTheEmptyTextWithoutAny()
    {
        var hub = OpenHub();
        Assert.Empty(hub.CampaignList!.Children());
        Assert.Equal("No custom campaigns yet. Create one!", hub.uiDocument!.Root.Q<Label>("empty-label")!.Text);

        Save(11111111, "Alpha");
        Save(22222222, "Beta");
        // The hub was first shown with an empty catalogue; showing it again is what brings in the
        // two campaigns saved since.
        hub.Show();

        Assert.Equal(["campaign-11111111", "campaign-22222222"], hub.CampaignList.Children().Select(c => c.Name));
        var card = hub.CampaignList.Children().First();
        Assert.Equal(["Alpha", "1850", "Old", "World Events: 1"], card.Query<Label>().Select(l => l.Text));
        Assert.True(hub.uiDocument.Root.Q<Label>("empty-label")!.HasClass("hidden"));
        Assert.Equal("Unlimited", hub.uiDocument.Root.Q<Label>("campaign-limit-value")!.Text);
    }

    [Fact]
    public void DeletingACampaignTakesTheSavedGamesThatPlayItAndKeepsTheOthers()
    {
        var alpha = Save(11111111, "Alpha");
        Save(22222222, "Beta");
        // Alpha's games sit on both sides of Beta's, in slots 0 and 2 around slot 1, so removing a
        // neighbouring slot by mistake would be noticed.
        SaveSystem.Save(new SaveData { campaignId = 11111111, turn = 1 }, 0);
        SaveSystem.Save(new SaveData { campaignId = 22222222, turn = 2 }, 1);
        SaveSystem.Save(new SaveData { campaignId = 11111111, turn = 3 }, 2);
        var hub = OpenHub();
        Assert.Equal([0, 2], CampaignEditorManager.SaveSlotsPlaying(11111111));

        Assert.True(hub.DeleteCampaign(alpha));

        Assert.Equal(["Beta"], GetCustomCampaigns().Select(c => c.campaignName.GetLocalizedString()));
        // Just the game from slot 1 is left. A null entry would throw in this projection, so the
        // result also shows that no empty entries come back here.
        Assert.Equal([22222222], SaveSystem.LoadAll().Select(s => s!.campaignId));
        Assert.Equal(["campaign-22222222"], hub.CampaignList!.Children().Select(c => c.Name));
        Assert.False(File.Exists(Path.Combine(GetCustomCampaignFolderPath(), "Alpha.json")));
    }

    [Fact]
    public void TheOlderHubListsCampaignsWithTheirYearAndDeletingARowTakesItsSavedGames()
    {
        Save(11111111, "Alpha");
        Save(22222222, "Beta");
        // Beta is row 1 in the hub while its game is in slot 0, so mixing up the two indexes would
        // fail the test.
        SaveSystem.Save(new SaveData { campaignId = 22222222, turn = 2 }, 0);
        var hub = CustomEditorHubUI.Build();
        _start.Host.StepFrames(2);

        Assert.Equal(["Alpha (1850)", "Beta (1850)"], hub.Slots.Select(s => s.nameText.Text));
        Assert.Equal("Old", hub.Slots[0].descriptionText.Text);
        Assert.Equal("Create", hub.createNewButton!.Text);

        Assert.True(hub.Delete(hub.Slots[1]));
        Assert.Equal(["Alpha"], GetCustomCampaigns().Select(c => c.campaignName.GetLocalizedString()));
        Assert.DoesNotContain(SaveSystem.LoadAll(), s => s is not null);
        Assert.Equal(["campaign-slot-11111111"], hub.campaignSlotContainer!.Children().Select(c => c.Name));
    }
}

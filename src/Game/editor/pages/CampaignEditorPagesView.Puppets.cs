/*
 * Lets the user make one painted country the puppet of another and release it again, keeping the
 * result in the session's PuppetRelations. An add button leads to ChoosePuppetFor, which checks
 * the overlord, opens the shared country picker and checks the country picked before AddPuppet
 * stores the pair. Adding, removing and clearing all end in RefreshPuppetDependentViews, which
 * brings the relations and the other pages back in line with the record. PopulatePuppetsPage
 * rebuilds both lists of the page and leaves the second to RefreshPuppetAssignments.
 */
using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.Frameworks;
using static Quorv.CustomCampaigns.EditorPageTexts;

namespace Quorv.CustomCampaigns;

// The puppets page: each painted country with its add button, and the list of assignments with their remove buttons.
// A country is the puppet of one overlord at most, a puppet has no puppets, and puppets take no part in diplomacy.
public sealed partial class CampaignEditorPagesView
{
    partial void BuildPuppetsPage()
    {
        if (Root.Q<Button>("btn-clear-puppets") is { } clear) clear.Clicked += AskToClearPuppets;
    }

    partial void RefreshPuppetsPage() => PopulatePuppetsPage();

    public void PopulatePuppetsPage()
    {
        if (Session is null) return;
        var countries = Root.Q("puppets-country-container");
        countries?.Clear();
        Root.Q("puppets-assignment-container")?.Clear();
        // The rows are built even when the container is missing from the markup; they are then
        // just not added.
        foreach (var country in CampaignCountries(Manager))
            countries?.Add(BuildPuppetCountryRow(country));
        RefreshPuppetAssignments();
    }

    private Element BuildPuppetCountryRow(CountryData country)
    {
        var row = NewElement("puppet-country-row-" + country.Name, "puppet-country-row");
        // Session cannot be null here, because PopulatePuppetsPage returns early without one. A
        // country without puppets gets no badge at all, not one showing 0.
        var count = Session!.GetPuppetCount(country.Name);
        if (count > 0)
        {
            var badge = NewElement("puppet-country-badge", "puppet-country-badge");
            badge.PickingMode = PickingMode.Ignore;
            badge.Add(NewLabel("puppet-country-badge-text", count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            row.Add(badge);
        }

        row.Add(CountryIcon("puppet-country-icon", country));
        row.Add(NewLabel("puppet-country-name", Cut(country.NameLocal, PuppetListNameMaxLength), country.NameLocal));
        // A puppet's button only looks different: it can still be clicked, and ChoosePuppetFor
        // then explains the refusal.
        var add = NewButton(Text("add_puppet_btn", "Add puppet"), () => ChoosePuppetFor(country), "page-nav-btn-sm", "puppet-add-btn",
            Session.IsPuppetOfAnyone(country.Name) ? "puppet-add-btn-invalid" : "button-bg-blue");
        add.Name = "puppet-add-btn";
        add.Tooltip = country.NameLocal;
        row.Add(add);
        return row;
    }

    /// <summary>Starts choosing a puppet for the candidate; a puppet cannot take puppets, so it is refused before the picker opens.</summary>
    public void ChoosePuppetFor(CountryData candidate)
    {
        if (Session is not { } session) return;
        if (session.IsPuppetOfAnyone(candidate.Name))
        {
            ShowError("puppet_chain_error", "A puppet cannot have puppets of its own.");
            return;
        }

        // The picker offers all painted countries, the candidate included, so the choice is
        // checked afterwards. The picker closes before this callback runs, which means a refused
        // choice has to be started again from the add button.
        ShowCountryPicker(CampaignCountries(Manager), picked =>
        {
            if (picked is null) return;
            // These checks keep the relations one level deep with one overlord per puppet. If A
            // already has puppet B, then for candidate C picking C fails the first check, B the
            // second and A the third; only a country with no puppet tie is stored.
            if (picked.Name == candidate.Name) ShowError("puppet_self_error", "A country cannot be its own puppet.");
            else if (session.IsPuppetOfAnyone(picked.Name)) ShowError("puppet_chain_error", "A puppet cannot have puppets of its own.");
            else if (session.IsSuperior(picked.Name)) ShowError("puppet_has_puppets", "A country with puppets cannot become a puppet.");
            else
            {
                session.AddPuppet(candidate.Name, picked.Name);
                RefreshPuppetDependentViews();
            }
        });
    }

    /// <summary>
    /// Clears its own container first, so it can run alone or as the last step of
    /// PopulatePuppetsPage without doubling rows.
    /// </summary>
    public void RefreshPuppetAssignments()
    {
        if (Session is null) return;
        var list = Root.Q("puppets-assignment-container");
        list?.Clear();
        var rows = 0;
        foreach (var (overlordName, puppets) in Session.PuppetRelations)
        {
            // Names that match no known country are skipped and stay in the record; they get no
            // row.
            if (FlaglingGetter.GetBall(overlordName) is not { } overlord) continue;
            foreach (var puppetName in puppets.ToList())
            {
                if (FlaglingGetter.GetBall(puppetName) is not { } puppet) continue;
                list?.Add(BuildAssignmentRow(overlord, puppet));
                // Counts the rows made and not the entries stored, so the label for no puppets
                // also shows when none of the stored names could be found.
                rows++;
            }
        }

        Root.Q("no-puppets-label")?.EnableClass(HiddenClass, rows > 0);
    }

    private Element BuildAssignmentRow(CountryData overlord, CountryData puppet)
    {
        var row = NewElement("puppet-assignment-row", "puppet-assignment-row");
        var content = NewElement("puppet-assignment-content", "puppet-assignment-content");
        content.PickingMode = PickingMode.Ignore;
        content.Add(AssignmentBlock(Text("superior_label", "Overlord"), overlord));
        var arrow = NewLabel("puppet-arrow", "→");
        content.Add(arrow);
        content.Add(AssignmentBlock(Text("puppet_label", "Puppet"), puppet));
        row.Add(content);
        // The row keeps both countries, so the confirmed removal names the exact pair whatever has
        // been redrawn since.
        var remove = NewButton(Text("remove_puppet", "Remove"), () => Confirm("remove_puppet", "Remove", "remove_puppet_confirm",
            "Release this puppet?", () =>
            {
                Session?.RemovePuppet(overlord.Name, puppet.Name);
                RefreshPuppetDependentViews();
            }), "button-bg-red", "page-nav-btn-sm", "puppet-remove-btn");
        remove.Name = "puppet-remove-btn";
        row.Add(remove);
        return row;
    }

    private static Element AssignmentBlock(string role, CountryData country)
    {
        var block = NewElement("puppet-assignment-country", "puppet-assignment-country");
        block.PickingMode = PickingMode.Ignore;
        block.Add(NewLabel("puppet-role-label", role));
        block.Add(CountryIcon("puppet-country-icon", country));
        block.Add(NewLabel("puppet-country-name", Cut(country.NameLocal, PuppetAssignmentNameMaxLength), country.NameLocal));
        return block;
    }

    private void AskToClearPuppets() => Confirm("clear_all_puppets", "Clear all puppets", "clear_all_confirm", "Release every puppet?", () =>
    {
        Session?.PuppetRelations.Clear();
        RefreshPuppetDependentViews();
    });

    /// <summary>After a puppet change: no relation may name a puppet, and every page that shows puppets follows.</summary>
    public void RefreshPuppetDependentViews()
    {
        // Has to come before the rebuilds below, since the matrix draws its cells from the pairs
        // left in the record.
        Session?.CleanStaleDiplomacyPairs();
        PopulatePuppetsPage();
        PopulateDiplomacyMatrix();
        // Validation is rebuilt only while it is on show, because GoToPage rebuilds it on each
        // visit anyway.
        if (CurrentPage == EditorPage.Validation) PopulateValidationPage();
    }
}

/*
 * Draws the starting relations between countries as a clickable grid and writes each click
 * straight into the session's DiplomacyPairs. GoToPage reaches PopulateDiplomacyMatrix through
 * RefreshDiplomacyPage, and the puppets page calls it again after a puppet changes. A click runs
 * CycleRelation on the stored value and then rebuilds the grid, so the cells hold no state of
 * their own. CycleRelation stores only ally and enemy; a pair without an entry reads as neutral.
 */
using Flaglings.Engine.UI;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.UIToolkit.Modal;
using static Quorv.CustomCampaigns.EditorPageTexts;

namespace Quorv.CustomCampaigns;

// The diplomacy page: a symmetric matrix of the painted countries that are no puppets, each cell the starting
// relation of a pair, cycling neutral, ally, enemy on each click.
public sealed partial class CampaignEditorPagesView
{
    /// <summary>
    /// Must stay 0, because GetValueOrDefault gives 0 for a pair without an entry and that has to
    /// read as neutral.
    /// </summary>
    public const int Neutral = 0;
    public const int Ally = 1;
    public const int Enemy = 2;

    partial void BuildDiplomacyPage()
    {
    }

    partial void RefreshDiplomacyPage() => PopulateDiplomacyMatrix();

    public static (string, string) GetDiplomacyKey(string a, string b) => CampaignEditorSession.PairKey(a, b);

    public void PopulateDiplomacyMatrix()
    {
        if (Session is not { } session || Root.Q("diplomacy-matrix") is not { } matrix) return;
        matrix.Clear();
        // Copied to a list because it is counted and then walked again for every row. Three
        // countries give a header of four cells and three rows of four, with six relation cells
        // for three pairs.
        var countries = CampaignCountries(Manager).Where(c => !session.IsPuppetOfAnyone(c.Name)).ToList();
        // The matrix is already cleared here, so with fewer than two countries it stays empty.
        if (countries.Count < 2) return;

        var header = NewElement("diplomacy-row", "diplomacy-row");
        header.Add(NewElement("diplomacy-header-cell", "diplomacy-header-cell"));
        foreach (var country in countries) header.Add(HeaderCell(country));
        matrix.Add(header);

        foreach (var row in countries)
        {
            var line = NewElement("diplomacy-row", "diplomacy-row");
            line.Add(HeaderCell(row));
            foreach (var column in countries)
                line.Add(column == row ? NewElement("diplomacy-cell-self", "diplomacy-cell", "diplomacy-cell-self") : RelationCell(session, row, column));
            matrix.Add(line);
        }
    }

    private static Element HeaderCell(CountryData country)
    {
        var cell = NewElement("diplomacy-header-cell", "diplomacy-header-cell");
        cell.Tooltip = country.NameLocal;
        if (country.Icon is not null) cell.Add(CountryIcon("diplomacy-header-icon", country));
        return cell;
    }

    private Element RelationCell(CampaignEditorSession session, CountryData row, CountryData column)
    {
        var key = GetDiplomacyKey(row.Name, column.Name);
        var relation = session.DiplomacyPairs.GetValueOrDefault(key);
        var cell = NewElement("diplomacy-cell-" + row.Name + "-" + column.Name, "diplomacy-cell");
        cell.Tooltip = row.NameLocal + " / " + column.NameLocal;
        cell.RemoveClass("diplomacy-cell-neutral");
        cell.RemoveClass("diplomacy-cell-ally");
        cell.RemoveClass("diplomacy-cell-enemy");
        cell.AddClass(relation switch { Ally => "diplomacy-cell-ally", Enemy => "diplomacy-cell-enemy", _ => "diplomacy-cell-neutral" });
        cell.Add(NewLabel("diplomacy-cell-label", relation switch { Ally => "❤", Enemy => "⚔", _ => "•" }));
        // The handler keeps the key and not the relation drawn, so CycleRelation reads the value
        // current at the click. Rebuilding the whole matrix also redraws the cell across the
        // diagonal, which shows the same pair.
        cell.RegisterCallback<ClickEvent>(_ =>
        {
            ModalSounds.Play(SoundCategory.UI, "click3");
            CycleRelation(session, key);
            PopulateDiplomacyMatrix();
        });
        return cell;
    }

    /// <summary>Neutral becomes ally, ally becomes enemy, and anything else goes back to neutral, which is no entry at all.</summary>
    public static void CycleRelation(CampaignEditorSession session, (string, string) key)
    {
        switch (session.DiplomacyPairs.GetValueOrDefault(key))
        {
            case Neutral: session.DiplomacyPairs[key] = Ally; break;
            case Ally: session.DiplomacyPairs[key] = Enemy; break;
            default: session.DiplomacyPairs.Remove(key); break;
        }
    }
}

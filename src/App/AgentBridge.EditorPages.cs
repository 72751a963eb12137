/*
 * Moves between the editor's map and its pages and picks a map tool, for scripts. Names are looked
 * up in two arrays whose positions are cast to EditorPage and to the painter's Mode, and
 * EditorPageStatus uses the same arrays to turn the present page and tool back into names. The
 * order of those arrays therefore has to match the enums.
 */
using Quorv.CustomCampaigns;
using Mode = Quorv.CustomCampaigns.CampaignEditorMapPainter.Mode;

namespace Flaglings.App;

// The editor's map page and pages for scripts: show a page as its buttons do (the map, or one of the five pages, the
// way there writing the details as the buttons do), and choose a tool of the map page's tool bar.
public sealed partial class AgentBridge
{
    /// <summary>
    /// "map" comes first and is no EditorPage, so a page's place here is its enum value plus 1:
    /// "diplomacy" at 3 stands for value 2.
    /// </summary>
    private static readonly string[] EditorPageNames = ["map", "details", "puppets", "diplomacy", "world_events", "validation"];
    /// <summary>
    /// The position is the Mode value itself, with no shift.
    /// </summary>
    private static readonly string[] EditorToolNames = ["hand", "paint", "eye_dropper", "erase"];

    private sealed record EditorPageReply(string Action, bool Success, string Message, bool MapVisible, bool PagesVisible, string Page, string Tool);

    private static EditorPageReply ShowEditorPage(Args a)
    {
        var name = a.String("page") ?? throw new ArgsException($"\"page\" is required: one of {string.Join(", ", EditorPageNames)}.");
        var index = Array.IndexOf(EditorPageNames, name);
        if (index < 0) throw new ArgsException($"\"page\" must be one of {string.Join(", ", EditorPageNames)}.");
        if (UICampaignEditor_Map.Instance is not { } map || CampaignEditorPagesView.Instance is not { } pages)
            return EditorPageStatus("page", false, "The editor's map page is not open.");
        if (index == 0)
        {
            // Asking for the map while it already shows does nothing and still succeeds.
            if (pages.IsVisible) pages.GoBackToMap();
            return EditorPageStatus("page", true, "Done.");
        }

        // From the map, the way in goes through the map's own next button handler. From the
        // details page the fields are saved first, or what was typed there would not reach the
        // session before the page changes.
        if (!pages.IsVisible) map.OnNextPage();
        else if (pages.CurrentPage == EditorPage.Details) pages.SaveDetailsToSession();
        pages.GoToPage((EditorPage)(index - 1));
        return EditorPageStatus("page", pages.IsVisible, pages.IsVisible ? "Done." : "The editor's pages did not open.");
    }

    private static EditorPageReply ChooseEditorTool(CampaignEditorManager editor, Args a)
    {
        var name = a.String("tool") ?? throw new ArgsException($"\"tool\" is required: one of {string.Join(", ", EditorToolNames)}.");
        var index = Array.IndexOf(EditorToolNames, name);
        if (index < 0) throw new ArgsException($"\"tool\" must be one of {string.Join(", ", EditorToolNames)}.");
        // The tool bar is preferred, so that it is the one to make the change; the painter is set
        // directly only when there is no bar.
        if (UICampaignEditor_Map.Instance?.stateButtons is { } bar) bar.SetMode((Mode)index);
        else editor.mapPainter?.SetMode((Mode)index);
        return EditorPageStatus("tool", true, "Done.");
    }

    private static EditorPageReply EditorPageStatus(string action, bool success, string message)
    {
        var pages = CampaignEditorPagesView.Instance;
        // With the pages hidden the map is what shows. The + 1 skips the "map" entry, the reverse
        // of the cast in ShowEditorPage.
        var shown = pages is { IsVisible: true } ? EditorPageNames[(int)pages.CurrentPage + 1] : "map";
        // Empty when no editor or no painter exists.
        var tool = CampaignEditorManager.Instance?.mapPainter?.CurrentMode is { } mode ? EditorToolNames[(int)mode] : "";
        return new EditorPageReply(action, success, message, UICampaignEditor_Map.Instance?.IsCanvasActive ?? false, pages?.IsVisible ?? false, shown, tool);
    }
}

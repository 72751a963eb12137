using Flaglings.Engine.Storage;
using Quorv.Frameworks;
using Quorv.UI;

namespace Quorv.Services;

// Nothing in this desktop game calls it: no start-up step or screen asks for the disclaimer.
/// <summary>A disclaimer shown once per installation.</summary>
public static class DisclaimerService
{
    private const string ShownKey = "HasShownDisclaimer_v1";
    private const string Table = "ai_translation_1";

    public static void ShowIfNeeded()
    {
        if (Preferences.GetInt(ShownKey, 0) == 1) return;

        // Marked before showing, so that a crash or a popup left open does not bring it back.
        Preferences.SetInt(ShownKey, 1);
        Preferences.Save();

        PopupRequests.ShowPrompt(Texts.Get("disclaimer_title", Table), Texts.Get("disclaimer_desc", Table));
    }
}

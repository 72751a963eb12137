using Quorv.Frameworks;
using System.Globalization;
using Flaglings.Engine;
using Flaglings.Engine.Text;
using Flaglings.Engine.UI.Canvas;
using Quorv.Cinematics;
using Quorv.Countries;
using Quorv.Diplomacy;
using Quorv.Managers;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>
/// A few lines over the map about wars, peace, alliances, puppets and changes of relations, at most four between
/// two turn ends, blanked five seconds after the latest.
/// </summary>
public class LogsCanvasUI : Component
{
    public const int MaxLogs = 4;
    public const float ShowSeconds = 5f;

    public Text? logTextMesh;

    private float _disableTimer;
    private bool _disabled;
    private int _logCount;

    public int LogCount => _logCount;

    protected override void OnEnable()
    {
        _disabled = true;
        _disableTimer = ShowSeconds;
        _logCount = 0;
        SetText("");
        RelationsManager.OnRelationsAdded += RelationsManager_OnRelationsAdded;
        WarDeclaration.OnWarDeclaration += WarDeclaration_OnWarDeclaration;
        PeaceTreaty.OnSigned += PeaceTreaty_OnSigned;
        Alliance.OnAlly += Alliance_OnAlly;
        TurnManager.OnEnd += TurnManager_OnEnd;
        PuppetDemand.OnPuppeted += PuppetDemand_OnPuppeted;
    }

    protected override void OnDisable()
    {
        RelationsManager.OnRelationsAdded -= RelationsManager_OnRelationsAdded;
        WarDeclaration.OnWarDeclaration -= WarDeclaration_OnWarDeclaration;
        PeaceTreaty.OnSigned -= PeaceTreaty_OnSigned;
        Alliance.OnAlly -= Alliance_OnAlly;
        TurnManager.OnEnd -= TurnManager_OnEnd;
        PuppetDemand.OnPuppeted -= PuppetDemand_OnPuppeted;
    }

    protected override void Update()
    {
        if (_disabled) return;
        _disableTimer -= Time.DeltaTime;
        if (_disableTimer > 0) return;
        SetText("");
        _disabled = true;
    }

    public void ResetTimer()
    {
        _disableTimer = ShowSeconds;
        _disabled = false;
    }

    public void PuppetDemand_OnPuppeted(Country source, Country target) => AppendDiplomacyLog("puppet", "became_puppet", source, target);

    public void PeaceTreaty_OnSigned(Country source, Country target) => AppendDiplomacyLog("diplomacy", "signed_peace", source, target);

    public void Alliance_OnAlly(Country source, Country target) => AppendDiplomacyLog("ally", "alliance", source, target);

    public void WarDeclaration_OnWarDeclaration(Country source, Country target) => AppendDiplomacyLog("enemy", "war_declaration", source, target);

    public void TurnManager_OnEnd(object? sender, TurnEventArgs args)
    {
        SetText("");
        _logCount = 0;
        _disabled = true;
    }

    public void AppendDiplomacyLog(string spriteName, string key, Country? source, Country? target)
    {
        if (source is null || target is null || CampaignManager.PlayerCountry is not { } player) return;
        var parameters = new Dictionary<string, object>
        {
            ["source"] = Named(player, source),
            // The texts carry their own closing punctuation.
            ["target"] = Named(player, target),
        };
        var text = LocalizedLine(key, parameters);
        // The campaign panel's log keeps every diplomatic event with its turn, beyond the few lines the map shows.
        TurnLogs.Instance.Add(string.Format(CultureInfo.CurrentCulture, Texts.Get("log_turn_line", "campaign"), TurnManager.Instance?.Turn ?? 0, text));
        if (_logCount > MaxLogs - 1) return;
        Append(string.Format(CultureInfo.InvariantCulture, "<sprite name=\"{0}\"> {1}\n", spriteName, text));
    }

    public void RelationsManager_OnRelationsAdded(object? sender, RelationsEventArgs? args)
    {
        if (_logCount > MaxLogs - 1 || CampaignManager.PlayerCountry is not { } player || args is null) return;
        if (args.source is not { } source || args.target is not { } target || target == source) return;
        var arrow = args.addedValue < 0 ? "<sprite name=\"down\"> " : args.addedValue > 0 ? "<sprite name=\"up\"> " : "";
        Append(arrow + Named(player, source) + " & " + Named(player, target) + " " + GameUtils.GetIncomeFormattedString(args.value, false) + "\n");
    }

    private static string LocalizedLine(string key, Dictionary<string, object> parameters) => key switch
    {
        "became_puppet" => Texts.Get("became_puppet", "diplomacy", parameters),
        "signed_peace" => Texts.Get("signed_peace", "diplomacy", parameters),
        "alliance" => Texts.Get("alliance", "diplomacy", parameters),
        "war_declaration" => Texts.Get("war_declaration", "diplomacy", parameters),
        _ => key,
    };

    private void Append(string line)
    {
        if (logTextMesh is not null) logTextMesh.Value += line;
        _disabled = false;
        _disableTimer = ShowSeconds;
        _logCount++;
    }

    private void SetText(string text)
    {
        if (logTextMesh is not null) logTextMesh.Value = text;
    }

    /// <summary>The country's name in its colour as the player sees it (white for the player itself).</summary>
    private static string Named(Country player, Country country) =>
        "<color=#" + Hex(GameUtils.GetAlignmentColor(player, country)) + ">" + RichText.Escape(country.Data.NameLocal) + "</color>";

    private static string Hex(Color color)
    {
        static int Byte(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return $"{Byte(color.r):X2}{Byte(color.g):X2}{Byte(color.b):X2}";
    }
}

/// <summary>The campaign panel's page of the turn's log.</summary>
public class LogsTab : CampaignPanelTab
{
    public Text? logsTextMesh;

    // An empty page says so, rather than looking like a screen that failed to draw.
    public override void OnInit()
    {
        // The collector starts each entry after the first with a tab; shown as is, every line but the first is indented.
        var text = TurnLogs.Instance.GetString().Replace("\n\t", "\n").TrimEnd();
        GovernmentInfoTab.Set(logsTextMesh, string.IsNullOrWhiteSpace(text) ? Texts.Get("logs_empty", "campaign") : text);
    }
}

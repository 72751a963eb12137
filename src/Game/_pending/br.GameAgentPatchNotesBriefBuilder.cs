namespace Quorv.GameAgent;

/// <summary>Stand-in until the brief generator lands: a heading, the time stamp and the two notes as given.</summary>
public static partial class GameAgentPatchNotesBriefBuilder
{
    public static string BuildContent(string? videoCreationNotes, string? updateNotes, DateTime generatedAtUtc) =>
        "# Update 1.2.0 Patch Notes Video Brief\n\n"
        + $"- `{generatedAtUtc.ToUniversalTime():O}`\n\n"
        + "## Video Direction\n\n" + (videoCreationNotes ?? "") + "\n\n"
        + "## Source Summary\n\n" + (updateNotes ?? "") + "\n";
}

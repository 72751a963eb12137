namespace Quorv.PlayFab.Services;

/// <summary>The one answer of a display-name change, also when the call itself failed; <see cref="errorKey"/> names the message to show.</summary>
public sealed class ChangeDisplayNameResponse
{
    public bool success;
    public string? error;
    public string? errorKey;
    public string? displayName;
    public string? lastChangedAt;
    public string? nextChangeAt;
}

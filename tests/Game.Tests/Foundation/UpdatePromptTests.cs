/*
 * Checks when the optional and the required update prompt appear, with both show actions replaced
 * by counters so that no UI is needed. UpdatePromptService is static, so the constructor resets it
 * before installing the counters and Dispose resets it again. The tests feed it version texts,
 * error codes and a sign-out, then compare the counters and the returned results.
 */
using Quorv.Frameworks;

namespace Flaglings.Game.Tests.Foundation;

public sealed class UpdatePromptTests : IDisposable
{
    private int _optionalShown;
    private int _requiredAsked;
    /// <summary>
    /// What the replaced required action reports as shown. It is read at each call, so a test can
    /// change it between two attempts.
    /// </summary>
    private bool _modalServiceExists;

    public UpdatePromptTests()
    {
        UpdatePromptService.ResetStatics();
        UpdatePromptService.ShowModalAction = () => _optionalShown++;
        UpdatePromptService.ShowRequiredModalAction = () =>
        {
            _requiredAsked++;
            return _modalServiceExists;
        };
    }

    public void Dispose() => UpdatePromptService.ResetStatics();

    /// <summary>
    /// The limit lies at 1.22. Parts compare as numbers, so 1.9 is older, and 1.22.0 counts as
    /// newer than 1.22, which is how System.Version orders a missing third part. Text that is no
    /// version of at least two parts shows nothing.
    /// </summary>
    [Theory]
    [InlineData("1.23", true)]
    [InlineData("1.22.0", true)]
    [InlineData("2.0", true)]
    [InlineData("1.22", false)]
    [InlineData("1.21", false)]
    [InlineData("1.9", false)]
    [InlineData("one.two", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("1", false)]
    public void TheOptionalPromptShowsOnlyForANewerVersion(string? latest, bool shows)
    {
        UpdatePromptService.OnBootstrapSyncCompleted(latest);

        Assert.Equal(shows ? 1 : 0, _optionalShown);
    }

    [Fact]
    public void EachPromptShowsOnceUntilSignOut()
    {
        _modalServiceExists = true;
        Action<string?>? onSync = null;
        Action? onLogout = null;
        // The callbacks are captured here so the test can raise sync and sign-out itself; the
        // second call would throw if it subscribed again.
        UpdatePromptService.Initialize((sync, logout) => (onSync, onLogout) = (sync, logout));
        UpdatePromptService.Initialize((_, _) => throw new InvalidOperationException("subscribed twice"));

        onSync!("1.23");
        // 1.24 is newer still, yet the prompt has already been shown, so the counter stays at 1.
        onSync("1.24");
        Assert.True(UpdatePromptService.TryShowRequired("client_too_old"));
        Assert.False(UpdatePromptService.TryShowRequired("client_too_old"));
        Assert.Equal((1, 1), (_optionalShown, _requiredAsked));

        // Signing out clears the memory of both prompts, so each can show a second time.
        onLogout!();

        onSync("1.23");
        Assert.True(UpdatePromptService.TryShowRequired("client_too_old"));
        Assert.Equal((2, 2), (_optionalShown, _requiredAsked));
    }

    /// <summary>
    /// An attempt that reports false is not remembered as shown, so each further call asks again
    /// until one succeeds.
    /// </summary>
    [Fact]
    public void ARequiredPromptThatCouldNotShowIsTriedAgain()
    {
        Assert.False(UpdatePromptService.TryShowRequired("client_too_old"));
        Assert.False(UpdatePromptService.TryShowRequired("client_too_old"));
        Assert.Equal(2, _requiredAsked);

        _modalServiceExists = true;
        Assert.True(UpdatePromptService.TryShowRequired("client_too_old"));
    }

    [Theory]
    [InlineData("CLIENT_TOO_OLD")]
    [InlineData("server_busy")]
    [InlineData(null)]
    public void OnlyTheExactTooOldCodeAsksForTheRequiredPrompt(string? code)
    {
        // The action would succeed if asked, so a false result can only come from the code being
        // rejected first.
        _modalServiceExists = true;

        Assert.False(UpdatePromptService.TryShowRequired(code));
        Assert.Equal(0, _requiredAsked);
    }

    [Fact]
    public void WithoutAModalServiceTheDefaultRequiredPromptReportsNothingShown()
    {
        // Removes the counting action set by the constructor, so the service's own default runs.
        UpdatePromptService.ResetStatics();

        Assert.False(UpdatePromptService.TryShowRequired("client_too_old"));
    }
}

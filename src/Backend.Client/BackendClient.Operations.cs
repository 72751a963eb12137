// One pair per operation: the callback form the game's wrappers call, and the awaitable form.
namespace Flaglings.Backend.Client;

public sealed partial class BackendClient
{
    /// <summary>Sign in by a custom id; CreateAccount false only looks the account up.</summary>
    public void LoginWithCustomID(LoginWithCustomIDRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.LoginWithCustomID, WithTitle(request), onSuccess, onFailure);

    /// <summary>
    /// Sends the same operation and the same WithTitle(request) as the callback form above, so a
    /// change to one belongs in both. LoginResult has to be spelled out because nothing in
    /// CallAsync's arguments names it, while Call can infer it from the type of onSuccess.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithCustomIDAsync(LoginWithCustomIDRequest request, CancellationToken cancellation = default) =>
        CallAsync<LoginResult>(BackendOperations.LoginWithCustomID, WithTitle(request), cancellation);

    /// <summary>Sign in by an Android device id.</summary>
    public void LoginWithAndroidDeviceID(LoginWithAndroidDeviceIDRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.LoginWithAndroidDeviceID, WithTitle(request), onSuccess, onFailure);

    /// <summary>
    /// With no callbacks to take the outcome, the caller has to await the task and read the
    /// BackendResult; a dropped task drops the outcome with it.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithAndroidDeviceIDAsync(LoginWithAndroidDeviceIDRequest request, CancellationToken cancellation = default) =>
        CallAsync<LoginResult>(BackendOperations.LoginWithAndroidDeviceID, WithTitle(request), cancellation);

    /// <summary>Sign in by an iOS device id.</summary>
    public void LoginWithIOSDeviceID(LoginWithIOSDeviceIDRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.LoginWithIOSDeviceID, WithTitle(request), onSuccess, onFailure);

    /// <summary>
    /// Leaving out the cancellation argument passes CancellationToken.None, so a caller that may
    /// want to give up has to pass a token of its own.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithIOSDeviceIDAsync(LoginWithIOSDeviceIDRequest request, CancellationToken cancellation = default) =>
        CallAsync<LoginResult>(BackendOperations.LoginWithIOSDeviceID, WithTitle(request), cancellation);

    /// <summary>Sign in by e-mail and password.</summary>
    public void LoginWithEmailAddress(LoginWithEmailAddressRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.LoginWithEmailAddress, WithTitle(request), onSuccess, onFailure);

    /// <summary>
    /// The result type is the same LoginResult as for the device and custom id sign-ins, so the
    /// code that runs after a sign-in can be shared between them.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithEmailAddressAsync(LoginWithEmailAddressRequest request, CancellationToken cancellation = default) =>
        CallAsync<LoginResult>(BackendOperations.LoginWithEmailAddress, WithTitle(request), cancellation);

    /// <summary>Sign in by a Facebook access token.</summary>
    public void LoginWithFacebook(LoginWithFacebookRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.LoginWithFacebook, WithTitle(request), onSuccess, onFailure);

    /// <summary>
    /// Not an async method: it hands back the task of CallAsync directly, so an exception thrown by
    /// WithTitle would reach the caller at the call, not at the await.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithFacebookAsync(LoginWithFacebookRequest request, CancellationToken cancellation = default) =>
        CallAsync<LoginResult>(BackendOperations.LoginWithFacebook, WithTitle(request), cancellation);

    /// <summary>Sign in by a Steam session ticket (hex).</summary>
    public void LoginWithSteam(LoginWithSteamRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.LoginWithSteam, WithTitle(request), onSuccess, onFailure);

    /// <summary>
    /// This method does not turn a ticket into hex; the caller puts the finished text into the
    /// request.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithSteamAsync(LoginWithSteamRequest request, CancellationToken cancellation = default) =>
        CallAsync<LoginResult>(BackendOperations.LoginWithSteam, WithTitle(request), cancellation);

    /// <summary>Sign in by an Apple identity token.</summary>
    public void LoginWithApple(LoginWithAppleRequest request, Action<LoginResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.LoginWithApple, WithTitle(request), onSuccess, onFailure);

    /// <summary>
    /// This is for signing in. Attaching an Apple identity to the account that is already in use
    /// goes through LinkAppleAsync, with a request type of its own.
    /// </summary>
    public Task<BackendResult<LoginResult>> LoginWithAppleAsync(LoginWithAppleRequest request, CancellationToken cancellation = default) =>
        CallAsync<LoginResult>(BackendOperations.LoginWithApple, WithTitle(request), cancellation);

    /// <summary>Create an account with user name, e-mail and password; signs it in.</summary>
    public void RegisterPlayFabUser(RegisterPlayFabUserRequest request, Action<RegisterPlayFabUserResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.RegisterPlayFabUser, WithTitle(request), onSuccess, onFailure);

    /// <summary>
    /// Registration passes through WithTitle like the sign-ins, but its result is not a
    /// LoginResult, so a handler written for those cannot take it. If only the reply is lost, the
    /// account may exist although the caller sees an error, and a second attempt can then find the
    /// name taken.
    /// </summary>
    public Task<BackendResult<RegisterPlayFabUserResult>> RegisterPlayFabUserAsync(RegisterPlayFabUserRequest request, CancellationToken cancellation = default) =>
        CallAsync<RegisterPlayFabUserResult>(BackendOperations.RegisterPlayFabUser, WithTitle(request), cancellation);

    /// <summary>Give the signed-in account an e-mail, user name and password; its id stays.</summary>
    public void AddUsernamePassword(AddUsernamePasswordRequest request, Action<AddUsernamePasswordResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.AddUsernamePassword, request, onSuccess, onFailure);

    /// <summary>
    /// From this pair down, requests are passed on as the caller built them; only the sign-ins and
    /// the registration above go through WithTitle. A new operation has to be placed on the right
    /// side of that line.
    /// </summary>
    public Task<BackendResult<AddUsernamePasswordResult>> AddUsernamePasswordAsync(AddUsernamePasswordRequest request, CancellationToken cancellation = default) =>
        CallAsync<AddUsernamePasswordResult>(BackendOperations.AddUsernamePassword, request, cancellation);

    /// <summary>Ask for a password-reset mail.</summary>
    public void SendAccountRecoveryEmail(SendAccountRecoveryEmailRequest request, Action<SendAccountRecoveryEmailResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.SendAccountRecoveryEmail, request, onSuccess, onFailure);

    /// <summary>
    /// The outcome is about asking for the mail only. It does not tell whether the player received
    /// it or has set a new password.
    /// </summary>
    public Task<BackendResult<SendAccountRecoveryEmailResult>> SendAccountRecoveryEmailAsync(SendAccountRecoveryEmailRequest request, CancellationToken cancellation = default) =>
        CallAsync<SendAccountRecoveryEmailResult>(BackendOperations.SendAccountRecoveryEmail, request, cancellation);

    /// <summary>
    /// The link and unlink pairs share EmptyResult, so a handler used for several of them cannot
    /// tell from the result's type which one finished; the caller has to remember which call it was
    /// passed to.
    /// </summary>
    public void LinkCustomID(LinkCustomIDRequest request, Action<EmptyResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.LinkCustomID, request, onSuccess, onFailure);

    /// <summary>
    /// Because EmptyResult fits every link and unlink operation, the compiler would not notice a
    /// wrong constant here: with LinkApple pasted in, this would still build and send the wrong
    /// operation. Check the constant against the request type when copying a pair.
    /// </summary>
    public Task<BackendResult<EmptyResult>> LinkCustomIDAsync(LinkCustomIDRequest request, CancellationToken cancellation = default) =>
        CallAsync<EmptyResult>(BackendOperations.LinkCustomID, request, cancellation);

    /// <summary>
    /// The signature lets either callback be null. A caller that passes null for onFailure hears
    /// nothing of an error through this call.
    /// </summary>
    public void LinkAndroidDeviceID(LinkAndroidDeviceIDRequest request, Action<EmptyResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.LinkAndroidDeviceID, request, onSuccess, onFailure);

    public Task<BackendResult<EmptyResult>> LinkAndroidDeviceIDAsync(LinkAndroidDeviceIDRequest request, CancellationToken cancellation = default) =>
        CallAsync<EmptyResult>(BackendOperations.LinkAndroidDeviceID, request, cancellation);

    /// <summary>
    /// Returns void, so there is nothing to await; work that depends on the link belongs in
    /// onSuccess or after an await of the other form.
    /// </summary>
    public void LinkIOSDeviceID(LinkIOSDeviceIDRequest request, Action<EmptyResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.LinkIOSDeviceID, request, onSuccess, onFailure);

    /// <summary>
    /// An error does not prove that the link was not made, since the server may have committed it
    /// before the reply was lost. Reading the account again is surer than assuming that nothing
    /// changed.
    /// </summary>
    public Task<BackendResult<EmptyResult>> LinkIOSDeviceIDAsync(LinkIOSDeviceIDRequest request, CancellationToken cancellation = default) =>
        CallAsync<EmptyResult>(BackendOperations.LinkIOSDeviceID, request, cancellation);

    /// <summary>
    /// Facebook's link and unlink operations end in Account, while its sign-in and the Apple pairs
    /// do not. The methods follow the names in BackendOperations, so keep the difference when
    /// searching or adding.
    /// </summary>
    public void LinkFacebookAccount(LinkFacebookAccountRequest request, Action<EmptyResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.LinkFacebookAccount, request, onSuccess, onFailure);

    public Task<BackendResult<EmptyResult>> LinkFacebookAccountAsync(LinkFacebookAccountRequest request, CancellationToken cancellation = default) =>
        CallAsync<EmptyResult>(BackendOperations.LinkFacebookAccount, request, cancellation);

    public void LinkApple(LinkAppleRequest request, Action<EmptyResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.LinkApple, request, onSuccess, onFailure);

    public Task<BackendResult<EmptyResult>> LinkAppleAsync(LinkAppleRequest request, CancellationToken cancellation = default) =>
        CallAsync<EmptyResult>(BackendOperations.LinkApple, request, cancellation);

    /// <summary>
    /// Unlinking has its own request type, so the request used for linking is not reused; the
    /// caller builds a new one.
    /// </summary>
    public void UnlinkCustomID(UnlinkCustomIDRequest request, Action<EmptyResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.UnlinkCustomID, request, onSuccess, onFailure);

    /// <summary>
    /// When one identity replaces another, link the new one and await its success before unlinking
    /// the old. In the other order, a failure between the two calls leaves the account with
    /// neither.
    /// </summary>
    public Task<BackendResult<EmptyResult>> UnlinkCustomIDAsync(UnlinkCustomIDRequest request, CancellationToken cancellation = default) =>
        CallAsync<EmptyResult>(BackendOperations.UnlinkCustomID, request, cancellation);

    public void UnlinkAndroidDeviceID(UnlinkAndroidDeviceIDRequest request, Action<EmptyResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.UnlinkAndroidDeviceID, request, onSuccess, onFailure);

    /// <summary>
    /// A repeat after a lost reply may meet an id that is already unlinked, so an error on the
    /// second attempt does not by itself mean that the link still stands.
    /// </summary>
    public Task<BackendResult<EmptyResult>> UnlinkAndroidDeviceIDAsync(UnlinkAndroidDeviceIDRequest request, CancellationToken cancellation = default) =>
        CallAsync<EmptyResult>(BackendOperations.UnlinkAndroidDeviceID, request, cancellation);

    public void UnlinkIOSDeviceID(UnlinkIOSDeviceIDRequest request, Action<EmptyResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.UnlinkIOSDeviceID, request, onSuccess, onFailure);

    public Task<BackendResult<EmptyResult>> UnlinkIOSDeviceIDAsync(UnlinkIOSDeviceIDRequest request, CancellationToken cancellation = default) =>
        CallAsync<EmptyResult>(BackendOperations.UnlinkIOSDeviceID, request, cancellation);

    public void UnlinkFacebookAccount(UnlinkFacebookAccountRequest request, Action<EmptyResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.UnlinkFacebookAccount, request, onSuccess, onFailure);

    public Task<BackendResult<EmptyResult>> UnlinkFacebookAccountAsync(UnlinkFacebookAccountRequest request, CancellationToken cancellation = default) =>
        CallAsync<EmptyResult>(BackendOperations.UnlinkFacebookAccount, request, cancellation);

    public void UnlinkApple(UnlinkAppleRequest request, Action<EmptyResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.UnlinkApple, request, onSuccess, onFailure);

    /// <summary>
    /// Five kinds of identity have both a link and an unlink pair here: custom id, Android device,
    /// iOS device, Facebook and Apple. E-mail is attached through AddUsernamePasswordAsync instead.
    /// </summary>
    public Task<BackendResult<EmptyResult>> UnlinkAppleAsync(UnlinkAppleRequest request, CancellationToken cancellation = default) =>
        CallAsync<EmptyResult>(BackendOperations.UnlinkApple, request, cancellation);

    public void GetAccountInfo(GetAccountInfoRequest request, Action<GetAccountInfoResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.GetAccountInfo, request, onSuccess, onFailure);

    /// <summary>
    /// This only reads, so unlike the link calls it can be repeated after a failure without
    /// applying a change twice.
    /// </summary>
    public Task<BackendResult<GetAccountInfoResult>> GetAccountInfoAsync(GetAccountInfoRequest request, CancellationToken cancellation = default) =>
        CallAsync<GetAccountInfoResult>(BackendOperations.GetAccountInfo, request, cancellation);

    /// <summary>
    /// Account info and player profile come back as different types, so a screen that uses both
    /// needs a handler for each and must allow for one arriving without the other.
    /// </summary>
    public void GetPlayerProfile(GetPlayerProfileRequest request, Action<GetPlayerProfileResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.GetPlayerProfile, request, onSuccess, onFailure);

    public Task<BackendResult<GetPlayerProfileResult>> GetPlayerProfileAsync(GetPlayerProfileRequest request, CancellationToken cancellation = default) =>
        CallAsync<GetPlayerProfileResult>(BackendOperations.GetPlayerProfile, request, cancellation);

    /// <summary>
    /// The new name is not settled when this returns. A caller that shows it before onSuccess has
    /// to put the old one back in onFailure.
    /// </summary>
    public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest request, Action<UpdateUserTitleDisplayNameResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.UpdateUserTitleDisplayName, request, onSuccess, onFailure);

    public Task<BackendResult<UpdateUserTitleDisplayNameResult>> UpdateUserTitleDisplayNameAsync(UpdateUserTitleDisplayNameRequest request, CancellationToken cancellation = default) =>
        CallAsync<UpdateUserTitleDisplayNameResult>(BackendOperations.UpdateUserTitleDisplayName, request, cancellation);

    /// <summary>The caller's keys, or another player's public keys.</summary>
    public void GetUserData(GetUserDataRequest request, Action<GetUserDataResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.GetUserData, request, onSuccess, onFailure);

    /// <summary>
    /// The request, not the method, decides whose keys are read, so a caller has to keep another
    /// player's result apart from its own stored data.
    /// </summary>
    public Task<BackendResult<GetUserDataResult>> GetUserDataAsync(GetUserDataRequest request, CancellationToken cancellation = default) =>
        CallAsync<GetUserDataResult>(BackendOperations.GetUserData, request, cancellation);

    /// <summary>Set or remove at most 10 keys.</summary>
    public void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.UpdateUserData, request, onSuccess, onFailure);

    /// <summary>
    /// Nothing here splits a larger set, so the caller does: 23 keys take three calls of 10, 10 and
    /// 3. Each call succeeds or fails by itself, so keys that must change together belong in the
    /// same call.
    /// </summary>
    public Task<BackendResult<UpdateUserDataResult>> UpdateUserDataAsync(UpdateUserDataRequest request, CancellationToken cancellation = default) =>
        CallAsync<UpdateUserDataResult>(BackendOperations.UpdateUserData, request, cancellation);

    public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest request, Action<UpdatePlayerStatisticsResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.UpdatePlayerStatistics, request, onSuccess, onFailure);

    /// <summary>
    /// After a lost reply the caller gets an error although the server has committed the update.
    /// Sending it again is then a second update, which matters wherever a value is added up and not
    /// replaced.
    /// </summary>
    public Task<BackendResult<UpdatePlayerStatisticsResult>> UpdatePlayerStatisticsAsync(UpdatePlayerStatisticsRequest request, CancellationToken cancellation = default) =>
        CallAsync<UpdatePlayerStatisticsResult>(BackendOperations.UpdatePlayerStatistics, request, cancellation);

    /// <summary>Positions from StartPosition, 0-based.</summary>
    public void GetLeaderboard(GetLeaderboardRequest request, Action<GetLeaderboardResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.GetLeaderboard, request, onSuccess, onFailure);

    /// <summary>
    /// The first place is position 0, so StartPosition 20 begins with the 21st place. After a page
    /// of 20 rows from 0, the next page starts at 20, not 21.
    /// </summary>
    public Task<BackendResult<GetLeaderboardResult>> GetLeaderboardAsync(GetLeaderboardRequest request, CancellationToken cancellation = default) =>
        CallAsync<GetLeaderboardResult>(BackendOperations.GetLeaderboard, request, cancellation);

    /// <summary>
    /// The result type differs from that of GetLeaderboard, so the same onSuccess handler cannot
    /// serve both, even where a screen shows them alike.
    /// </summary>
    public void GetLeaderboardAroundPlayer(GetLeaderboardAroundPlayerRequest request, Action<GetLeaderboardAroundPlayerResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.GetLeaderboardAroundPlayer, request, onSuccess, onFailure);

    public Task<BackendResult<GetLeaderboardAroundPlayerResult>> GetLeaderboardAroundPlayerAsync(GetLeaderboardAroundPlayerRequest request, CancellationToken cancellation = default) =>
        CallAsync<GetLeaderboardAroundPlayerResult>(BackendOperations.GetLeaderboardAroundPlayer, request, cancellation);

    /// <summary>
    /// Despite the word title in its name, this operation does not pass its request through
    /// WithTitle.
    /// </summary>
    public void GetTitleData(GetTitleDataRequest request, Action<GetTitleDataResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.GetTitleData, request, onSuccess, onFailure);

    public Task<BackendResult<GetTitleDataResult>> GetTitleDataAsync(GetTitleDataRequest request, CancellationToken cancellation = default) =>
        CallAsync<GetTitleDataResult>(BackendOperations.GetTitleData, request, cancellation);

    public void GetTitleNews(GetTitleNewsRequest request, Action<GetTitleNewsResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.GetTitleNews, request, onSuccess, onFailure);

    public Task<BackendResult<GetTitleNewsResult>> GetTitleNewsAsync(GetTitleNewsRequest request, CancellationToken cancellation = default) =>
        CallAsync<GetTitleNewsResult>(BackendOperations.GetTitleNews, request, cancellation);

    /// <summary>
    /// The one pair whose request type is not named after its operation: it takes
    /// WriteEventsRequest and answers with WriteEventsResponse, so a search for the operation's
    /// name misses both types.
    /// </summary>
    public void WriteTelemetryEvents(WriteEventsRequest request, Action<WriteEventsResponse>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.WriteTelemetryEvents, request, onSuccess, onFailure);

    /// <summary>
    /// A caller may let this run without awaiting it, but then a failure to deliver the events goes
    /// unnoticed.
    /// </summary>
    public Task<BackendResult<WriteEventsResponse>> WriteTelemetryEventsAsync(WriteEventsRequest request, CancellationToken cancellation = default) =>
        CallAsync<WriteEventsResponse>(BackendOperations.WriteTelemetryEvents, request, cancellation);

    /// <summary>Run a cloud function; its reply or its error is in the result.</summary>
    public void ExecuteFunction(ExecuteFunctionRequest request, Action<ExecuteFunctionResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.ExecuteFunction, request, onSuccess, onFailure);

    /// <summary>
    /// A call that succeeds does not mean the function did. Its reply can arrive with status 200
    /// and Error set, or with neither an error nor a function result, so check for both cases
    /// before using the value.
    /// </summary>
    public Task<BackendResult<ExecuteFunctionResult>> ExecuteFunctionAsync(ExecuteFunctionRequest request, CancellationToken cancellation = default) =>
        CallAsync<ExecuteFunctionResult>(BackendOperations.ExecuteFunction, request, cancellation);

    /// <summary>Run a function of the older script API.</summary>
    public void ExecuteCloudScript(ExecuteCloudScriptRequest request, Action<ExecuteCloudScriptResult>? onSuccess, Action<PlayFabError>? onFailure) =>
        Call(BackendOperations.ExecuteCloudScript, request, onSuccess, onFailure);

    /// <summary>
    /// Request and result types are separate from those of ExecuteFunctionAsync, so moving a
    /// function from one API to the other means changing how the request is built and how the reply
    /// is read, together.
    /// </summary>
    public Task<BackendResult<ExecuteCloudScriptResult>> ExecuteCloudScriptAsync(ExecuteCloudScriptRequest request, CancellationToken cancellation = default) =>
        CallAsync<ExecuteCloudScriptResult>(BackendOperations.ExecuteCloudScript, request, cancellation);
}

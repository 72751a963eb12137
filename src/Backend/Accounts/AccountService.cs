/*
 * Signs players in, links their ids, mails password resets and deletes accounts, keeping its state
 * in the accounts, identities and recovery_tokens tables. SignIns and AccountOperations give out
 * pairs of route and handler: handlers of the first take only the request, those of the second
 * also the account id to act for. The sign-in handlers and registration end in CompleteLoginAsync,
 * which opens the session in the same transaction that finds, makes or locks the account. Password
 * hashing goes through HashingAsync and is finished before the writing transaction begins.
 * DeleteAccountAsync stands apart: it is static and works in a transaction its caller owns.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Flaglings.Backend.Content;
using Flaglings.Backend.Functions;
using Flaglings.Backend.Store;

namespace Flaglings.Backend.Accounts;

/// <summary>
/// Accounts: anonymous ids and outside providers attached as identities, e-mail sign-in with a salted
/// password hash, the title display name, recovery by mail, and deletion. The caller's account always comes
/// from its session; no request field names the account acted on.
/// </summary>
internal sealed class AccountService(BackendStore store, BackendContent content, BackendServerOptions options, SessionService sessions)
{
    /// <summary>
    /// Anonymous sign-in, link and unlink all pass this one limit, so an id of a length that can be
    /// linked can also be used to sign in and be unlinked.
    /// </summary>
    private const int MaxIdLength = 128;
    /// <summary>
    /// Applies to the provider token as it arrives, before ProviderId trims it.
    /// </summary>
    private const int MaxTokenLength = 8192;

    /// <summary>The anonymous kinds: operation suffix, request field, identity kind.</summary>
    private static readonly (string Login, string Link, string Unlink, string Field, string Kind)[] Anonymous =
    [
        ("LoginWithCustomID", "LinkCustomID", "UnlinkCustomID", "CustomId", "custom"),
        ("LoginWithAndroidDeviceID", "LinkAndroidDeviceID", "UnlinkAndroidDeviceID", "AndroidDeviceId", "android"),
        ("LoginWithIOSDeviceID", "LinkIOSDeviceID", "UnlinkIOSDeviceID", "DeviceId", "ios"),
    ];

    /// <summary>Outside providers the desktop build has no client for: provider name, operations, token field, identity kind.</summary>
    private static readonly (string Provider, string Login, string Link, string Unlink, string Field, string Kind)[] Providers =
    [
        ("Facebook", "LoginWithFacebook", "LinkFacebookAccount", "UnlinkFacebookAccount", "AccessToken", "facebook"),
        ("Steam", "LoginWithSteam", "LinkSteamAccount", "UnlinkSteamAccount", "SteamTicket", "steam"),
        ("Apple", "LoginWithApple", "LinkApple", "UnlinkApple", "IdentityToken", "apple"),
        ("Google", "LoginWithGoogleAccount", "LinkGoogleAccount", "UnlinkGoogleAccount", "ServerAuthCode", "google"),
    ];

    /// <summary>
    /// These handlers get no account id and must find or make the account from the request. The
    /// pairs are produced lazily, while the caller enumerates.
    /// </summary>
    public IEnumerable<(string, Func<Request, CancellationToken, Task<JsonObject>>)> SignIns()
    {
        // Each row of the table becomes one route: "Client/LoginWithCustomID" reads the field
        // CustomId and looks for an identity of kind "custom". The loop variable is new on each
        // pass, so each lambda keeps its own row.
        foreach (var a in Anonymous)
            yield return ("Client/" + a.Login, (r, ct) => LoginAnonymousAsync(r, a.Field, a.Kind, ct));
        foreach (var p in Providers)
            yield return ("Client/" + p.Login, (r, ct) => LoginProviderAsync(r, p.Provider, p.Field, p.Kind, ct));
        yield return ("Client/LoginWithEmailAddress", LoginWithEmailAsync);
        yield return ("Client/RegisterPlayFabUser", RegisterAsync);
        // Recovery and reset belong with the sign-ins because a player who has lost the password
        // has no session to act from; the mailed code stands in for it.
        yield return ("Client/SendAccountRecoveryEmail", SendRecoveryEmailAsync);
        yield return ("Client/ResetPassword", ResetPasswordAsync);
    }

    /// <summary>
    /// The string each handler receives first is the caller's account id. GetPlayerProfile is the
    /// one handler here that can read a different account, named by PlayFabId; the others use the
    /// caller's id for what they read and write.
    /// </summary>
    public IEnumerable<(string, Func<string, Request, CancellationToken, Task<JsonObject>>)> AccountOperations()
    {
        foreach (var a in Anonymous)
        {
            yield return ("Client/" + a.Link, (id, r, ct) => LinkAsync(id, a.Kind, r.RequiredString(a.Field, MaxIdLength), r.Bool("ForceLink"), ct));
            // The id is optional: when it is null, UnlinkAsync removes all the account's ids of
            // this kind instead of one.
            yield return ("Client/" + a.Unlink, (id, r, ct) => UnlinkAsync(id, a.Kind, r.OptionalString(a.Field, MaxIdLength), ct));
        }
        foreach (var p in Providers)
        {
            yield return ("Client/" + p.Link, (id, r, ct) => LinkAsync(id, p.Kind, ProviderId(p.Provider, r, p.Field), r.Bool("ForceLink"), ct));
            yield return ("Client/" + p.Unlink, (id, r, ct) =>
            {
                // Link and login check the provider inside ProviderId. Unlinking reads no token
                // and so has to make the check itself; the null that follows drops all the
                // account's ids at this provider.
                RequireProvider(p.Provider);
                return UnlinkAsync(id, p.Kind, null, ct);
            });
        }
        yield return ("Client/GetAccountInfo", GetAccountInfoAsync);
        yield return ("Client/GetPlayerProfile", GetPlayerProfileAsync);
        yield return ("Client/AddUsernamePassword", AddUsernamePasswordAsync);
        yield return ("Client/UpdateUserTitleDisplayName", UpdateDisplayNameAsync);
    }

    /// <summary>
    /// Unix milliseconds from the configured clock, the unit of the _ms columns. Each use reads the
    /// clock again, so code that needs one moment for several rows must keep the value in a local.
    /// </summary>
    private long NowMs => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// One set of slots for the whole service instance, shared by sign-in, registration, adding a
    /// password and reset. The floor of 1 matters: a setting of 0 would otherwise make a semaphore
    /// that lets nobody in, and a negative one would throw.
    /// </summary>
    private readonly SemaphoreSlim _hashes = new(Math.Max(1, options.MaxConcurrentPasswordHashes));

    /// <summary>A password hash or check, taking one of the bounded hash slots; none free in time answers 1380.</summary>
    private async Task<T> HashingAsync<T>(Func<T> work, CancellationToken ct)
    {
        // The wait stands outside the try on purpose: when it times out or is cancelled no slot
        // was taken, and releasing one in the finally would raise the count above its bound.
        if (!await _hashes.WaitAsync(options.PasswordHashWait, ct).ConfigureAwait(false))
            throw BackendError.RateLimited("The server is busy with sign-ins; try again shortly.", 1);
        try
        {
            // Runs synchronously on the current thread, so the slot count also bounds how many
            // threads are busy hashing. The slot is given back even if the work throws.
            return work();
        }
        finally
        {
            _hashes.Release();
        }
    }

    // ---- sign-in

    private Task<JsonObject> LoginAnonymousAsync(Request request, string field, string kind, CancellationToken ct) =>
        LoginByIdentityAsync(request, kind, request.RequiredString(field, MaxIdLength), request.Bool("CreateAccount"), ct);

    /// <summary>
    /// CreateAccount falls back to true here, so a provider sign-in that leaves the field out makes
    /// an account for an unknown id. The anonymous sign-ins pass no such fallback.
    /// </summary>
    private Task<JsonObject> LoginProviderAsync(Request request, string provider, string field, string kind, CancellationToken ct) =>
        LoginByIdentityAsync(request, kind, ProviderId(provider, request, field), request.Bool("CreateAccount", fallback: true), ct);

    private void RequireProvider(string provider)
    {
        // Comparing with true also covers a missing list: with no TestSignInProviders the
        // expression is null, which is not true, and the provider is refused.
        if (options.TestSignInProviders?.Contains(provider) != true)
            throw BackendError.NotAvailable($"{provider} sign-in is not available.");
    }

    /// <summary>A configured test provider takes its token as the user id at that provider.</summary>
    private string ProviderId(string provider, Request request, string field)
    {
        // Comes before the token is read, so a provider that is not enabled is reported as such
        // even when the token is missing too.
        RequireProvider(provider);
        var token = request.OptionalString(field, MaxTokenLength);
        if (string.IsNullOrWhiteSpace(token))
            throw BackendError.InvalidRequest($"{field} is required.");
        // The trimmed text is what gets stored and looked up as the external id, so " abc " and
        // "abc" reach the same identity. Login and link both come through here and therefore agree
        // on it.
        return token.Trim();
    }

    /// <summary>
    /// Lookup, creation and session share one transaction, so a failure on the way does not leave
    /// an account without the identity that leads to it.
    /// </summary>
    private Task<JsonObject> LoginByIdentityAsync(Request request, string kind, string externalId, bool create, CancellationToken ct)
    {
        var wantsInfo = WantsAccountInfo(request);
        return store.RunAsync(async tx =>
        {
            // An identity is the pair of kind and external id. The same text sent as a custom id
            // and as an Android device id names two separate identities, which may belong to
            // different accounts.
            var account = (string?)await tx.ScalarAsync("SELECT account_id FROM identities WHERE kind = @k AND external_id = @x", ct,
                ("@k", kind), ("@x", externalId)).ConfigureAwait(false);
            var created = false;
            if (account is null)
            {
                if (!create)
                    throw BackendError.AccountNotFound("No account is linked to this id.");
                account = await CreateAccountAsync(tx, ct).ConfigureAwait(false);
                await tx.ExecAsync("INSERT INTO identities (kind, external_id, account_id, linked_ms) VALUES (@k, @x, @a, @t)", ct,
                    ("@k", kind), ("@x", externalId), ("@a", account), ("@t", NowMs)).ConfigureAwait(false);
                created = true;
            }
            // The session's client key is the kind and the hash of the id, for example "custom:"
            // followed by the SHA-256 hex. Two ids linked to one account thus give different keys,
            // and the raw id is not passed on to the session service.
            return await CompleteLoginAsync(tx, account, kind + ":" + Json.Sha256Hex(externalId), created, wantsInfo, ct).ConfigureAwait(false);
        }, ct);
    }

    private async Task<JsonObject> LoginWithEmailAsync(Request request, CancellationToken ct)
    {
        var email = Credentials.CheckEmail(request.OptionalString("Email", Credentials.MaxEmail));
        // A missing password becomes an empty one and takes the same path through Verify, ending
        // in the same error as a wrong password.
        var password = request.OptionalString("Password", Credentials.MaxPassword) ?? "";
        var wantsInfo = WantsAccountInfo(request);
        // The row is a Tuple class, not a value tuple, so that null can mean "no such account". An
        // account that has no password is a different case: the row exists and its Item2 is null.
        var row = await store.ReadAsync(tx => tx.QuerySingleAsync("SELECT id, password_hash FROM accounts WHERE email_key = @e",
            r => new Tuple<string, string?>(r.GetString(0), Tx.Text(r, 1)), ct, ("@e", Credentials.Key(email))), ct).ConfigureAwait(false);
        // The hash is checked outside the transaction: it takes a while on purpose and must not hold the store.
        // An unknown address and a wrong password answer alike, so the reply does not tell which addresses exist.
        if (row is null || !await HashingAsync(() => Credentials.Verify(password, row.Item2), ct).ConfigureAwait(false))
            throw new BackendError(400, 1003, "InvalidUsernameOrPassword", "The e-mail address or the password is wrong.");
        return await store.RunAsync(async tx =>
        {
            // Time has passed since the row was read, and the account may have been deleted while
            // the password was checked. A failed lock then gives the same answer as a wrong
            // password.
            if (!await tx.LockAccountAsync(row.Item1, ct).ConfigureAwait(false))
                throw new BackendError(400, 1003, "InvalidUsernameOrPassword", "The e-mail address or the password is wrong.");
            // E-mail sign-ins and registrations share one fixed client key, unlike identity
            // sign-ins, whose key differs from id to id.
            return await CompleteLoginAsync(tx, row.Item1, SessionService.EmailClientKey, false, wantsInfo, ct).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
    }

    private async Task<JsonObject> RegisterAsync(Request request, CancellationToken ct)
    {
        var email = Credentials.CheckEmail(request.OptionalString("Email", Credentials.MaxEmail));
        var password = Credentials.CheckPassword(request.OptionalString("Password", Credentials.MaxPassword));
        var username = request.OptionalString("Username", 64);
        // The user name is optional unless RequireBothUsernameAndEmail is set. A name that was
        // sent is checked even when it is not required; a required one that is missing goes into
        // CheckUsername as it is.
        if (request.Bool("RequireBothUsernameAndEmail") || !string.IsNullOrEmpty(username))
            username = Credentials.CheckUsername(username);
        // Done before the transaction opens, so the slow hash does not hold the store. The price
        // is a hash spent even when CheckFreeAsync then refuses the address.
        var hash = await HashingAsync(() => Credentials.Hash(password), ct).ConfigureAwait(false);
        return await store.RunAsync(async tx =>
        {
            // Must come before the account is made and in the same transaction as the writes, so
            // that a taken address or name ends the call before anything is inserted.
            await CheckFreeAsync(tx, email, username, ct).ConfigureAwait(false);
            var account = await CreateAccountAsync(tx, ct).ConfigureAwait(false);
            await SetCredentialsAsync(tx, account, email, username, hash, ct).ConfigureAwait(false);
            var login = await CompleteLoginAsync(tx, account, SessionService.EmailClientKey, true, false, ct).ConfigureAwait(false);
            // Registration answers in its own shape, built from the login reply. The ticket is
            // read out as a string and the entity token cloned because a JSON node can have only
            // one parent: adding login's node here directly would throw.
            return new JsonObject
            {
                ["PlayFabId"] = account,
                ["SessionTicket"] = login["SessionTicket"]!.GetValue<string>(),
                ["Username"] = username,
                ["EntityToken"] = login["EntityToken"]!.DeepClone(),
            };
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Compares the normalized keys, not the text as typed. The address is tested first, so when
    /// both are taken the caller hears about the address (1006) and not the user name (1009).
    /// </summary>
    private static async Task CheckFreeAsync(Tx tx, string email, string? username, CancellationToken ct)
    {
        if (await tx.ScalarAsync("SELECT id FROM accounts WHERE email_key = @e", ct, ("@e", Credentials.Key(email))).ConfigureAwait(false) != null)
            throw new BackendError(400, 1006, "EmailAddressNotAvailable", "The e-mail address is already in use.");
        if (username != null && await tx.ScalarAsync("SELECT id FROM accounts WHERE username_key = @u", ct, ("@u", Credentials.Key(username))).ConfigureAwait(false) != null)
            throw new BackendError(400, 1009, "UsernameNotAvailable", "The user name is already in use.");
    }

    /// <summary>
    /// Writes the typed form and its key together, since sign-in, recovery and CheckFreeAsync
    /// search by key alone. All five columns are overwritten, and a null user name clears both of
    /// its columns, so callers must first make sure there is no sign-in to lose.
    /// </summary>
    private static Task SetCredentialsAsync(Tx tx, string account, string email, string? username, string hash, CancellationToken ct) =>
        tx.ExecAsync("UPDATE accounts SET email = @e, email_key = @ek, username = @u, username_key = @uk, password_hash = @h WHERE id = @a", ct,
            ("@a", account), ("@e", email), ("@ek", Credentials.Key(email)), ("@u", username),
            ("@uk", username is null ? null : Credentials.Key(username)), ("@h", hash));

    /// <summary>
    /// False when InfoRequestParameters is absent as well as when the flag is not set; the reply
    /// then carries no InfoResultPayload.
    /// </summary>
    private static bool WantsAccountInfo(Request request) =>
        request.Object("InfoRequestParameters") is { } info && info.Bool("GetUserAccountInfo");

    /// <summary>
    /// Makes the bare account: an id, a creation time and a wallet. The caller must add an identity
    /// or credentials in the same transaction, or nothing would lead a player back to it.
    /// </summary>
    private async Task<string> CreateAccountAsync(Tx tx, CancellationToken ct)
    {
        // Read once, so the account and its opening wallet carry the same time.
        var now = NowMs;
        // 64 random bits: a clash is all but impossible, and one would fail the insert rather than share an account.
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        await tx.ExecAsync("INSERT INTO accounts (id, created_ms) VALUES (@a, @t)", ct, ("@a", id), ("@t", now)).ConfigureAwait(false);
        await WalletLedger.OpenAsync(tx, id, content.StartingWallet, now, ct).ConfigureAwait(false);
        return id;
    }

    private async Task<JsonObject> CompleteLoginAsync(Tx tx, string account, string clientKey, bool created, bool wantsInfo, CancellationToken ct)
    {
        // Has to be read before the update below, or the reply would give the current sign-in as
        // the last one. The SQL turns NULL into -1, so a new account reports LastLoginTime as
        // null, while 0 or more is taken as a time.
        var previousLogin = (long?)Convert.ToInt64(await tx.ScalarAsync("SELECT coalesce(last_login_ms, -1) FROM accounts WHERE id = @a", ct, ("@a", account)).ConfigureAwait(false),
            System.Globalization.CultureInfo.InvariantCulture);
        await tx.ExecAsync("UPDATE accounts SET last_login_ms = @t WHERE id = @a", ct, ("@a", account), ("@t", NowMs)).ConfigureAwait(false);
        var (ticket, expires) = await sessions.OpenAsync(tx, account, clientKey, ct).ConfigureAwait(false);
        // The session ticket is sent twice, as SessionTicket and inside EntityToken, and the
        // account id serves as both PlayFabId and entity id. RegisterAsync picks SessionTicket and
        // EntityToken out of this object by name, so renaming them breaks it.
        var reply = new JsonObject
        {
            ["SessionTicket"] = ticket,
            ["PlayFabId"] = account,
            ["NewlyCreated"] = created,
            ["LastLoginTime"] = previousLogin is >= 0 ? Json.Time(previousLogin.Value) : null,
            ["EntityToken"] = new JsonObject
            {
                ["EntityToken"] = ticket,
                ["TokenExpiration"] = Json.Time(expires),
                ["Entity"] = new JsonObject { ["Id"] = account, ["Type"] = "title_player_account" },
            },
        };
        // Read after last_login_ms was updated, in the same transaction. The LastLogin inside
        // AccountInfo is therefore this sign-in, while LastLoginTime above is the one before it.
        if (wantsInfo)
            reply["InfoResultPayload"] = new JsonObject { ["AccountInfo"] = await ReadAccountInfoAsync(tx, account, ct).ConfigureAwait(false) };
        return reply;
    }

    // ---- account operations

    private Task<JsonObject> GetAccountInfoAsync(string account, Request request, CancellationToken ct) =>
        store.ReadAsync(async tx => new JsonObject { ["AccountInfo"] = await ReadAccountInfoAsync(tx, account, ct).ConfigureAwait(false) }, ct);

    /// <summary>Any player's public profile: the id and display name; the account's dates, when asked for, only of the caller's own.</summary>
    private Task<JsonObject> GetPlayerProfileAsync(string caller, Request request, CancellationToken ct)
    {
        // A missing or empty PlayFabId means the caller's own profile.
        var target = request.OptionalString("PlayFabId", 32) is { Length: > 0 } id ? id : caller;
        var constraints = request.Object("ProfileConstraints");
        // The game shows other players by their name alone; when they play is theirs.
        var own = target == caller;
        // Asking for another player's dates is not an error: the flag is ignored and the member
        // left out. Without ProfileConstraints the comparison is null == true, which is false, so
        // no dates are shown.
        var showCreated = own && constraints?.Bool("ShowCreated") == true;
        var showLastLogin = own && constraints?.Bool("ShowLastLogin") == true;
        return store.ReadAsync(async tx =>
        {
            var row = await tx.QuerySingleAsync("SELECT display_name, created_ms, last_login_ms FROM accounts WHERE id = @a",
                r => new Tuple<string?, long, long?>(Tx.Text(r, 0), Tx.Long(r, 1), Tx.NullableLong(r, 2)), ct, ("@a", target)).ConfigureAwait(false)
                ?? throw BackendError.AccountNotFound("There is no such player.");
            var profile = new JsonObject { ["PlayerId"] = target, ["DisplayName"] = row.Item1 };
            if (showCreated)
                profile["Created"] = Json.Time(row.Item2);
            // An account that has not signed in yet has no last login, so the member is left out
            // even when it was asked for.
            if (showLastLogin && row.Item3 is { } last)
                profile["LastLogin"] = Json.Time(last);
            return new JsonObject { ["PlayerProfile"] = profile };
        }, ct);
    }

    private async Task<JsonObject> ReadAccountInfoAsync(Tx tx, string account, CancellationToken ct)
    {
        // A missing row is reported as an invalid session, not as an unknown player, because the
        // id comes from the caller's own session or sign-in.
        var row = await tx.QuerySingleAsync("SELECT created_ms, last_login_ms, display_name, email, username FROM accounts WHERE id = @a",
            r => new Tuple<long, long?, string?, string?, string?>(Tx.Long(r, 0), Tx.NullableLong(r, 1), Tx.Text(r, 2), Tx.Text(r, 3), Tx.Text(r, 4)),
            ct, ("@a", account)).ConfigureAwait(false) ?? throw BackendError.SessionInvalid("The account no longer exists; sign in again.");
        var identities = await tx.QueryAsync("SELECT kind, external_id FROM identities WHERE account_id = @a ORDER BY linked_ms DESC",
            r => (Kind: r.GetString(0), Id: r.GetString(1)), ct, ("@a", account)).ConfigureAwait(false);
        var info = new JsonObject
        {
            ["PlayFabId"] = account,
            ["Created"] = Json.Time(row.Item1),
            ["Username"] = row.Item5,
            ["TitleInfo"] = new JsonObject
            {
                ["DisplayName"] = row.Item3,
                ["Created"] = Json.Time(row.Item1),
                ["LastLogin"] = row.Item2 is { } last ? Json.Time(last) : null,
            },
            ["PrivateInfo"] = new JsonObject { ["Email"] = row.Item4 },
        };
        // Newest first: where an account holds several ids of a kind, the latest one is shown.
        void Show(string kind, string member, string idMember)
        {
            // With no match this is a default tuple, not null, so the test has to be on its Id.
            // The member is then left out of the reply.
            var match = identities.FirstOrDefault(i => i.Kind == kind);
            if (match.Id != null)
                info[member] = new JsonObject { [idMember] = match.Id };
        }
        // The kinds must match the Kind strings in the Anonymous and Providers tables. A kind
        // added there without a line here can be linked but does not appear in the account info.
        Show("android", "AndroidDeviceInfo", "AndroidDeviceId");
        Show("ios", "IosDeviceInfo", "IosDeviceId");
        Show("custom", "CustomIdInfo", "CustomId");
        Show("facebook", "FacebookInfo", "FacebookId");
        Show("steam", "SteamInfo", "SteamId");
        Show("apple", "AppleAccountInfo", "AppleSubjectId");
        Show("google", "GoogleInfo", "GoogleId");
        return info;
    }

    /// <summary>
    /// The outcome depends on who holds the id: nobody, it is inserted; this account, nothing
    /// changes; another account, the call fails with 1011 or, with force, the id moves here.
    /// </summary>
    private Task<JsonObject> LinkAsync(string account, string kind, string externalId, bool force, CancellationToken ct) =>
        store.RunAsync(async tx =>
        {
            // Taken before the owner is looked up, and it fails when the account has been deleted
            // since the session was checked, so no identity is attached to an account that is
            // gone.
            if (!await tx.LockAccountAsync(account, ct).ConfigureAwait(false))
                throw BackendError.SessionInvalid("The account no longer exists; sign in again.");
            var owner = (string?)await tx.ScalarAsync("SELECT account_id FROM identities WHERE kind = @k AND external_id = @x", ct,
                ("@k", kind), ("@x", externalId)).ConfigureAwait(false);
            // Linking an id again succeeds without a write, so a repeated call does no harm and
            // linked_ms keeps its old value.
            if (owner == account)
                return new JsonObject();
            if (owner != null && !force)
                throw new BackendError(400, 1011, "AccountAlreadyLinked", "This id is linked to another account.");
            // The existing row is moved instead of a second one being added, so the id still leads
            // to one account and the former owner can no longer sign in with it. The new linked_ms
            // makes it the newest of its kind, and so the one ReadAccountInfoAsync shows.
            if (owner != null)
                await tx.ExecAsync("UPDATE identities SET account_id = @a, linked_ms = @t WHERE kind = @k AND external_id = @x", ct,
                    ("@a", account), ("@t", NowMs), ("@k", kind), ("@x", externalId)).ConfigureAwait(false);
            else
                await tx.ExecAsync("INSERT INTO identities (kind, external_id, account_id, linked_ms) VALUES (@k, @x, @a, @t)", ct,
                    ("@k", kind), ("@x", externalId), ("@a", account), ("@t", NowMs)).ConfigureAwait(false);
            return new JsonObject();
        }, ct);

    private Task<JsonObject> UnlinkAsync(string account, string kind, string? externalId, CancellationToken ct) =>
        store.RunAsync(async tx =>
        {
            // Both statements also match on account_id, so an id held by another account is left
            // alone and counts as not linked.
            var removed = externalId is null
                ? await tx.ExecAsync("DELETE FROM identities WHERE account_id = @a AND kind = @k", ct, ("@a", account), ("@k", kind)).ConfigureAwait(false)
                : await tx.ExecAsync("DELETE FROM identities WHERE account_id = @a AND kind = @k AND external_id = @x", ct,
                    ("@a", account), ("@k", kind), ("@x", externalId)).ConfigureAwait(false);
            // Unlike linking, unlinking twice is an error: the second call finds no row and
            // answers 1014.
            if (removed == 0)
                throw new BackendError(400, 1014, "AccountNotLinked", "No such id is linked to this account.");
            return new JsonObject();
        }, ct);

    private async Task<JsonObject> AddUsernamePasswordAsync(string account, Request request, CancellationToken ct)
    {
        var email = Credentials.CheckEmail(request.OptionalString("Email", Credentials.MaxEmail));
        var password = Credentials.CheckPassword(request.OptionalString("Password", Credentials.MaxPassword));
        // Here the user name goes through the check unconditionally, whereas RegisterAsync can do
        // without one.
        var username = Credentials.CheckUsername(request.OptionalString("Username", 64));
        var hash = await HashingAsync(() => Credentials.Hash(password), ct).ConfigureAwait(false);
        return await store.RunAsync(async tx =>
        {
            if (!await tx.LockAccountAsync(account, ct).ConfigureAwait(false))
                throw BackendError.SessionInvalid("The account no longer exists; sign in again.");
            // Checked after the lock and in the transaction that writes, because
            // SetCredentialsAsync overwrites whatever is there and would replace an existing
            // e-mail sign-in.
            if (await tx.ScalarAsync("SELECT email FROM accounts WHERE id = @a", ct, ("@a", account)).ConfigureAwait(false) != null)
                throw new BackendError(400, 1011, "AccountAlreadyLinked", "This account already has an e-mail sign-in.");
            await CheckFreeAsync(tx, email, username, ct).ConfigureAwait(false);
            await SetCredentialsAsync(tx, account, email, username, hash, ct).ConfigureAwait(false);
            return new JsonObject { ["Username"] = username };
        }, ct).ConfigureAwait(false);
    }

    /// <summary>The name the game generates for a guest: "guest" and the account's id.</summary>
    public static string GuestName(string account) => "guest" + account;

    /// <summary>
    /// Only the generated guest name is set here (it starts no cooldown); every other name goes through the
    /// display-name function, with its format, blocked words and cooldown. A name in force is kept and answered.
    /// </summary>
    private Task<JsonObject> UpdateDisplayNameAsync(string account, Request request, CancellationToken ct)
    {
        var name = request.OptionalString("DisplayName", 100)?.Trim() ?? "";
        // An exact, case-sensitive match after trimming: account 0123456789ABCDEF may send
        // "guest0123456789ABCDEF" and nothing else. A missing name has become empty and fails here
        // too.
        if (name != GuestName(account))
            throw BackendError.InvalidParams("Only the generated guest name is set here; other names are changed through DisplayNameChange.");
        return store.RunAsync(async tx =>
        {
            // The condition fills an empty name only, so a guest name that arrives late cannot
            // replace one the player has chosen.
            await tx.ExecAsync("UPDATE accounts SET display_name = @n WHERE id = @a AND (display_name IS NULL OR display_name = '')", ct,
                ("@a", account), ("@n", name)).ConfigureAwait(false);
            // Read back because the update may have matched no row. The caller gets the name now
            // in force, which can differ from the one it sent.
            var held = await tx.ScalarAsync("SELECT display_name FROM accounts WHERE id = @a", ct, ("@a", account)).ConfigureAwait(false) as string;
            return new JsonObject { ["DisplayName"] = held ?? name };
        }, ct);
    }

    // ---- recovery

    private async Task<JsonObject> SendRecoveryEmailAsync(Request request, CancellationToken ct)
    {
        var email = Credentials.CheckEmail(request.OptionalString("Email", Credentials.MaxEmail));
        request.OptionalString("TitleId", 64);
        // Tested before the address is looked up, so a server without a relay gives the same
        // answer for known and unknown addresses.
        var relay = options.MailRelay ?? throw BackendError.NotAvailable("Account recovery by e-mail is not available on this server.");
        // The plain code exists only in this call and in the mail. The table keeps its SHA-256,
        // and ResetPasswordAsync hashes what the player enters to find the row.
        var token = SessionService.NewTicket();
        var expires = options.Clock.GetUtcNow() + options.RecoveryTokenLifetime;
        var account = await store.RunAsync(async tx =>
        {
            var id = (string?)await tx.ScalarAsync("SELECT id FROM accounts WHERE email_key = @e", ct, ("@e", Credentials.Key(email))).ConfigureAwait(false);
            if (id is null)
                return null;
            // One live token per account: a new mail makes the earlier one useless.
            await tx.ExecAsync("DELETE FROM recovery_tokens WHERE account_id = @a", ct, ("@a", id)).ConfigureAwait(false);
            await tx.ExecAsync("INSERT INTO recovery_tokens (token_hash, account_id, expires_ms) VALUES (@h, @a, @e)", ct,
                ("@h", Json.Sha256Hex(token)), ("@a", id), ("@e", expires.ToUnixTimeMilliseconds())).ConfigureAwait(false);
            return id;
        }, ct).ConfigureAwait(false);
        // An unknown address answers the same success, so the call does not tell which addresses have accounts.
        if (account is null)
            return new JsonObject();
        // Sending waits until the transaction is over, so a slow mail server does not hold the
        // store and the code is already stored when the mail arrives.
        try
        {
            // Mail lines end in CR LF whatever the system.
            await relay.SendAsync(email, "Your password reset code",
                "Someone asked to reset the password of your account.\r\n\r\n" +
                $"Reset code: {token}\r\n\r\n" +
                (options.RecoveryPageUrl is { Length: > 0 } page ? $"Enter the code and your new password at {page}\r\n\r\n" : "") +
                $"The code works once, until {Json.Time(expires)} (UTC). If you did not ask for it, ignore this mail.", ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Removes this code by its hash, not by account, so a newer code stored by a parallel
            // request stays usable.
            await store.RunAsync(tx => tx.ExecAsync("DELETE FROM recovery_tokens WHERE token_hash = @h", ct, ("@h", Json.Sha256Hex(token))), ct).ConfigureAwait(false);
            // Logs the account id and the type of the exception, leaving out its message and the
            // e-mail address.
            options.Log?.Invoke($"[Backend] recovery mail for account {account} failed: {e.GetType().Name}");
            throw new BackendError(503, 1123, "ServiceUnavailable", "The recovery mail could not be sent; try again later.");
        }
        options.Log?.Invoke($"[Backend] recovery mail sent for account {account}");
        return new JsonObject();
    }

    private async Task<JsonObject> ResetPasswordAsync(Request request, CancellationToken ct)
    {
        var token = request.RequiredString("Token", 128);
        var newPassword = Credentials.CheckPassword(request.OptionalString("Password", Credentials.MaxPassword));
        var hash = await HashingAsync(() => Credentials.Hash(newPassword), ct).ConfigureAwait(false);
        return await store.RunAsync(async tx =>
        {
            var row = await tx.QuerySingleAsync("SELECT account_id, expires_ms FROM recovery_tokens WHERE token_hash = @h",
                r => new Tuple<string, long>(r.GetString(0), Tx.Long(r, 1)), ct, ("@h", Json.Sha256Hex(token))).ConfigureAwait(false);
            // The expiry moment itself no longer counts: with expires_ms at 5000, a reset at 4999
            // passes and one at 5000 fails. Unknown, used and expired codes get the same answer.
            if (row is null || row.Item2 <= NowMs)
                throw BackendError.InvalidParams("The reset code is not valid or has expired.");
            // This is what makes a code work once. It shares the transaction with the password
            // change, so if a later step fails the code is not used up.
            await tx.ExecAsync("DELETE FROM recovery_tokens WHERE account_id = @a", ct, ("@a", row.Item1)).ConfigureAwait(false);
            await tx.ExecAsync("UPDATE accounts SET password_hash = @p WHERE id = @a", ct, ("@a", row.Item1), ("@p", hash)).ConfigureAwait(false);
            // A new password ends every session of the account.
            await tx.ExecAsync("DELETE FROM sessions WHERE account_id = @a", ct, ("@a", row.Item1)).ConfigureAwait(false);
            // No session is opened here, and the empty reply means the player has to sign in with
            // the new password.
            return new JsonObject();
        }, ct).ConfigureAwait(false);
    }

    // ---- deletion

    private static readonly string[] AccountTables =
        [
            "identities", "sessions", "recovery_tokens", "user_data", "statistics", "telemetry_events", "wallets", "wallet_ledger", "idempotency",
            "battle_rewards", "xp_records", "xp_grants", "display_name_changes", "summoner_icons", "persistent_units",
            "persistent_unit_flags", "account_link_tokens", "relic_inventories", "relic_claims",
            "starter_countries", "starter_units", "built_in_countries", "custom_campaign_slots", "custom_countries",
            "chest_items", "chest_pity", "chest_crate_grants", "chest_openings",
            "daily_quest_progress", "daily_quest_actions", "daily_login_cycles", "daily_login_claims",
            "challenge_completions", "cosmetic_purchases", "home_bases", "home_base_buildings",
            "dungeon_progress", "dungeon_grants", "dungeon_milestone_claims", "dungeon_ad_energy_claims", "xp_allowances",
        ];

    /// <summary>Every table that keeps rows of an account; a table added without joining this list is caught by the store tests.</summary>
    internal static IReadOnlyList<string> TablesOfAnAccount => AccountTables;

    /// <summary>Removes the account and everything kept for it, in the caller's transaction.</summary>
    public static async Task DeleteAccountAsync(Tx tx, string account, CancellationToken ct)
    {
        // Each listed table must have an account_id column. The name is put into the SQL text
        // because a table name cannot be a parameter; it comes from the constant list above, and
        // the account id stays a parameter.
        foreach (var table in AccountTables)
            await tx.ExecAsync($"DELETE FROM {table} WHERE account_id = @a", ct, ("@a", account)).ConfigureAwait(false);
        // A guest merged into this account stays merged, without the id of an account that is gone.
        await tx.ExecAsync("UPDATE account_link_tokens SET target_id = '' WHERE target_id = @a", ct, ("@a", account)).ConfigureAwait(false);
        // The accounts table is keyed by id, not account_id, so it is not in the list and has its
        // own statement. It goes last, after the rows that refer to it.
        await tx.ExecAsync("DELETE FROM accounts WHERE id = @a", ct, ("@a", account)).ConfigureAwait(false);
    }
}

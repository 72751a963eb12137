/*
 * Takes the player rows into _entries, the list the view binds from, and starts a picture pass
 * over them. The pass fetches the local player's picture directly and queues the others, whose
 * picture address comes from their profile summary. StoreIcon caches the sprite by player id and
 * rebinds the rows, and BindRow reads that cache. _iconCts stands for the current pass: a new pass
 * or a hidden panel cancels it, and a fetch checks its token before storing. CancelIconFetches
 * must run before ReleaseIcons, or a running fetch could store a picture after the release.
 */
using System.Globalization;
using System.Text.Json;
using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.Managers;
using Quorv.PlayFab.Adapters;
using Quorv.Progression;
using Quorv.UI.Profile;

namespace Quorv.UI;

// The week's leaderboard under the challenge: one row per player with a podium badge or a rank, the player's
// picture, name and score; a row opens that player's profile. Pictures are fetched a few at a time and kept
// while the panel shows; hiding the panel gives back every picture it loaded.
public sealed partial class WeeklyChallengePanelView
{
    /// <summary>
    /// How many remote fetches start together before the pass pauses for IconFetchInterval seconds.
    /// The pass doesn't wait for them to finish, so slow answers can leave more than three running
    /// at once.
    /// </summary>
    public const int IconFetchBurst = 3;
    public const float IconFetchInterval = 0.5f;
    public const float RowHeight = 92;

    /// <summary>How long a player's summary may take before the row settles for the default picture.</summary>
    public const int ProfileSummaryTimeoutMs = 10_000;

    /// <summary>
    /// The user data key read from the backend; its value is the JSON text that SummaryIconAddress
    /// parses.
    /// </summary>
    public const string ProfileSummaryKey = "profileSummary";

    /// <summary>
    /// Public fields are filled as well as properties, and names match in either case, so both
    /// "summonerIconAddress" and "SummonerIconAddress" are read.
    /// </summary>
    private static readonly JsonSerializerOptions SummaryJson = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>Reads a player's public "profileSummary" text: none when it is absent or the read fails.</summary>
    public Func<string, CancellationToken, Task<string?>> ReadProfileSummary { get; set; } = ReadProfileSummaryFromBackend;

    /// <summary>Loads the picture at an address, taking one reference to it that <see cref="ReleaseIcon"/> gives back.</summary>
    public Func<string, CancellationToken, Task<Sprite?>> LoadIcon { get; set; } = (address, token) => MemoryManager.LoadAssetAsync<Sprite>(address, token);

    /// <summary>
    /// Must be called once for each reference LoadIcon took: from ReleaseIcons for stored pictures,
    /// or at once for a picture that arrives too late or twice.
    /// </summary>
    public Action<string> ReleaseIcon { get; set; } = MemoryManager.ReleaseAsset<Sprite>;

    /// <summary>The signed-in player's own picture, which the icon manager keeps; none without a chosen one.</summary>
    public Func<CancellationToken, Task<Sprite?>> LoadLocalIcon { get; set; } = token =>
        SummonerIconManager.HasIcon ? SummonerIconManager.GetIconAsync(token) : Task.FromResult<Sprite?>(null);

    /// <summary>
    /// Stands in when a player has no picture or it can't be found. It is stored without an
    /// address, so ReleaseIcons doesn't give it back.
    /// </summary>
    public Func<Sprite?> DefaultIcon { get; set; } = SummonerIconManager.GetDefaultIconSprite;

    /// <summary>
    /// The list view holds this same instance as its source, so it is cleared and refilled rather
    /// than replaced.
    /// </summary>
    private readonly List<PlayerLeaderboardEntry> _entries = [];
    /// <summary>
    /// Sprites by PlayFabId, borrowed ones (the local and default pictures) included. An id found
    /// here is skipped by the next pass.
    /// </summary>
    private readonly Dictionary<string, Sprite> _iconCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Addresses to release, kept apart from the cache because borrowed sprites must not be
    /// released. Two players with the same picture put its address here twice, one for each
    /// reference.
    /// </summary>
    private readonly List<string> _acquiredIcons = [];
    /// <summary>
    /// Null means that no pass has begun since the last cancel, which is how Show knows to start
    /// one. It stays set after a pass has run to its end.
    /// </summary>
    private CancellationTokenSource? _iconCts;
    private ListView? _leaderboardList;
    private Element? _leaderboardEmpty;

    /// <summary>
    /// A live view of the list, not a copy: it changes with the next SetupLeaderboard.
    /// </summary>
    public IReadOnlyList<PlayerLeaderboardEntry> Entries => _entries;

    /// <summary>The pictures loaded for rows and still held, one address per reference taken.</summary>
    public IReadOnlyList<string> HeldIconAddresses => _acquiredIcons;

    public bool HasCachedIcon(string playFabId) => _iconCache.ContainsKey(playFabId);

    /// <summary>
    /// Replaces the rows and starts a new picture pass; null keeps the rows already there, while an
    /// empty sequence clears them and shows the empty notice.
    /// </summary>
    public void SetupLeaderboard(IEnumerable<PlayerLeaderboardEntry>? entries)
    {
        Initialize();
        if (entries is null) return;
        // Copied before the clear, because the sequence handed in may itself read from _entries,
        // for example through Entries, and would then come out empty.
        var rows = entries.ToList();
        _entries.Clear();
        _entries.AddRange(rows);
        RefreshLeaderboard();
        StartIconPass();
    }

    /// <summary>
    /// Ends the current pass and its fetches; does nothing when there is none. Tokens already
    /// handed out still report the cancellation after the source is disposed, so late fetches see
    /// it and stop.
    /// </summary>
    public void CancelIconFetches()
    {
        if (_iconCts is null) return;
        _iconCts.Cancel();
        _iconCts.Dispose();
        _iconCts = null;
    }

    /// <summary>
    /// Called from Initialize once _root is set. A layout without the list or the empty notice is
    /// accepted, and the later calls skip what is missing.
    /// </summary>
    private void SetupLeaderboardList()
    {
        _leaderboardEmpty = _root?.Q("wc-leaderboard-empty");
        _leaderboardList = _root?.Q<ListView>("wc-leaderboard-list");
        if (_leaderboardList is null) return;
        _leaderboardList.MakeItem = MakeRow;
        _leaderboardList.BindItem = BindRow;
        _leaderboardList.FixedItemHeight = RowHeight;
        _leaderboardList.SelectionType = SelectionType.None;
        _leaderboardList.ItemsSource = _entries;
    }

    /// <summary>
    /// Rebinds the rows and hides the empty notice as soon as there is one entry.
    /// </summary>
    private void RefreshLeaderboard()
    {
        _leaderboardList?.RefreshItems();
        _leaderboardEmpty?.EnableClass(HiddenClass, _entries.Count > 0);
    }

    // ---- rows ---------------------------------------------------------------------------------------------------

    private Element MakeRow()
    {
        var row = new Element();
        row.AddClass("wc-lb-entry");
        var badge = Make<Element>(row, "wc-lb-badge");
        badge.Name = "lb-badge";
        Make<Label>(row, "wc-lb-rank").Name = "lb-rank";
        Make<Element>(row, "wc-lb-icon").Name = "lb-icon";
        Make<Label>(row, "wc-lb-name").Name = "lb-name";
        Make<Label>(row, "wc-lb-score").Name = "lb-score";
        // The parts let the pointer through, so a click lands on the row itself, which carries the
        // handler.
        foreach (var child in row.Children()) child.PickingMode = PickingMode.Ignore;
        // Registered once for each element, not for each binding: rows are reused, so the handler
        // looks up the entry in UserData when the click comes.
        row.RegisterCallback<ClickEvent>(_ => OnRowClicked(row));
        return row;
    }

    /// <summary>
    /// Fills a row element that may have shown another player before. So each class is switched on
    /// or off and each style is set both ways; setting one only in the positive case would leave
    /// the previous player's look behind.
    /// </summary>
    private void BindRow(Element row, int index)
    {
        if (index < 0 || index >= _entries.Count) return;
        var entry = _entries[index];
        // OnRowClicked reads this to know whose profile to open.
        row.UserData = entry;
        var p = entry.Position;
        var self = !string.IsNullOrEmpty(_localPlayFabId) && string.Equals(entry.PlayFabId, _localPlayFabId, StringComparison.Ordinal);
        // Position counts from zero: position 2 gives 3 < 4 and is on the podium, position 3 gives
        // 4 and is not.
        var podium = p + 1 < 4;
        row.EnableClass("wc-lb-entry--self", self);
        row.EnableClass("wc-lb-entry--podium", podium);
        row.EnableClass("wc-lb-entry--rank1", p == 0);
        row.EnableClass("wc-lb-entry--rank2", p == 1);
        row.EnableClass("wc-lb-entry--rank3", p == 2);

        // A podium place whose badge sprite was not set gets null here and so falls back to the
        // rank text, such as "#1".
        var badgeSprite = p switch { 0 => goldBadge, 1 => silverBadge, 2 => bronzeBadge, _ => null };
        var badge = row.Q("lb-badge");
        var rank = row.Q<Label>("lb-rank");
        if (badge is not null)
        {
            badge.Style.BackgroundImage = badgeSprite is null ? StyleBackground.None : StyleBackground.FromAsset(badgeSprite);
            badge.Style.Display = badgeSprite is null ? DisplayStyle.None : null;
            badge.EnableClass("wc-lb-badge--podium", badgeSprite is not null);
        }

        if (rank is not null)
        {
            // The badge and the rank exclude each other: the rank hides exactly when a badge
            // sprite is there.
            rank.Style.Display = badgeSprite is null ? null : DisplayStyle.None;
            rank.Text = string.Format(CultureInfo.InvariantCulture, "#{0}", p + 1);
        }

        if (row.Q<Label>("lb-name") is { } name)
        {
            name.Text = entry.DisplayName ?? "???";
            name.EnableClass("wc-lb-name--self", self);
            name.EnableClass("wc-lb-name--top", podium);
        }

        if (row.Q<Label>("lb-score") is { } score)
        {
            // Grouped the way the player's culture does it, 12345 as "12,345" in US English; the
            // rank above is the same in every culture.
            score.Text = entry.StatValue.ToString("N0", CultureInfo.CurrentCulture);
            score.EnableClass("wc-lb-score--podium", podium);
        }

        if (row.Q("lb-icon") is { } icon)
        {
            icon.EnableClass("wc-lb-icon--podium", podium);
            // An entry without an id looks up the empty string, which the pass doesn't store, so
            // its picture stays blank. The same goes for a player whose picture is still on its
            // way; StoreIcon rebinds the rows when it arrives.
            icon.Style.BackgroundImage = _iconCache.TryGetValue(entry.PlayFabId ?? "", out var sprite) ? StyleBackground.FromAsset(sprite) : StyleBackground.None;
        }
    }

    private void OnRowClicked(Element row)
    {
        // A row that was never bound has no entry, and its click does nothing.
        if (row.UserData is not PlayerLeaderboardEntry entry) return;
        // The profile panel may not have existed when Initialize looked for it, so it is looked
        // for again while none is known.
        _profilePanel ??= ProfilePanelView.Instance ?? GameObject.FindFirstOfType<ProfilePanelView>();
        if (!_profilePanel.IsAlive())
        {
            Log.Warning("[WC Panel] Profile panel not found.");
            return;
        }

        AudioManager.Play(SoundCategory.UI, "click1");
        // The profile takes the place as shown, counted from one, hence the added 1.
        _profilePanel!.ShowForPlayer(entry.PlayFabId, entry.DisplayName, entry.StatValue, entry.Position + 1);
    }

    // ---- pictures -----------------------------------------------------------------------------------------------

    private void StartIconPass()
    {
        // The earlier pass is cancelled first, so its fetches can't store pictures alongside the
        // new one's. The new task isn't awaited; RunIconPassAsync catches its own exceptions.
        CancelIconFetches();
        _iconCts = new CancellationTokenSource();
        _ = RunIconPassAsync(_iconCts.Token);
    }

    /// <summary>
    /// Sorts the entries into the local player, fetched in place, and the rest, started in bursts.
    /// With seven remote players, three start at once, three after half a second and the last one
    /// after another half second.
    /// </summary>
    private async Task RunIconPassAsync(CancellationToken token)
    {
        try
        {
            var me = LocalPlayerId() ?? "";
            var queue = new Queue<string>();
            var queued = new HashSet<string>(StringComparer.Ordinal);
            // Walks a copy, because SetupLeaderboard can change _entries while the local picture
            // is awaited.
            foreach (var entry in _entries.ToList())
            {
                var id = entry.PlayFabId;
                // Skips entries without an id, players whose picture is already cached, and a
                // second row of the same player, for which Add returns false.
                if (string.IsNullOrEmpty(id) || _iconCache.ContainsKey(id) || !queued.Add(id)) continue;
                if (string.Equals(id, me, StringComparison.Ordinal)) await FetchLocalIconAsync(id, token);
                else queue.Enqueue(id);
                // FetchLocalIconAsync swallows a cancellation, so it has to be noticed here.
                if (token.IsCancellationRequested) return;
            }

            while (queue.Count > 0 && !token.IsCancellationRequested)
            {
                for (var i = 0; i < IconFetchBurst && queue.Count > 0; i++) _ = FetchRemoteIconAsync(queue.Dequeue(), token);
                // The pause runs on unscaled time, so a paused or slowed game doesn't hold it up,
                // and it is left out after the last burst.
                if (queue.Count > 0) await Async.Delay(TimeSpan.FromSeconds(IconFetchInterval), unscaled: true, token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Warning("[WC Panel] Icon pass failed: " + e.Message);
        }
    }

    private async Task FetchLocalIconAsync(string id, CancellationToken token)
    {
        try
        {
            var sprite = await LoadLocalIcon(token);
            if (token.IsCancellationRequested) return;
            // Stored without an address: the icon manager owns this sprite, and releasing it here
            // would take it from others.
            if ((sprite ?? DefaultIcon()) is { } shown) StoreIcon(id, shown, acquiredAddress: null);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Warning("[WC Panel] Icon fetch failed for " + id + ": " + e.Message);
        }
    }

    /// <summary>
    /// Reads the summary, takes the picture address from it and loads the sprite. Without an
    /// address or a sprite the default picture is stored; after an exception nothing is stored, the
    /// row stays blank, and a later pass tries that player again.
    /// </summary>
    private async Task FetchRemoteIconAsync(string id, CancellationToken token)
    {
        try
        {
            var address = await ReadIconAddressAsync(id, token);
            if (token.IsCancellationRequested) return;
            if (!string.IsNullOrEmpty(address))
            {
                var sprite = await LoadIcon(address, token);
                if (sprite is not null)
                {
                    // Loaded, but the panel moved on meanwhile: the reference taken goes back at once.
                    if (token.IsCancellationRequested)
                    {
                        ReleaseIcon(address);
                        return;
                    }

                    StoreIcon(id, sprite, address);
                    return;
                }
            }

            if (token.IsCancellationRequested) return;
            if (DefaultIcon() is { } fallback) StoreIcon(id, fallback, acquiredAddress: null);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Warning("[WC Panel] Icon fetch failed for " + id + ": " + e.Message);
        }
    }

    /// <summary>The picture address of a player's summary; none when the summary is absent, unreadable or too slow.</summary>
    private async Task<string?> ReadIconAddressAsync(string id, CancellationToken token)
    {
        // Cancelling this source ends only the delay; the read runs on the pass's own token. Being
        // linked, it also ends the delay when the pass is cancelled.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        var read = ReadProfileSummary(id, token);
        var waited = Async.Delay(ProfileSummaryTimeoutMs, unscaled: true, timeout.Token);
        // WhenAny doesn't throw for a failed or cancelled task, so the outcome is sorted out
        // below.
        var first = await Task.WhenAny(read, waited);
        // Stops the delay when the read came first; otherwise its timer would run on for up to ten
        // seconds.
        timeout.Cancel();
        // Checked before the timeout, because a cancelled pass also ends the delay and would
        // otherwise be logged as a slow answer.
        token.ThrowIfCancellationRequested();
        if (first != read)
        {
            Log.Warning("[WC Panel] The profile summary of " + id + " did not answer in time.");
            return null;
        }

        // Already complete here; awaiting it gives the text or rethrows the read's failure to
        // FetchRemoteIconAsync.
        return SummaryIconAddress(await read);
    }

    /// <summary>
    /// Gives null for missing text, malformed JSON, a JSON null, and an absent or empty address, so
    /// the caller has a single case for "no picture".
    /// </summary>
    public static string? SummaryIconAddress(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return JsonSerializer.Deserialize<GameUserDataAdapter.ProfileSummaryDto>(json, SummaryJson)?.summonerIconAddress is { Length: > 0 } address ? address : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The first picture stored for a player stays. acquiredAddress is null for borrowed sprites;
    /// otherwise this method takes over the reference and either records it for ReleaseIcons or
    /// gives it back.
    /// </summary>
    private void StoreIcon(string id, Sprite sprite, string? acquiredAddress)
    {
        if (_iconCache.ContainsKey(id))
        {
            if (acquiredAddress is not null) ReleaseIcon(acquiredAddress);
            return;
        }

        // Cached before the refresh, since the rebinding reads the cache.
        _iconCache[id] = sprite;
        if (acquiredAddress is not null) _acquiredIcons.Add(acquiredAddress);
        RefreshLeaderboard();
    }

    /// <summary>Gives back every picture the rows loaded and forgets them; the next showing fetches them again.</summary>
    private void ReleaseIcons()
    {
        foreach (var address in _acquiredIcons)
        {
            // Guarded one by one, so a failing release doesn't keep the remaining pictures from
            // being given back.
            try
            {
                ReleaseIcon(address);
            }
            catch (Exception e)
            {
                Log.Warning("[WC Panel] Failed to release icon '" + address + "': " + e.Message);
            }
        }

        _acquiredIcons.Clear();
        _iconCache.Clear();
        // Rebinds the rows against the empty cache, so they let go of the released sprites.
        _leaderboardList?.RefreshItems();
    }

    private static Task<string?> ReadProfileSummaryFromBackend(string id, CancellationToken token)
    {
        // Turns the two callbacks into one task. A backend error gives null, the same as an absent
        // summary. The answer and the cancellation may both arrive; the first one settles the
        // task, and the Try calls let the other pass without an exception.
        var done = new TaskCompletionSource<string?>();
        var registration = token.Register(() => done.TrySetCanceled(token));
        GamePlayFabManager.GetData(id, ProfileSummaryKey, value =>
        {
            // Unhooks from the pass's token, which would otherwise hold this callback until the
            // pass ends.
            registration.Dispose();
            done.TrySetResult(value);
        }, _ =>
        {
            registration.Dispose();
            done.TrySetResult(null);
        });
        return done.Task;
    }
}

/*
 * Holds the state behind the collection screen and decides what it shows. Refresh gathers built-in
 * and custom countries as seeds, BuildEntryViewModels sorts and ranks them, and SelectCountry then
 * ties the selection to the new list. ResolveUnlockInfo and FormatUnlockDescription turn campaign
 * quests into the text for a locked country. A purchase runs from PromptDirectUnlockSelected to
 * ExecuteDirectUnlock, whose reply refreshes the entries. Nothing here raises an event, so the
 * caller must draw after each change; purchases report back through onComplete.
 */
using System.Globalization;
using Quorv.CustomCountries;
using Quorv.Data;
using Quorv.Frameworks;
using Quorv.PlayFab.Core;
using Quorv.Progression;

namespace Quorv.UI;

/// <summary>
/// The collection's entries (every built-in country and the custom ones the player has), their order, rank badges and
/// unlock requirements, the selection, and the gem unlock of a locked built-in country, which the server performs.
/// </summary>
public sealed class CollectionsPanelPresenter
{
    public enum UnlockRequirementType
    {
        CaptureTerritorySet = 0,
        PuppetCountry = 1,
        FinishCampaign = 2,
    }

    /// <summary>
    /// Only the names that its type needs are filled in; the rest stay empty, so SameAs can compare
    /// all fields whatever the type.
    /// </summary>
    public sealed class UnlockRequirement
    {
        public UnlockRequirementType Type;
        public string CampaignName = "";
        public string TerritorySetName = "";
        public string CountryName = "";
        public string DifficultyName = "";

        public bool SameAs(UnlockRequirement other) =>
            Type == other.Type && string.Equals(CampaignName, other.CampaignName, StringComparison.Ordinal)
            && string.Equals(TerritorySetName, other.TerritorySetName, StringComparison.Ordinal)
            && string.Equals(CountryName, other.CountryName, StringComparison.Ordinal)
            && string.Equals(DifficultyName, other.DifficultyName, StringComparison.Ordinal);
    }

    public sealed class UnlockInfo
    {
        public List<UnlockRequirement> Requirements { get; } = [];
        public string RevealHint = "";
    }

    /// <summary>
    /// Input to BuildEntryViewModels: a seed without a country is dropped there and missing data
    /// gets a default, since CountryEntryViewModel requires both.
    /// </summary>
    public sealed class CountryEntrySeed
    {
        public CountryData? Country;
        public FlaglingGetter.CountrySerialized? Data;
        public bool IsUnlocked;
        public string DisplayName = "";
        public string UnlockDescription = "";
    }

    public sealed class CountryEntryViewModel
    {
        public required CountryData Country;
        public required FlaglingGetter.CountrySerialized Data;
        public bool IsUnlocked;
        public string DisplayName = "";
        public string UnlockDescription = "";
        public float Score;
        /// <summary>
        /// Runs from 1 to 10 for the best unlocked countries; 0 means no badge.
        /// </summary>
        public int BadgeRank;
    }

    private const int BadgeCount = 10;

    private List<CountryEntryViewModel> _entries = [];
    /// <summary>
    /// Kept across Refresh so that the same country can be found again among the rebuilt entries;
    /// Refresh resets it to 0 when there are none.
    /// </summary>
    private int _selectedCountryId;
    /// <summary>
    /// True from the request until its success or error callback; it blocks a second purchase and
    /// makes the view disable the unlock button.
    /// </summary>
    private bool _isPurchaseInProgress;

    public IReadOnlyList<CountryEntryViewModel> Entries => _entries;
    public int TotalCount => _entries.Count;
    public int UnlockedCount { get; private set; }
    public CountryEntryViewModel? SelectedEntry { get; private set; }
    public bool IsPurchaseInProgress => _isPurchaseInProgress;
    public static int DirectUnlockGemCost => ShopCatalog.GetBuiltInCountryDirectUnlockGemPrice();

    /// <summary>Rebuilds the entries from the catalogues and the collection; the country selected before stays selected.</summary>
    public void Refresh()
    {
        // The campaigns supply the unlock descriptions, so they are loaded first if absent;
        // without them a country falls back to its reveal hint.
        if (CampaignGetter.GetAllCampaigns() is null) CampaignGetter.InitWaitForResult();
        CustomCountryManager.EnsureLoaded();
        var campaigns = CampaignGetter.GetAllCampaigns() ?? [];
        var builtIns = FlaglingGetter.GetAllCountries() ?? [];
        var custom = CustomCountryManager.GetAllLoadedCountryData();
        var seen = new HashSet<int>();
        var seeds = new List<CountryEntrySeed>();
        foreach (var country in builtIns)
        {
            // A built-in that shares its id with a custom country is left to the second loop, and
            // Add returns false for an id already listed, so no id appears twice.
            if (country is null || country.isModded || custom.ContainsKey(country.Id) || !seen.Add(country.Id)) continue;
            seeds.Add(new CountryEntrySeed
            {
                Country = country,
                Data = FlaglingGetter.GetPersistentData(country) ?? new FlaglingGetter.CountrySerialized { countryId = country.Id },
                IsUnlocked = FlaglingGetter.IsUnlocked(country),
                DisplayName = GetCountryDisplayName(country),
                UnlockDescription = FormatUnlockDescription(ResolveUnlockInfo(country, campaigns)),
            });
        }

        foreach (var (id, country) in custom)
        {
            if (country is null || seen.Contains(id)) continue;
            // Having passed this test the country is owned or unlocked, which is why its entry is
            // marked unlocked and carries no unlock description.
            if (!CustomCountryManager.IsOwned(id) && !FlaglingGetter.IsUnlocked(country)) continue;
            seen.Add(id);
            seeds.Add(new CountryEntrySeed
            {
                Country = country,
                Data = FlaglingGetter.GetPersistentData(country) ?? new FlaglingGetter.CountrySerialized { countryId = id, unlocked = true },
                IsUnlocked = true,
                DisplayName = GetCountryDisplayName(country),
            });
        }

        _entries = BuildEntryViewModels(seeds);
        UnlockedCount = _entries.Count(e => e.IsUnlocked);
        if (_entries.Count == 0)
        {
            _selectedCountryId = 0;
            SelectedEntry = null;
            return;
        }

        // The old SelectedEntry belongs to the previous list; the view compares entries by
        // reference, so it must be replaced by one from the new list.
        SelectCountry(_selectedCountryId);
    }

    /// <summary>Selects the entry of that id, or the first entry when none has it.</summary>
    public void SelectCountry(int countryId)
    {
        _selectedCountryId = countryId;
        if (_entries.Count == 0)
        {
            SelectedEntry = null;
            return;
        }

        SelectedEntry = _entries.FirstOrDefault(e => e.Country.Id == countryId) ?? _entries[0];
        // Stores the id actually chosen, e.g. asking for 99 when no entry has it selects the first
        // entry and keeps that entry's id.
        _selectedCountryId = SelectedEntry.Country.Id;
    }

    /// <summary>Asks before spending gems on the selected locked country; the refusals the player can act on come first.</summary>
    public void PromptDirectUnlockSelected(Action? onComplete)
    {
        // Only a locked entry passes; no selection, an unlocked country or a running purchase ends
        // the call without a message.
        if (_isPurchaseInProgress || SelectedEntry is not { IsUnlocked: false } entry) return;
        if (!PurchaseGate.RequireReadyForPurchase()) return;
        var price = DirectUnlockGemCost;
        if (!PlayerWallet.HasEnoughGems(price))
        {
            ShopMessages.ShowError("cant_afford", "errors");
            return;
        }

        var description = Texts.Get("shop_country_purchase_confirm_desc", "shop", [entry.DisplayName, price]);
        // A result that is blank, the key itself or NULL counts as a missing text, and the general
        // question, given only the price, is used instead.
        if (string.IsNullOrWhiteSpace(description) || description.Equals("shop_country_purchase_confirm_desc", StringComparison.OrdinalIgnoreCase)
            || description.Equals("NULL", StringComparison.OrdinalIgnoreCase))
            description = Texts.Get("confirm_gem_spend", "shop", [price]);
        PopupUtils.PromptShow(Texts.Get("confirm_purchase", "shop"), description, () => ExecuteDirectUnlock(onComplete));
    }

    /// <summary>Buys the selected country on the server; gems and the unlock change only by its reply.</summary>
    public void ExecuteDirectUnlock(Action? onComplete)
    {
        // Two prompts accepted one after the other must not buy twice.
        if (_isPurchaseInProgress || SelectedEntry?.Country is not { } country) return;
        if (PlayFabServiceManager.Find<PlayFabBuiltInCountryService>() is not { } service)
        {
            ShopMessages.ShowError("purchase_failed", "shop");
            onComplete?.Invoke();
            return;
        }

        _isPurchaseInProgress = true;
        // Runs before the request too, so the view redraws with the button disabled; on this path
        // onComplete is therefore called now and again after the reply.
        onComplete?.Invoke();
        service.PurchaseCountry(country.Id, reply =>
        {
            // The flag must be down before onComplete draws, and the entries rebuilt before
            // SelectCountry, which would otherwise pick the stale one.
            _isPurchaseInProgress = false;
            Refresh();
            SelectCountry(reply.countryId);
            onComplete?.Invoke();
        }, error =>
        {
            _isPurchaseInProgress = false;
            // DirectUnlockGemCost reads the price from the catalogue, so a changed price calls for
            // loading it again.
            if (ShopPurchaseMessageResolver.IsPriceChanged(error?.ErrorMessage)) ShopCatalog.Load();
            ShopPurchasePopup.Show(error?.ErrorMessage, "Collections");
            onComplete?.Invoke();
        });
    }

    /// <summary>Every way a campaign unlocks the country, in campaign order, and its reveal hint.</summary>
    public static UnlockInfo ResolveUnlockInfo(CountryData? country, IReadOnlyList<CampaignData?>? campaigns)
    {
        var info = new UnlockInfo();
        if (country is null) return info;
        foreach (var campaign in campaigns ?? [])
        {
            if (campaign is null) continue;
            var campaignName = GetCampaignDisplayName(campaign);
            foreach (var quest in campaign.secretCountriesCaptureQuests ?? [])
            {
                // A quest counts only when it is for this country and names a non-blank territory
                // set, as that name is printed in the requirement line.
                if (quest?.country != country || quest.territorySetData is not { setName: { } setName } || string.IsNullOrWhiteSpace(setName)) continue;
                AddRequirement(info, new UnlockRequirement { Type = UnlockRequirementType.CaptureTerritorySet, CampaignName = campaignName, TerritorySetName = setName });
            }

            foreach (var quest in campaign.secretCountriesPuppetQuests ?? [])
            {
                if (quest?.country != country) continue;
                // The name is that of the country being unlocked, so several puppet quests in one
                // campaign give equal requirements and AddRequirement keeps one.
                AddRequirement(info, new UnlockRequirement { Type = UnlockRequirementType.PuppetCountry, CampaignName = campaignName, CountryName = GetCountryDisplayName(country) });
            }

            foreach (var finish in campaign.secretCountriesToUnlock ?? [])
            {
                if (finish?.country != country) continue;
                AddRequirement(info, new UnlockRequirement
                {
                    Type = UnlockRequirementType.FinishCampaign, CampaignName = campaignName, DifficultyName = GetDifficultyDisplayName(finish.predicateDifficulty),
                });
            }
        }

        info.RevealHint = country.RevealHint ?? "";
        return info;
    }

    public static void AddRequirement(UnlockInfo? info, UnlockRequirement? requirement)
    {
        if (info is null || requirement is null || info.Requirements.Any(r => r.SameAs(requirement))) return;
        info.Requirements.Add(requirement);
    }

    /// <summary>One line per requirement; without requirements, the reveal hint.</summary>
    public static string FormatUnlockDescription(UnlockInfo? info)
    {
        if (info is null) return "";
        // With requirements present the hint is left out, even if every line below turns out blank
        // and the result is empty.
        if (info.Requirements.Count == 0) return info.RevealHint ?? "";
        var lines = info.Requirements.Select(r => r.Type switch
        {
            UnlockRequirementType.CaptureTerritorySet => Texts.Get("collections_unlock_capture", "ui", [r.TerritorySetName, r.CampaignName]),
            UnlockRequirementType.PuppetCountry => Texts.Get("collections_unlock_puppet", "ui", [r.CountryName, r.CampaignName]),
            _ => Texts.Get("collections_unlock_finish_campaign", "ui", [r.CampaignName, r.DifficultyName]),
        }).Where(l => !string.IsNullOrWhiteSpace(l));
        return string.Join("\n", lines);
    }

    /// <summary>Unlocked first, then by score, then by name; the ten best unlocked carry ranks 1 to 10.</summary>
    public static List<CountryEntryViewModel> BuildEntryViewModels(IEnumerable<CountryEntrySeed?>? seeds)
    {
        if (seeds is null) return [];
        var compare = CultureInfo.CurrentCulture.CompareInfo;
        // Seeds without a country are dropped here. The sort is stable, so entries equal in all
        // three keys keep their seed order.
        var ordered = seeds.Where(s => s?.Country is not null).Select(s => s!)
            .OrderBy(s => s.IsUnlocked ? 0 : 1)
            .ThenByDescending(s => s.Data?.score ?? 0f)
            .ThenBy(s => s.DisplayName, Comparer<string>.Create((a, b) => compare.Compare(a, b, CompareOptions.IgnoreCase)))
            .ToList();
        var models = new List<CountryEntryViewModel>(ordered.Count);
        for (var index = 0; index < ordered.Count; index++)
        {
            var seed = ordered[index];
            // Unlocked entries fill the front, so the index also gives their rank: with 4
            // unlocked, indexes 0 to 3 get 1 to 4 and the locked ones 0; with 12, indexes 10 and
            // 11 get 0.
            models.Add(new CountryEntryViewModel
            {
                Country = seed.Country!,
                Data = seed.Data ?? new FlaglingGetter.CountrySerialized { countryId = seed.Country!.Id },
                IsUnlocked = seed.IsUnlocked,
                DisplayName = string.IsNullOrWhiteSpace(seed.DisplayName) ? GetCountryDisplayName(seed.Country) : seed.DisplayName,
                UnlockDescription = seed.UnlockDescription ?? "",
                Score = seed.Data?.score ?? 0f,
                BadgeRank = seed.IsUnlocked && index < BadgeCount ? index + 1 : 0,
            });
        }

        return models;
    }

    public static string GetCountryDisplayName(CountryData? country)
    {
        if (country is null) return "";
        if (!string.IsNullOrWhiteSpace(country.NameLocal)) return country.NameLocal;
        if (!string.IsNullOrWhiteSpace(country.Name)) return country.Name;
        // The cast reads Name as the Asset type declares it, the last resort when both country
        // names are blank.
        return ((Flaglings.Engine.Content.Asset)country).Name;
    }

    public static string GetCampaignDisplayName(CampaignData? campaign)
    {
        if (campaign is null) return "";
        // An empty localized name is not resolved at all; that and a blank result both fall back
        // to the campaign's Name.
        var name = campaign.campaignName.IsEmpty ? "" : campaign.campaignName.GetLocalizedString();
        return string.IsNullOrWhiteSpace(name) ? campaign.Name : name;
    }

    public static string GetDifficultyDisplayName(Difficulty difficulty)
    {
        var text = Texts.Translate(difficulty, "enums");
        var name = difficulty.ToString();
        // A translation that is blank or equals the enum name apart from case counts as missing,
        // and the enum name is returned.
        return string.IsNullOrWhiteSpace(text) || text.Equals(name, StringComparison.OrdinalIgnoreCase) ? name : text;
    }
}

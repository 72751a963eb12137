/*
 * Sets out what each domain service offers, so that callers depend on these contracts and not on
 * the classes behind them. CountryService, for one, implements ICountryService and reads its
 * definitions through IDataService. Work that may have to wait returns a Task, and changes are
 * announced through events that carry one record each.
 */
using Quorv.Data.Json;

namespace Quorv.Services;

public interface ICountryService
{
    /// <summary>
    /// Await this before the other calls, and only after the data service's own InitializeAsync,
    /// because CountryService copies the definitions here once.
    /// </summary>
    Task InitializeAsync();
    Country? GetCountry(int id);
    IEnumerable<Country> GetAllCountries();
    void DeclareWar(int attackerId, int defenderId);
    void MakePeace(int countryAId, int countryBId);
    event Action<WarDeclaredEvent>? OnWarDeclared;
    event Action<PeaceMadeEvent>? OnPeaceMade;
}

public interface IDataService
{
    /// <summary>
    /// In DataService, lookups give null and lists are empty until this has loaded the files.
    /// </summary>
    Task InitializeAsync();
    CountryDefinition? GetCountry(int id);
    UnitDefinition? GetUnit(int id);
    IEnumerable<CountryDefinition> GetAllCountries();
    IEnumerable<UnitDefinition> GetAllUnits();
}

public interface ICombatService
{
    Task<CombatResult> StartCombatAsync(CombatSetup setup);
    void EndCombat(CombatResult result);
    CombatState GetCurrentCombatState();
}

public interface ISaveService
{
    /// <summary>
    /// The nullable result lets an implementation report that a slot has nothing to load, so check
    /// it before use.
    /// </summary>
    Task<SaveGameData?> LoadAsync(int slot);
    Task SaveAsync(int slot, SaveGameData data);
    Task<IReadOnlyList<SaveGameInfo>> GetAllSavesAsync();
    Task DeleteSaveAsync(int slot);
}

public interface IQuestService
{
    int GetUnfinishedQuestsCount();
    IReadOnlyList<Quest> GetActiveQuests();
    void CompleteQuest(int questId);
    event Action<QuestCompletedEvent>? OnQuestCompleted;
}

public interface IAuthService
{
    bool IsLoggedIn { get; }
    Task<PlayerInfo?> GetPlayerInfoAsync();
    Task<bool> LoginAsync(string userName, string password);
    Task LogoutAsync();
    event Action<LoginStateChangedEvent>? OnLoginStateChanged;
}

public interface IUIService
{
    Task ShowCampaignSelectionAsync();
    Task ShowLoadGameScreenAsync();
    void ShowSettings();
    void ShowPopup(string title, string message);
    Task<bool> ShowConfirmationAsync(string title, string message);
}

public interface ITurnService
{
    int CurrentTurn { get; }
    void StartTurn();
    void EndTurn();
    event Action<TurnStartedEvent>? OnTurnStarted;
    event Action<TurnEndedEvent>? OnTurnEnded;
}

public interface IDiplomacyService
{
    DiplomaticState GetRelation(int countryA, int countryB);
    void ProposeAlliance(int countryA, int countryB);
    /// <summary>
    /// The order of the ids matters: the overlord comes first, and swapping them reverses the
    /// roles.
    /// </summary>
    void DeclarePuppet(int overlordId, int puppetId);
    event Action<DiplomacyChangedEvent>? OnDiplomacyChanged;
}

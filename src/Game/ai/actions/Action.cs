using Flaglings.Engine.Content;
using Quorv.AI.Considerations;
using Quorv.Countries;

namespace Quorv.AI.Actions;

/// <summary>
/// One thing a computer country can do in a decision of its turn. Its considerations score it; the brain runs the
/// best one. Action assets are shared by every profile that lists them, so <see cref="Init"/> binds them to the
/// playing country at the start of each of its turns.
/// </summary>
public abstract class Action : DataAsset
{
    public string info = "";

    /// <summary>Times the action may be chosen in one turn.</summary>
    public int maximumCallCount = 3;

    public Consideration?[]? considerations = [];

    [NonSerialized] public Country? country;
    [NonSerialized] public CountryCampaignAI? ai;

    [NonSerialized] private float _score;

    /// <summary>The last score the brain computed, kept within 0..1.</summary>
    public float Score
    {
        get => _score;
        set => _score = Math.Clamp(value, 0f, 1f);
    }

    public virtual void Init(CountryCampaignAI ai, Country country)
    {
        this.country = country;
        this.ai = ai;
        if (considerations is null) return;
        foreach (var consideration in considerations) consideration?.Init(country);
    }

    public abstract void OnEnter();

    public abstract Task Execute();

    public abstract void OnExit();
}

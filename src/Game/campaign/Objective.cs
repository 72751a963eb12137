using Flaglings.Engine.Content;

namespace Quorv.Objectives;

/// <summary>A campaign goal that measures one quantity of the player's country against a target.</summary>
public abstract partial class Objective : DataAsset
{
    public abstract bool IsCompleted();

    /// <summary>Recomputes the progress.</summary>
    public abstract void Update();
}

using Flaglings.Engine.Content;

namespace Quorv.WorldEvents;

/// <summary>A scripted event of a campaign: a built-in one (<see cref="WorldEventData"/>) or one of a custom campaign.</summary>
public interface IWorldEvent;

/// <summary>The base of the built-in world events; the campaign runtime gives it its fields and firing rules.</summary>
public abstract partial class WorldEventData : DataAsset, IWorldEvent;

using Flaglings.Engine;

namespace Quorv.Entities;

/// <summary>A ball-shaped soldier of the battle scene and of previews.</summary>
public partial class Unit : Component;

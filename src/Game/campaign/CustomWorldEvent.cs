using Quorv.Frameworks;

namespace Quorv.WorldEvents;

/// <summary>A world event of a custom campaign, over the record the editor saved; firing it comes with the campaign runtime.</summary>
public sealed partial class CustomWorldEvent : IWorldEvent
{
    private readonly CustomWorldEventSerializable _data;

    public CustomWorldEvent(CustomWorldEventSerializable? data) => _data = data ?? new CustomWorldEventSerializable();

    public CustomWorldEventSerializable Data => _data;
}

namespace Flaglings.Engine.Physics2D;

/// <summary>
/// Implemented by components that want to hear about trigger contacts of colliders on their own object.
/// A contact is a pair of overlapping colliders on different objects of which at least one is a trigger;
/// both objects hear of it, each getting the other's collider. Contacts are found once per fixed step.
/// Callbacks reach only enabled components of active objects that are not being destroyed.
/// </summary>
public interface ITriggerListener2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

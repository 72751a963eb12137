/*
 * Declares what a world event presents: icon, texts, sound and scene. The text and scene
 * references start as new objects, not null.
 */
using Flaglings.Engine.Content;
using Quorv.Utils;
using Quorv.Frameworks;
using Quorv.Scenes;

namespace Quorv.WorldEvents;

public abstract partial class WorldEventData
{
    public Sprite? icon;
    public LocalizedStringReference nameLocal = new();
    public LocalizedStringReference infoLocal = new();
    public LocalizedStringReference triggerDisplayText = new();
    public AudioPlay audioPlayData;
    public SceneReference sceneReference = new();
}

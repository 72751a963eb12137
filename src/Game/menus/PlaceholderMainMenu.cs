using Flaglings.Engine;

namespace Quorv.Scenes;

/// <summary>Stands in for the main menu's scene until its screens exist: the title screen with a line saying the game is ready.</summary>
public static class PlaceholderMainMenu
{
    public const string ObjectName = "MainMenu";
    public const string ReadyText = "Ready";

    public static void Build(Scene scene) => new GameObject(ObjectName).AddComponent<TitleScreenView>().Subtitle = ReadyText;
}

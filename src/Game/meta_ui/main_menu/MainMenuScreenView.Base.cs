using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.Scenes;

namespace Quorv.UI.MainMenu;

// The play bar's way into the home base: its button replaces every scene with the base, behind the loading screen.
public sealed partial class MainMenuScreenView
{
    public const string BaseButtonName = "btn-base";

    /// <summary>The home base scene; the catalogue's when the scene is built.</summary>
    public SceneReference? baseScene;

    private Button? _base;

    public Button? BaseButton => _base;

    private void SetupBaseButton()
    {
        baseScene ??= SceneGetter.Scenes?.baseScene;
        _base = _root?.Q<Button>(BaseButtonName);
        if (_base is null || baseScene is not { ScenePath.Length: > 0 }) return;
        _base.RemoveClass(HiddenClass);
        Wire(_base, OpenBase);
    }

    public void OpenBase()
    {
        if (baseScene is { ScenePath.Length: > 0 } scene) SceneLoader.LoadBehindLoadingScreen(scene);
    }
}

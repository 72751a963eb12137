namespace Quorv.World;

/// <summary>Registers the builders of the preview scenes and the content tool scenes under their catalogue paths.</summary>
public static class PreviewScenes
{
    public static void Register()
    {
        BallsTV.Register();
        SceneTV.RegisterAll();
        ToolScenes.Register();
    }
}

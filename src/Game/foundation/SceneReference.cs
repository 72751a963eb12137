using Flaglings.Engine.Content;

namespace Quorv.Scenes;

/// <summary>
/// Names one scene by its path in the scene catalogue of the engine. References are keys by identity: two
/// references with the same path are different entries in the loader's table.
/// </summary>
[Serializable]
public sealed class SceneReference
{
    public string scenePath = "";

    public SceneReference()
    {
    }

    public SceneReference(string scenePath) => this.scenePath = scenePath ?? "";

    public string ScenePath
    {
        get => scenePath;
        set => scenePath = value ?? "";
    }

    public static implicit operator string(SceneReference? reference) => reference?.scenePath ?? "";

    public override string ToString() => scenePath;
}

/// <summary>A main scene loaded as the only scene, with child scenes added after it in array order.</summary>
[DataAsset("SceneCollection")]
public sealed class SceneCollection : DataAsset
{
    public SceneReference scene = new();
    public SceneReference[] childScenes = [];
}

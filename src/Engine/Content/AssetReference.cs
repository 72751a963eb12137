namespace Flaglings.Engine.Content;

/// <summary>
/// A serialisable pointer to one asset: its GUID and its runtime key, which is its address. An empty GUID is
/// fine; a reference with only a GUID is looked up in the manifest's "guids". Written as
/// {"assetGuid": "...", "runtimeKey": "Icons/Star"}.
/// </summary>
[Serializable]
public class AssetReference
{
    public string assetGuid = "";
    public string runtimeKey = "";

    public AssetReference()
    {
    }

    public AssetReference(string address, string guid = "")
    {
        runtimeKey = address;
        assetGuid = guid;
    }

    public string AssetGuid => assetGuid;

    public string RuntimeKey => runtimeKey;

    /// <summary>True when the reference names an asset at all, by key or by GUID.</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(runtimeKey) || !string.IsNullOrEmpty(assetGuid);

    public ContentHandle<T> LoadAssetAsync<T>() => Addressables.LoadAssetAsync<T>(this);

    public ContentHandle<GameObject> InstantiateAsync(Transform? parent = null, bool instantiateInWorldSpace = false) =>
        Addressables.InstantiateAsync(this, parent, instantiateInWorldSpace);

    public override string ToString() => runtimeKey.Length > 0 ? runtimeKey : assetGuid;
}

/// <summary>A reference that admits one asset type.</summary>
[Serializable]
public class AssetReferenceT<T> : AssetReference where T : class
{
    public AssetReferenceT()
    {
    }

    public AssetReferenceT(string address, string guid = "") : base(address, guid)
    {
    }

    public ContentHandle<T> LoadAssetAsync() => LoadAssetAsync<T>();
}

/// <summary>A reference to an object template.</summary>
[Serializable]
public class AssetReferenceGameObject : AssetReferenceT<GameObject>
{
    public AssetReferenceGameObject()
    {
    }

    public AssetReferenceGameObject(string address, string guid = "") : base(address, guid)
    {
    }
}

[Serializable]
public class AssetReferenceSprite : AssetReferenceT<Sprite>
{
    public AssetReferenceSprite()
    {
    }

    public AssetReferenceSprite(string address, string guid = "") : base(address, guid)
    {
    }
}

/// <summary>The loaded scene of an <see cref="Addressables.LoadSceneAsync"/> handle.</summary>
public sealed class SceneInstance
{
    internal SceneInstance(SceneLoading.SceneLoadOperation operation)
    {
        Operation = operation;
    }

    /// <summary>The loaded scene; a scene loaded without activation has none until <see cref="ActivateAsync"/> finished.</summary>
    public Scene Scene => Operation.Scene ?? throw new InvalidOperationException($"The scene '{Operation.Path}' is not activated yet.");

    public bool IsActivated => Operation.Scene is not null;

    internal SceneLoading.SceneLoadOperation Operation { get; }

    /// <summary>The load handle that made this instance; unloading through the instance releases it.</summary>
    internal ContentHandle? LoadHandle { get; set; }

    /// <summary>Lets a scene loaded without activation finish; the task ends when it is built.</summary>
    public Task<Scene> ActivateAsync()
    {
        Operation.AllowActivation = true;
        return Operation.Task;
    }

    public override string ToString() => Operation.Scene?.ToString() ?? Operation.Path;
}

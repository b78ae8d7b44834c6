namespace Engine.Core;

/// <summary>
/// Base of every shared data asset (the game's "...SO" classes): one instance, shared by reference by every
/// component that points at it; its name is its identity. Defaults live in the constructor.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Creates an asset of type <typeparamref name="T"/> with the given name.</summary>
    public static T CreateInstance<T>(string assetName = "") where T : DataAsset, new()
    {
        var asset = new T { name = assetName.Length > 0 ? assetName : typeof(T).Name };
        asset.OnEnable();
        return asset;
    }

    /// <summary>Called once when the asset is created through <see cref="CreateInstance{T}"/>.</summary>
    protected virtual void OnEnable() { }
}

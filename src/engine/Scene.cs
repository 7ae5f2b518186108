namespace Bivu.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = new();

    internal Scene(string name, bool persistent)
    {
        Name = name;
        IsPersistent = persistent;
    }

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>True for the holder of objects kept across scene loads.</summary>
    public bool IsPersistent { get; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => RootList.Count;

    /// <summary>The root object at an index.</summary>
    public GameObject GetRoot(int index) => RootList[index];

    /// <inheritdoc/>
    public override string ToString() => Name;
}

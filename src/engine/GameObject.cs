using Bivu.Engine.UI;

namespace Bivu.Engine;

/// <summary>A named node of the scene: a transform, a layer, an active flag and a list of components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> ComponentList = new();
    internal bool ActiveInHierarchyValue;
    internal bool DestroyPending;

    /// <summary>Creates a root object in the engine's active scene.</summary>
    public GameObject(Engine engine, string name)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Engine = engine;
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Transform = new Transform(this);
        engine.Hierarchy.AddRoot(this);
    }

    /// <summary>Creates a child of a parent; under a rect transform the child gets a rect transform too.</summary>
    public GameObject(string name, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Engine = parent.GameObject.Engine;
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Layer = parent.GameObject.Layer;
        Transform = parent is RectTransform ? new RectTransform(this) : new Transform(this);
        Engine.Hierarchy.AddChild(this, parent);
    }

    /// <summary>The engine this object lives in.</summary>
    public Engine Engine { get; }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The transform (a <see cref="UI.RectTransform"/> for interface elements).</summary>
    public Transform Transform { get; internal set; }

    /// <summary>The rect transform, replacing a plain transform on first use.</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? Engine.Hierarchy.ConvertToRect(this);

    /// <summary>Render layer 0–31, used by camera culling masks; other values are refused.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is >= 0 and < 32 && value != layer)
            {
                layer = value;
                Engine.MarkStructureChanged();
            }
        }
    }

    private int layer;

    /// <summary>Marks for tools and saving.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; internal set; } = true;

    /// <summary>True when this object and all its ancestors are active and it is not destroyed.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyValue;

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The scene holding the object's root.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Number of components.</summary>
    public int ComponentCount => ComponentList.Count;

    /// <summary>Sets the object's own active flag, running enable/disable callbacks down the hierarchy.</summary>
    public void SetActive(bool value) => Engine.Lifecycle.SetActive(this, value);

    /// <summary>Adds a new component; Awake and OnEnable run at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance that is not attached yet.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        Engine.Lifecycle.Add(this, component);
        return component;
    }

    /// <summary>The first live component of a type, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The component of a type, added when missing.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Appends every live component of a type to a list.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>The first component of a type on this object or below it, in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every component of a type on this object and below it, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(into);
        foreach (var child in Transform.ChildList)
        {
            child.GameObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>The first component of a type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first descendant with this name in hierarchy order (parent before children, siblings in order), inactive ones included.</summary>
    public GameObject? FindDescendant(string name)
    {
        foreach (var child in Transform.ChildList)
        {
            if (child.GameObject.Name == name)
            {
                return child.GameObject;
            }

            var deeper = child.GameObject.FindDescendant(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => Engine.Destroy(this);

    /// <inheritdoc/>
    public override string ToString() => Name;
}

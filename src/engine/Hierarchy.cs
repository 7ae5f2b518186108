/*
 * Keeps the object tree's links in step: a parented object is listed in its parent's ChildList, a
 * root in its scene's RootList, and children take over their parent's scene. AddRoot and AddChild
 * place an object and write its active flag without callbacks, while SetParent moves an existing
 * one and ends by asking Lifecycle to refresh activation. Detach is the shared unlinking step,
 * which Lifecycle also uses when it destroys an object.
 */
using System.Numerics;
using Bivu.Engine.UI;

namespace Bivu.Engine;

// Parent/child links and scene membership; activation consequences go through Lifecycle.
internal sealed class Hierarchy
{
    private readonly Engine engine;

    public Hierarchy(Engine engine) => this.engine = engine;

    public void AddRoot(GameObject go)
    {
        var scene = engine.Scenes.ActiveScene;
        go.Scene = scene;
        scene.RootList.Add(go);
        go.ActiveInHierarchyValue = go.ActiveSelf;
        engine.MarkStructureChanged();
    }

    public void AddChild(GameObject go, Transform parent)
    {
        go.Transform.Parent = parent;
        parent.ChildList.Add(go.Transform);
        go.Scene = parent.GameObject.Scene;
        // Written directly, so no callback runs here; Lifecycle.Add reads this flag to decide
        // whether a new component wakes at once.
        go.ActiveInHierarchyValue = go.ActiveSelf && parent.GameObject.ActiveInHierarchy;
        go.Transform.OnParentChanged();
        engine.MarkStructureChanged();
    }

    public void SetParent(Transform t, Transform? parent, bool worldPositionStays)
    {
        if (t.Parent == parent || t.GameObject.IsDestroyed)
        {
            return;
        }

        if (parent is not null && (parent.IsChildOf(t) || parent.GameObject.IsDestroyed))
        {
            // A cycle or a dead parent would corrupt the tree: refuse.
            return;
        }

        // Must be read before Detach, because unlinking changes the parent chain this matrix is
        // built from.
        var world = t.LocalToWorldMatrix;
        Detach(t.GameObject);
        if (parent is null)
        {
            var scene = t.GameObject.Scene ?? engine.Scenes.ActiveScene;
            SetScene(t.GameObject, scene);
            scene.RootList.Add(t.GameObject);
        }
        else
        {
            t.Parent = parent;
            parent.ChildList.Add(t);
            SetScene(t.GameObject, parent.GameObject.Scene);
        }

        if (worldPositionStays)
        {
            var parentInv = parent is null ? Matrix4x4.Identity : parent.WorldToLocalMatrix;
            // With row vectors world = local * parentWorld, so the parent's inverse goes on the
            // right: world x 12 under an unrotated, unscaled parent at x 10 gives local x 2.
            var local = world * parentInv;
            // A matrix that cannot be decomposed leaves the local values as they were, so the
            // object then moves with its new parent.
            if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var position))
            {
                t.SetLocalDirect(position, rotation, scale);
            }
        }

        t.MarkWorldDirty();
        t.OnParentChanged();
        engine.MarkStructureChanged();
        // Last, so that callbacks see the finished links and scene.
        engine.Lifecycle.RefreshActive(t.GameObject);
    }

    public void MoveRootToScene(GameObject root, Scene scene)
    {
        if (root.Scene == scene || root.IsDestroyed)
        {
            return;
        }

        root.Scene?.RootList.Remove(root);
        SetScene(root, scene);
        scene.RootList.Add(root);
    }

    /// <summary>
    /// Leaves go.Scene set; SetParent reads it afterwards to choose the scene of a new root.
    /// </summary>
    public void Detach(GameObject go)
    {
        var t = go.Transform;
        if (t.Parent is { } p)
        {
            p.ChildList.Remove(t);
            t.Parent = null;
        }
        else
        {
            go.Scene?.RootList.Remove(go);
        }
    }

    public RectTransform ConvertToRect(GameObject go)
    {
        var old = go.Transform;
        var rect = new RectTransform(go);
        rect.SetLocalDirect(old.LocalPosition, old.LocalRotation, old.LocalScale);
        rect.Parent = old.Parent;
        if (old.Parent is { } p)
        {
            // Takes over the old transform's slot, so the sibling order stays the same.
            p.ChildList[p.ChildList.IndexOf(old)] = rect;
        }

        foreach (var c in old.ChildList)
        {
            c.Parent = rect;
            rect.ChildList.Add(c);
            // The new transform starts dirty, so later moves stop at it: its children must be dirty too.
            c.MarkWorldDirty();
        }

        old.ChildList.Clear();
        go.Transform = rect;
        rect.OnParentChanged();
        engine.MarkStructureChanged();
        return rect;
    }

    private static void SetScene(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.ChildList)
        {
            SetScene(c.GameObject, scene);
        }
    }
}

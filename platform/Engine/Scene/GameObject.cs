using System.Numerics;

namespace Glimmora.Engine;

/// <summary>
/// A node of the scene tree. Every object is centred on its local position, given in layout units
/// relative to the centre of its parent (y grows upwards). Children draw after their parent and
/// after their earlier siblings.
/// </summary>
public sealed class GameObject
{
    public const string DefaultName = "GameObject";

    readonly List<GameObject> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;

    /// <summary>Creates an unparented object in the scene of the current runtime.</summary>
    public GameObject(string? name = null) : this(Runtime.Current, name) { }

    public GameObject(Runtime runtime, string? name = null)
    {
        Runtime = runtime;
        Name = string.IsNullOrEmpty(name) ? DefaultName : name;
        runtime.Scene.AddRoot(this);
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;

    /// <summary>Offset of the centre from the parent's centre, layout units.</summary>
    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>Width and height of the object's box, layout units.</summary>
    public Vector2 Size { get; set; }

    /// <summary>True once the object has been destroyed; a destroyed object counts as gone.</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    public void SetActive(bool active) => _activeSelf = active;

    public GameObject GetChild(int index) => _children[index];

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (or to the scene's roots when null) as its last child.
    /// With <paramref name="keepWorldPosition"/> the object keeps its place and size on screen.
    /// </summary>
    public void SetParent(GameObject? parent, bool keepWorldPosition = false)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be parented under its own subtree.");

        Vector3 worldPos = default, worldScale = default;
        if (keepWorldPosition) (worldPos, worldScale) = (WorldPosition, WorldScale);

        if (Parent != null) Parent._children.Remove(this);
        else Runtime.Scene.RemoveRoot(this);

        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Runtime.Scene.AddRoot(this);

        if (keepWorldPosition)
        {
            var ps = parent?.WorldScale ?? Vector3.One;
            var pp = parent?.WorldPosition ?? Vector3.Zero;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            LocalPosition = new Vector3(Div(worldPos.X - pp.X, ps.X), Div(worldPos.Y - pp.Y, ps.Y), 0);
        }
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Unparents every child (they become roots of the scene, keeping their local placement).</summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[^1].SetParent(null);
    }

    public int SiblingIndex => Parent != null ? Parent._children.IndexOf(this) : Runtime.Scene.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        var list = Parent != null ? Parent._children : Runtime.Scene.RootList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Vector3 WorldScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.LocalScale;
            return s;
        }
    }

    public Vector3 WorldPosition
    {
        get
        {
            var pos = LocalPosition;
            for (var p = Parent; p != null; p = p.Parent)
                pos = p.LocalPosition + pos * p.LocalScale;
            return pos;
        }
    }

    /// <summary>The object's box on screen in layout units, its size scaled by every ancestor's scale.</summary>
    public RectF WorldRect
    {
        get
        {
            var p = WorldPosition;
            var s = WorldScale;
            return RectF.FromCenter(p.X, p.Y, Size.X * Math.Abs(s.X), Size.Y * Math.Abs(s.Y));
        }
    }

    /// <summary>Adds a component; its creation hook runs before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component set up by <paramref name="configure"/> before its creation hook runs, as a scene
    /// file sets a component's fields before it wakes.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var c = new T();
        configure?.Invoke(c);
        c.Attach(this);
        _components.Add(c);
        Runtime.Register(c);
        c.OnCreate();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
            if (o.GetComponent<T>() is { } t) return t;
        return null;
    }

    /// <summary>The first object named <paramref name="name"/> in this subtree (this object included), depth first.</summary>
    public GameObject? FindInChildren(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
            if (c.FindInChildren(name) is { } found) return found;
        return null;
    }

    /// <summary>The path of names from the root, for messages.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    internal void RemoveComponent(Component c) => _components.Remove(c);
    internal void RemoveChild(GameObject child) => _children.Remove(child);
    internal void ClearParent() => Parent = null;

    public override string ToString() => Name;
}

public static class GameObjectExtensions
{
    /// <summary>True for an object that is set and not destroyed.</summary>
    public static bool Exists(this GameObject? o) => o is { IsDestroyed: false };
}

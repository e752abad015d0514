namespace Glimmora.Engine;

/// <summary>The tree of scene objects: the roots in sibling order, and lookup by name.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();

    public IReadOnlyList<GameObject> Roots => _roots;
    internal List<GameObject> RootList => _roots;

    internal void AddRoot(GameObject o) => _roots.Add(o);
    internal void RemoveRoot(GameObject o) => _roots.Remove(o);
    internal int RootIndex(GameObject o) => _roots.IndexOf(o);

    /// <summary>The first active object with this name, searching the roots in order, depth first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
            if (FindActive(r, name) is { } found) return found;
        return null;
    }

    static GameObject? FindActive(GameObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
            if (FindActive(c, name) is { } found) return found;
        return null;
    }

    /// <summary>Every object named <paramref name="name"/>, active or not.</summary>
    public List<GameObject> FindAll(string name)
    {
        var result = new List<GameObject>();
        void Walk(GameObject o)
        {
            if (o.IsDestroyed) return;
            if (o.Name == name) result.Add(o);
            foreach (var c in o.Children) Walk(c);
        }
        foreach (var r in _roots) Walk(r);
        return result;
    }
}

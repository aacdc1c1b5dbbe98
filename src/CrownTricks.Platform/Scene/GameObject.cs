using System.Numerics;

namespace CrownTricks.Platform.Scene;

/// <summary>
/// A screen object: a name, a tag, an active flag, a parent and ordered children, a transform in design
/// pixels (origin at the canvas centre, y up), an optional rectangle size for user-interface objects, and
/// components.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;
    private bool _activeSelf = true;

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Id = engine.NextObjectId();
    }

    public Engine Engine { get; }

    public long Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Roots are drawn in ascending order of this value (then in creation order); children inherit their root's.</summary>
    public int SortOrder { get; set; }

    /// <summary>Rectangle size in design pixels, centred on the position. Zero for objects with no rectangle.</summary>
    public Vector2 Size { get; set; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; private set; }

    /// <summary>Kept across a reload of the screen set.</summary>
    public bool SurvivesLoads { get; internal set; }

    internal bool InScene { get; set; }

    public GameObject GetChild(int index) => _children[index];

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Engine.RootIndex(this);

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeSelf && InScene && !IsDestroyed && (Parent?.activeInHierarchy ?? true);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>The position inside the parent's rectangle, measured from the parent's centre.</summary>
    public Vector2 AnchoredPosition
    {
        get => new(_localPosition.X, _localPosition.Y);
        set => _localPosition = new Vector3(value.X, value.Y, _localPosition.Z);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Rotation about z, in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(_localScale.X, _localScale.Y) *
        Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    public Matrix3x2 WorldMatrix
    {
        get
        {
            Matrix3x2 m = LocalMatrix;
            for (GameObject? p = Parent; p != null; p = p.Parent)
            {
                m *= p.LocalMatrix;
            }

            return m;
        }
    }

    public Vector3 Position
    {
        get
        {
            Vector2 w = Vector2.Transform(Vector2.Zero, WorldMatrix);
            float z = _localPosition.Z;
            for (GameObject? p = Parent; p != null; p = p.Parent)
            {
                z += p._localPosition.Z;
            }

            return new Vector3(w.X, w.Y, z);
        }
        set
        {
            if (Parent == null)
            {
                _localPosition = value;
                return;
            }

            Vector3 local = Parent.InverseTransformPoint(value);
            _localPosition = local;
        }
    }

    public float WorldRotation
    {
        get
        {
            float r = _localRotation;
            for (GameObject? p = Parent; p != null; p = p.Parent)
            {
                r += p._localRotation;
            }

            return r;
        }
    }

    public Vector2 WorldScale
    {
        get
        {
            var s = new Vector2(_localScale.X, _localScale.Y);
            for (GameObject? p = Parent; p != null; p = p.Parent)
            {
                s *= new Vector2(p._localScale.X, p._localScale.Y);
            }

            return s;
        }
    }

    /// <summary>Converts a world position into this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out Matrix3x2 inv))
        {
            return Vector3.Zero;
        }

        Vector2 l = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        float z = world.Z;
        for (GameObject? p = this; p != null; p = p.Parent)
        {
            z -= p._localPosition.Z;
        }

        return new Vector3(l.X, l.Y, z);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector2 w = Vector2.Transform(new Vector2(local.X, local.Y), WorldMatrix);
        return new Vector3(w.X, w.Y, local.Z + Position.Z);
    }

    /// <summary>Shows or hides the object. Enable and disable run on every component whose visibility changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive)
        {
            Engine.OnActiveChanged(this, nowActive);
        }
    }

    /// <summary>Re-parents the object as the last child of <paramref name="parent"/> (null: a root).</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = false)
    {
        if (parent == this || IsDestroyed)
        {
            return;
        }

        Vector3 world = Position;
        bool wasActive = activeInHierarchy;
        Detach();
        if (parent == null)
        {
            Engine.AddRoot(this);
        }
        else
        {
            Parent = parent;
            parent._children.Add(this);
            InScene = parent.InScene;
            SetInSceneRecursive(parent.InScene);
        }

        if (worldPositionStays)
        {
            Position = world;
        }

        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive)
        {
            Engine.OnActiveChanged(this, nowActive);
        }
    }

    public void SetSiblingIndex(int index)
    {
        List<GameObject>? list = Parent?._children;
        if (list == null)
        {
            return;
        }

        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    private void SetInSceneRecursive(bool inScene)
    {
        InScene = inScene;
        foreach (GameObject c in _children)
        {
            c.SetInSceneRecursive(inScene);
        }
    }

    internal void Detach()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Engine.RemoveRoot(this);
        }
    }

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        init?.Invoke(c);
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already made component (used when cloning templates).</summary>
    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        Engine.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (GameObject child in _children)
        {
            T? found = child.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.Destroyed)
            {
                results.Add(t);
            }
        }

        foreach (GameObject child in _children)
        {
            child.GetComponentsInChildren(results);
        }
    }

    /// <summary>Calls the method named <paramref name="methodName"/> on every component of this object that has one.</summary>
    public void SendMessage(string methodName, object? argument = null) => Engine.Calls.SendMessage(this, methodName, argument);

    public GameObject? FindChild(string name)
    {
        foreach (GameObject c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Depth-first search of this object's subtree (itself included), hidden objects too.</summary>
    public GameObject? FindInChildren(string name)
    {
        if (Name == name)
        {
            return this;
        }

        foreach (GameObject c in _children)
        {
            GameObject? found = c.FindInChildren(name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
    }

    internal List<GameObject> ChildList => _children;

    /// <summary>Links a freshly cloned child under its cloned parent, outside the scene and without lifecycle calls.</summary>
    internal void AttachChildRaw(GameObject parent)
    {
        Parent = parent;
        parent._children.Add(this);
    }

    /// <summary>Adds a cloned component without lifecycle calls (the clone is woken when it enters the scene).</summary>
    internal void AttachCloned(Component c)
    {
        c.HasUpdate = Engine.UpdatesOf(c.GetType());
        _components.Add(c);
    }

    internal List<Component> ComponentList => _components;

    public override string ToString() => Name;
}

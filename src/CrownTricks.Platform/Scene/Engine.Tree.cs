using System.Numerics;

namespace CrownTricks.Platform.Scene;

// The scene tree: making, cloning and parenting objects, the roots in draw order, and finding objects.
public sealed partial class Engine
{
    // ---------------------------------------------------------------- objects


    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name);
        if (parent == null)
        {
            AddRoot(o);
        }
        else
        {
            o.SetParent(parent);
        }

        return o;
    }

    /// <summary>Makes an object that is not on screen: a template to clone with <see cref="Instantiate(GameObject, GameObject?)"/>.</summary>
    public GameObject CreateTemplate(string name) => new(this, name);

    internal void AddRoot(GameObject o)
    {
        _roots.Add(o);
        _rootsDirty = true;
        SetInScene(o, true);
        if (_buildDepth > 0)
        {
            _builtRoots.Add(o);
        }
    }

    internal void RemoveRoot(GameObject o)
    {
        if (_roots.Remove(o))
        {
            _rootsDirty = true;
        }
    }

    internal int RootIndex(GameObject o) => _roots.IndexOf(o);

    private static void SetInScene(GameObject o, bool inScene)
    {
        o.InScene = inScene;
        foreach (GameObject c in o.ChildList)
        {
            SetInScene(c, inScene);
        }
    }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>The roots sorted by <see cref="GameObject.SortOrder"/>, then in creation order.</summary>
    public IReadOnlyList<GameObject> RootsInDrawOrder()
    {
        bool sorted = !_rootsDirty;
        if (sorted)
        {
            for (int i = 1; i < _rootsSorted.Count; i++)
            {
                if (_rootsSorted[i - 1].SortOrder > _rootsSorted[i].SortOrder)
                {
                    sorted = false;
                    break;
                }
            }
        }

        if (!sorted)
        {
            _rootsSorted.Clear();
            _rootsSorted.AddRange(_roots);
            // Insertion sort keeps creation order among equals and allocates nothing.
            for (int i = 1; i < _rootsSorted.Count; i++)
            {
                GameObject key = _rootsSorted[i];
                int j = i - 1;
                while (j >= 0 && (_rootsSorted[j].SortOrder > key.SortOrder ||
                    (_rootsSorted[j].SortOrder == key.SortOrder && _rootsSorted[j].Id > key.Id)))
                {
                    _rootsSorted[j + 1] = _rootsSorted[j];
                    j--;
                }

                _rootsSorted[j + 1] = key;
            }

            _rootsDirty = false;
        }

        return _rootsSorted;
    }

    /// <summary>Marks a root object to survive reloads of the screen set.</summary>
    public void DontDestroyOnLoad(GameObject o)
    {
        GameObject root = o;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        root.SurvivesLoads = true;
    }

    // ---------------------------------------------------------------- templates


    /// <summary>Deep-clones a template (or any object) under <paramref name="parent"/>, keeping its local transform.</summary>
    public GameObject Instantiate(GameObject template, GameObject? parent = null) => Instantiate(template, parent, null);

    /// <summary>Deep-clones a template at a world position and rotation (degrees about z).</summary>
    public GameObject Instantiate(GameObject template, Vector3 position, float rotation, GameObject? parent = null) =>
        Instantiate(template, parent, (position, rotation));

    // The clone is built as one group: its components wake only once it hangs in the scene, placed.
    private GameObject Instantiate(GameObject template, GameObject? parent, (Vector3 Position, float Rotation)? placement)
    {
        BeginBuild();
        GameObject clone;
        try
        {
            clone = Cloner.Clone(this, template);
            if (parent == null)
            {
                AddRoot(clone);
            }
            else
            {
                clone.SetParent(parent);
                _builtRoots.Add(clone);
            }

            if (placement is { } p)
            {
                clone.Position = p.Position;
                clone.LocalRotation = p.Rotation - (parent?.WorldRotation ?? 0);
            }
        }
        finally
        {
            EndBuild();
        }

        return clone;
    }

    // ---------------------------------------------------------------- finding


    /// <summary>The first shown object with this name (hidden ones too when asked).</summary>
    public GameObject? Find(string name, bool includeHidden = false)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            GameObject? found = FindIn(_roots[i], name, byTag: false, includeHidden);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first shown object with this tag (hidden ones too when asked).</summary>
    public GameObject? FindWithTag(string tag, bool includeHidden = false)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            GameObject? found = FindIn(_roots[i], tag, byTag: true, includeHidden);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var results = new List<T>();
        foreach (GameObject root in _roots.ToArray())
        {
            root.GetComponentsInChildren(results);
        }

        return results;
    }

    // Lookups run every frame in some components (an absent ad object is looked for again), so they allocate nothing.
    private static GameObject? FindIn(GameObject o, string key, bool byTag, bool includeHidden)
    {
        if (o.IsDestroyed || (!includeHidden && !o.activeSelf))
        {
            return null;
        }

        if ((byTag ? o.Tag : o.Name) == key)
        {
            return o;
        }

        List<GameObject> children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject? found = FindIn(children[i], key, byTag, includeHidden);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>How many objects are in the scene now (for leak checks).</summary>
    public int CountObjects()
    {
        int n = 0;
        foreach (GameObject root in _roots)
        {
            n += Count(root);
        }

        return n;

        static int Count(GameObject o)
        {
            int k = 1;
            foreach (GameObject c in o.ChildList)
            {
                k += Count(c);
            }

            return k;
        }
    }

    /// <summary>Pending delayed calls, running routines and tweens (for leak checks and tests).</summary>
    public (int Calls, int Routines, int Tweens) PendingWork
    {
        get
        {
            int animations = 0;
            for (int i = 0; i < _animations.Count; i++)
            {
                animations += _animations[i].RunningCount;
            }

            return (Calls.PendingCount, Routines.RunningCount, animations);
        }
    }
}

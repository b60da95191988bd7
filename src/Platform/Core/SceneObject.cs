namespace RidgeHaul.Platform;

/// <summary>
/// A node of the scene graph: a name, a tag, an own active flag, a transform with parent and children,
/// and the behaviours attached to it.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Behaviour> behaviours = new();
    private bool activeSelf = true;

    /// <summary>Creates an object in the engine's current scene, under <paramref name="parent"/> if given.</summary>
    public SceneObject(Engine engine, string name, SceneObject? parent = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        engine.Register(this);
        if (parent != null) Transform.SetParent(parent.Transform);
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent => Transform.Parent?.Object;
    public int ChildCount => Transform.ChildCount;
    public SceneObject GetChild(int index) => Transform.GetChild(index).Object;

    /// <summary>The child with that name directly under this object, active or not.</summary>
    public SceneObject? Find(string name) => Transform.Find(name)?.Object;

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Active when its own flag and every parent's flag are set. An object of a scene still being built over
    /// several frames counts as inactive outside that build's steps, until the scene goes live.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && (!IsStaged || Engine.InBuildStep) && (Parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    /// <summary>
    /// Made by a build step of a scene that is built over several frames and not live yet: no lifecycle call has
    /// reached it, and outside the build's steps it is neither active nor found.
    /// </summary>
    public bool IsStaged { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept across scene loads (set on the root of the object's hierarchy).</summary>
    public bool SurvivesLoads { get; internal set; }

    /// <summary>The scene build index the object was made for; objects made by code belong to the current scene.</summary>
    public int SceneIndex { get; internal set; }

    internal long CreationOrder { get; set; }

    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>
    /// Sets the own active flag. Activation runs, depth first, "created" for behaviours seeing their object
    /// active for the first time, then "enabled"; deactivation runs "disabled" and stops their routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now) Engine.OnActiveChanged(this, now);
    }

    /// <summary>Adds a behaviour; on an active object (outside scene building) it is created and enabled at once.</summary>
    public T Add<T>() where T : Behaviour, new() => Add(new T());

    public T Add<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.IsAttached) throw new InvalidOperationException("A behaviour belongs to one object only.");
        behaviour.Attach(this);
        behaviours.Add(behaviour);
        Engine.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    public T? Get<T>() where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    /// <summary>Like <see cref="Get{T}"/> but fails loudly, naming the object and what it lacks.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}.");

    public void GetAll<T>(List<T> into) where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.IsDestroyed) into.Add(t);
    }

    /// <summary>The first behaviour of that type on this object or any of its parents.</summary>
    public T? GetInParents<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var t = o.Get<T>();
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>The first behaviour of that type on this object or below it, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var t = Get<T>();
        if (t != null) return t;
        for (int i = 0; i < ChildCount; i++)
        {
            var c = GetChild(i).GetInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public void GetAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetAll(into);
        for (int i = 0; i < ChildCount; i++) GetChild(i).GetAllInChildren(into, includeInactive);
    }

    /// <summary>
    /// Calls the method of that name on every behaviour of this object that has one, with at most one argument.
    /// With <paramref name="requireReceiver"/>, a message nobody takes is logged as an error.
    /// </summary>
    public void Send(string message, bool requireReceiver = true) => Messages.Send(this, message, requireReceiver);

    public void Send<TArg>(string message, TArg argument, bool requireReceiver = true) =>
        Messages.Send(this, message, argument, requireReceiver);

    /// <summary>The names from the root down, for messages.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;
}

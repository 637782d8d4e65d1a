using System.Numerics;
using Varkoda.Runtime.Timing;

namespace Varkoda.Runtime.Scene;

/// <summary>
/// One object of the retained scene tree. Positions are design units of the 1080 x 1920 canvas, y up,
/// relative to the parent's centre; a node's size is centred on its position.
/// </summary>
public sealed class Node : ISequenceOwner
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new(2);
    private Node? _parent;
    private bool _activeSelf = true;
    internal Game? RootOf; // set on the roots the game owns
    // The scheduler running sequences this node owns: told when the node is destroyed.
    internal Scheduler? SequenceWatcher;

    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }
    public Vector2 LocalPosition { get; set; }
    /// <summary>Rotation about the forward axis in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }
    public Vector2 Scale { get; set; } = Vector2.One;
    public Vector2 Size { get; set; }
    /// <summary>Group opacity: multiplies the opacity of everything drawn by this node and below it.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Free slot for game code that needs to tag a node.</summary>
    public object? Tag { get; set; }

    public bool IsDestroyed { get; private set; }
    bool ISequenceOwner.IsAlive => !IsDestroyed;

    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;

    public Game? Game
    {
        get
        {
            var n = this;
            while (n._parent is not null) n = n._parent;
            return n.RootOf;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n is not null; n = n._parent)
                if (!n._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActivation();
    }

    /// <summary>Creates a child node.</summary>
    public Node AddChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this);
        return child;
    }

    public Node this[int index] => _children[index];

    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A node cannot be its own ancestor.");
        var world = Position;
        var before = Game;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // A tree without a game changes nobody's order until it joins one, and joining counts.
        if (before is not null) before.TreeVersion++;
        if (Game is { } after && !ReferenceEquals(after, before)) after.TreeVersion++;
        if (keepWorldPosition) Position = world;
        RefreshActivation();
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        if (Game is { } game) game.TreeVersion++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public T Add<T>(T component) where T : Component
    {
        if (component.Node is not null) throw new InvalidOperationException("The component already has a node.");
        component.Node = this;
        _components.Add(component);
        component.OnAttach();
        RefreshActivation();
        return component;
    }

    public T Add<T>() where T : Component, new() => Add(new T());

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            var found = c.GetInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Ok").</summary>
    public Node? Find(string path)
    {
        // Walks the path without splitting it: layout code calls this every frame.
        var n = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Node? next = null;
            foreach (var c in n._children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next is null) return null;
            n = next;
            if (slash < 0) return n;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Finds the first descendant with that name, depth first.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var f = c.FindDeep(name);
            if (f is not null) return f;
        }
        return null;
    }

    public string PathName => _parent is null ? Name : _parent.PathName + "/" + Name;

    /// <summary>Local-to-canvas transform.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var local = Matrix3x2.CreateScale(Scale) *
                        Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f)) *
                        Matrix3x2.CreateTranslation(LocalPosition);
            return _parent is null ? local : local * _parent.WorldMatrix;
        }
    }

    /// <summary>Position on the canvas (design units from its centre, y up).</summary>
    public Vector2 Position
    {
        get => _parent is null ? LocalPosition : Vector2.Transform(LocalPosition, _parent.WorldMatrix);
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix3x2.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    public float WorldRotation => _parent is null ? Rotation : Rotation + _parent.WorldRotation;

    public float WorldAlpha => _parent is null ? Alpha : Alpha * _parent.WorldAlpha;

    /// <summary>True when a canvas point falls inside this node's rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        var p = Vector2.Transform(canvasPoint, inv);
        return MathF.Abs(p.X) <= Size.X / 2 && MathF.Abs(p.Y) <= Size.Y / 2;
    }

    /// <summary>Starts a timed sequence that ends when this node is destroyed.</summary>
    public Sequence StartSequence(IEnumerator<Wait> body, string? name = null) =>
        (Game ?? throw new InvalidOperationException($"'{Name}' is not part of a running game."))
            .Scheduler.Start(body, this, name);

    public void StopSequence(string name) => Game?.Scheduler.Stop(this, name);

    /// <summary>Removes the node and everything below it; their sequences and tweens end.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var game = Game;
        _parent?._children.Remove(this);
        _parent = null;
        DestroyTree(game);
    }

    private void DestroyTree(Game? game)
    {
        IsDestroyed = true;
        SequenceWatcher?.OwnerDied();
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].DestroyTree(game);
        foreach (var c in _components)
        {
            if (c.WasActive) { c.WasActive = false; game?.Untrack(c); c.OnDisable(); }
            c.OnDestroy();
        }
        game?.Tweens.Kill(this);
        game?.Input.Forget(this);
    }

    public void DestroyChildren()
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].Destroy();
    }

    /// <summary>Sends enable/disable to components whose active state changed.</summary>
    internal void RefreshActivation()
    {
        if (IsDestroyed) return;
        var game = Game;
        var live = ActiveInHierarchy && game is not null;
        Refresh(live, game);
    }

    private void Refresh(bool parentLive, Game? game)
    {
        var live = parentLive && _activeSelf;
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            var on = live && c.Enabled;
            if (on == c.WasActive) continue;
            c.WasActive = on;
            if (on) game?.Track(c); else game?.Untrack(c);
            if (on) c.OnEnable(); else c.OnDisable();
        }
        for (var i = 0; i < _children.Count; i++)
        {
            var child = _children[i];
            child.Refresh(live, game);
            // A component may move or remove its own node while it is enabled (a keep-alive copy).
            if (i >= _children.Count || !ReferenceEquals(_children[i], child)) i--;
        }
    }

    public override string ToString() => PathName;
}

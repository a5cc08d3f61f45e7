namespace Ironline.Engine.Core;

/// <summary>
/// Base of every scene object and component. A destroyed object compares equal to <c>null</c> through the overloaded
/// operators, so <c>if (target == null)</c> is the liveness test. <c>is null</c>, <c>?.</c> and <c>??</c> bypass the
/// operators and see only real nulls: don't use them on engine objects.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";
    internal bool destroyed;
    /// <summary>
    /// On a destroyed part of a clone that waits in its template's pool to be reused (see
    /// <see cref="GameObject.recycleClones"/>): the pool line holding it. Null everywhere else.
    /// </summary>
    internal Cloner.PoolSlot? parkedIn;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool isDestroyed => destroyed;

    internal void ThrowIfDestroyed(string action)
    {
        if (destroyed)
            throw new InvalidOperationException($"Cannot {action}: '{_name}' ({GetType().Name}) has been destroyed.");
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : (obj is null && destroyed);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{_name} ({GetType().Name})";
}

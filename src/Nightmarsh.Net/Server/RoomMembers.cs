namespace Nightmarsh.Net.Server;

/// <summary>
/// A room's members by actor number, lowest first. <see cref="Values"/> is an array rebuilt only when membership
/// changes, so relaying to the room (many times a second) walks it without allocating.
/// </summary>
internal sealed class RoomMembers<T> where T : class
{
    private readonly SortedDictionary<int, T> _byActor = new();
    private T[] _values = Array.Empty<T>();

    public int Count => _byActor.Count;
    /// <summary>The members in actor order; a change makes a new array, so a walk in progress is not disturbed.</summary>
    public T[] Values => _values;
    public IEnumerable<int> Keys => _byActor.Keys;

    public void Add(int actor, T member)
    {
        _byActor.Add(actor, member);
        _values = _byActor.Values.ToArray();
    }

    public bool Remove(int actor)
    {
        if (!_byActor.Remove(actor)) return false;
        _values = _byActor.Values.ToArray();
        return true;
    }

    public bool TryGetValue(int actor, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T member) => _byActor.TryGetValue(actor, out member);
    public bool ContainsKey(int actor) => _byActor.ContainsKey(actor);
}

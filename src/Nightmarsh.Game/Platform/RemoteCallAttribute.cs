namespace Nightmarsh.Game.Platform;

/// <summary>
/// Marks a method that another client may run on this object's copy through a remote call.
/// Methods without it are never reached from the network. <see cref="OwnerOnly"/> marks calls that
/// only the owner of the object may send (its state announcements): a copy applies them only when
/// the server-stamped sender owns the object.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute
{
    /// <summary>Only the object's owner may send this call.</summary>
    public bool OwnerOnly { get; init; }
}

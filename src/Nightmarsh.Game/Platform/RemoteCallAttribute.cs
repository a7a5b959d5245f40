namespace Nightmarsh.Game.Platform;

/// <summary>Who may send a remote call; every <see cref="RemoteCallAttribute"/> target names one.</summary>
public enum CallSender
{
    /// <summary>No rule written: the delivery treats it as <see cref="Owner"/>, and the coverage test fails.</summary>
    Unset,
    /// <summary>Only the client that owns the object (the master client for a scene object).</summary>
    Owner,
    /// <summary>Only the room's master client.</summary>
    Master,
    /// <summary>Any member of the room; <see cref="RemoteCallAttribute.Reason"/> says why that is safe.</summary>
    AnyMember,
    /// <summary>
    /// The object decides from its own state: <see cref="RemoteCallAttribute.Check"/> names a method of the same
    /// class, <c>bool Name(int senderActor, object?[] args)</c>, that says whether that sender may send these arguments now.
    /// </summary>
    Judged,
}

/// <summary>
/// Marks a method that another client may run on this object's copy through a remote call, with the rule
/// that says who may send it. Methods without it are never reached from the network. A copy applies a
/// call only when the server-stamped sender passes the rule, and a client that would not pass it does not
/// send the call at all (so an honest match has nothing to refuse).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute
{
    public CallSender Sender { get; init; }

    /// <summary>Shorthand for <see cref="CallSender.Owner"/>: the object's own state announcements.</summary>
    public bool OwnerOnly
    {
        get => Sender == CallSender.Owner;
        init { if (value) Sender = CallSender.Owner; }
    }

    /// <summary>With <see cref="CallSender.AnyMember"/>: why any member may send it.</summary>
    public string? Reason { get; init; }

    /// <summary>With <see cref="CallSender.Judged"/>: the name of the check method on the same class.</summary>
    public string? Check { get; init; }
}

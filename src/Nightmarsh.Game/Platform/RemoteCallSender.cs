namespace Nightmarsh.Game.Platform;

/// <summary>
/// Who sent a delivered remote call. A <see cref="RemoteCallAttribute"/> target that needs to know
/// takes it as an extra last parameter; the delivery fills it with the server-stamped actor number.
/// It is never sent: the network carries only the call's own arguments (this type cannot be encoded).
/// </summary>
public readonly record struct RemoteCallSender(int ActorNumber);

using Nightmarsh.Engine.Audio;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// The two ends of a survivor body whose hook-health meter ran out, the same for a person and a bot on the body's
/// owner: bled out while crawling, or died on its hook. What the companions add is their own: the person's log of the
/// death and its stick put away, the bot's stop for good and its log line.
/// </summary>
public static class BodyDeath
{
    /// <summary>Bled out: the death scream is heard far away and the body's snap effect shows (after its fading out is raised).</summary>
    public static void BledOut(NetView pv, IHookHealth meter)
    {
        pv.Rpc(RpcNames.ScreamSoundPlay, CallTarget.All, 0);
        meter.SnapEffectOn(true);
    }

    /// <summary>
    /// Died on the hook: the hook is free again and shows its snap, the hanging screams stop, the death scream is
    /// heard far away (its fading out is raised next).
    /// </summary>
    public static void DiedOnHook(NetView pv, World.Hooks? hook, AudioSource? hangingScreams)
    {
        hook?.Var_Hook(true);
        hook?.SnapEfffectOn(true);
        if (hangingScreams is not null) hangingScreams.Mute = true;
        pv.Rpc(RpcNames.ScreamSoundPlay, CallTarget.All, 1);
    }

    /// <summary>The body fades out on every client ("Crawling" or "Hook").</summary>
    public static void FadeOut(NetView pv, string dest)
    {
        if (!RoomService.InRoom) return;
        RoomService.RaiseEvent(EventCodes.DissolveShader, new object?[] { pv.ViewId, dest });
    }
}

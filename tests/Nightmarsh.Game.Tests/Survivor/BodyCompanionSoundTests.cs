/*
 * Starts the after-hook music on the body's owner alone, once for the human survivor and once for
 * a bot, and checks which clip each client's copy ends up with. Every sound manager is first given
 * a single clip of its own, so the clip on a copy tells which manager it was taken from. The view
 * id taken at the start is what finds the same body again on every client.
 */
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Ambience;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Bots;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Survivor;

/// <summary>The human's and the bot's body companions take their hook clips from the match's sound manager alike.</summary>
public class BodyCompanionSoundTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_after_hook_track_on_every_copy_comes_from_that_clients_sound_manager(bool bot)
    {
        using var b = new BotMatch();
        var m = b.M;
        var owner = bot ? b.Master : b.Survivor;
        var body = bot ? b.Bots[0].GameObject : m.GS(b.Survivor)._Player!;
        int id = body.GetComponent<NetView>()!.ViewId;
        // Each client's sound manager offers one track of its own, for either gender.
        var tracks = m.Games.ToDictionary(g => g, g => g.Run(() =>
        {
            var track = new AudioClip($"track of {g.Name}", new float[100]);
            var sm = SoundManager.sound_manager!;
            // With both lists cut down to the same single entry, neither the body's gender nor the
            // choice within a list can change the expected clip.
            foreach (var list in new[] { sm.Male_Sound_PlayerAfterHook, sm.Female_Sound_PlayerAfterHook }) { list.Clear(); list.Add(track); }
            return track;
        }));

        owner.Run(() =>
        {
            if (bot) body.GetComponent<AIPlayerLocoMotionScirpt>()!.MusicPlay();
            else body.GetComponent<PlayerLocoMotionScirpt>()!.MusicPlay();
        });
        AudioClip? TrackOn(GameInstance g) => g.Run(() =>
        {
            var copy = g.Connection().Find(id)!.GameObject;
            // A copy carries the human's or the bot's component, so the missing one gives null and
            // the other is read.
            return (copy.GetComponent<PlayerLocoMotionScirpt>()?.Aud_PlayerAfterHook ?? copy.GetComponent<AIPlayerLocoMotionScirpt>()?.Aud_PlayerAfterHook)?.Clip;
        });
        m.Rig.RunUntil(() => m.Games.All(g => TrackOn(g) == tracks[g]), "every copy plays its own client's track", maxTicks: 60);
        m.Rig.AssertNoErrors();
    }
}

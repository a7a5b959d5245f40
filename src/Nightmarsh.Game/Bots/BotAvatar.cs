using System.Numerics;
using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Bots;

/// <summary>
/// Puts the bot's parts on a bot template: the jointed body, the bot controller and its body
/// companion, the target chooser, the navigation agent, the sight that starts its flights, the
/// revive detector and its audio. Everything that decides starts switched off; the master client
/// switches the bot on at spawn (<see cref="EnableOnOwner"/>), and the start delay switches on its
/// target choice.
/// </summary>
public static class BotAvatar
{
    public const string ReviveMark = "Revive";

    public static AIPlayer AddControllers(GameObject bot)
    {
        bool wasActive = bot.ActiveSelf;
        bot.SetActive(false);
        bot.Tag = "Player";
        bot.Layer = AvatarLayers.Survivor;
        var vitals = bot.GetComponent<SurvivorVitals>();
        SurvivorAvatar.JointedBody(bot, vitals?.CharacterNumber ?? 0);

        if (bot.GetComponent<NetTransformView>() is { } stream) stream.Layout = SurvivorAvatar.StreamLayout;

        var agent = bot.AddComponent<NavAgent>();
        agent.Enabled = false;
        agent.StoppingDistance = MatchTuning.BotStoppingDistance;
        agent.AngularSpeed = 540f;
        agent.Speed = 0;

        var loco = bot.AddComponent<AIPlayerLocoMotionScirpt>();
        loco.Enabled = false;
        var ai = bot.AddComponent<AIPlayer>();
        ai.Enabled = false;
        ai.ismale = vitals?.ismale ?? true;
        ai._PlayerLocoScript = loco;
        ai._nv = agent;
        ai.DownedBodyCollider = bot.GetComponent<BoxCollider>();
        ai.PositionSynchronizer = bot.GetComponent<NetTransformView>();
        ai.PlayerPositionAfterHook = bot.Transform.FindDeep(Content.Models.ModelMarks.PlayerPositionAfterHook)
                                     ?? SurvivorAvatar.Mark(bot, Content.Models.ModelMarks.PlayerPositionAfterHook, new Vector3(0, 0, 1.2f));
        loco._tps = ai;

        var sp = bot.AddComponent<setpoint>();
        sp.Enabled = false;
        sp._nv = agent;
        sp._ai = ai;
        ai._setpoint = sp;

        // The volume through which team-mates revive the bot doubles as its revive detector.
        var reviveVolume = bot.Transform.Find(ReviveMark)?.GameObject;
        ai.ReviveCollider = reviveVolume;
        if (reviveVolume is not null)
        {
            var detector = reviveVolume.AddComponent<AIRevive>();
            detector.Enabled = false;
            detector._tps = ai;
            sp._airevive = detector;
            // Human team-mates are offered the bot's revive through the same volume, on every client.
            reviveVolume.AddComponent<Revive>()._tps = ai;
        }

        // Sight runs on every copy; it starts a flight only where the bot is owned.
        var sight = bot.AddComponent<FieldOfView>();
        sight.viewRadius = MatchTuning.BotViewRadius;
        sight.BotSeesKiller = sp.KillerSeen;

        var audio = new GameObject("Audio", bot.Transform);
        ai.Aud_Playerhurt = SurvivorAvatar.Source(audio, "Aud_Playerhurt", 1f);
        ai.Aud_PlayerTired = SurvivorAvatar.Source(audio, "Aud_PlayerTired", 0.6f);
        ai.Aud_GenRepair = SurvivorAvatar.Source(audio, "Aud_GenRepair", 0.8f);
        ai.Aud_ReviveSound = SurvivorAvatar.Source(audio, "Aud_ReviveSound", 0.7f);
        ai.Aud_ScreamSoundPlay = SurvivorAvatar.Source(audio, "Aud_ScreamSoundPlay", 1f);
        ai.Aud_PlayerAfterHook = SurvivorAvatar.Source(audio, "Aud_PlayerAfterHook", 0.7f);
        loco.Aud_PlayerAfterHook = ai.Aud_PlayerAfterHook;
        ai.Male_Sound_playerHurt = SoundLibrary.Hurt(true);
        ai.Female_Sound_playerHurt = SoundLibrary.Hurt(false);
        ai.Sound_TiredBreath = SoundLibrary.Get(SoundId.TiredBreath);
        ai.Sound_ReviveSound = SoundLibrary.Get(SoundId.ReviveLoop);
        ai.Sound_GeneratorRepair = SoundLibrary.GeneratorRepair.Count > 0 ? SoundLibrary.GeneratorRepair[0] : null;

        bot.SetActive(wasActive);
        return ai;
    }

    /// <summary>The master client runs the bot: its controller, body companion, agent and revive detector go on.</summary>
    public static void EnableOnOwner(GameObject bot)
    {
        if (bot.GetComponent<AIPlayerLocoMotionScirpt>() is { } loco) loco.Enabled = true;
        if (bot.GetComponent<NavAgent>() is { } agent) agent.Enabled = true;
        if (bot.GetComponentInChildren<AIRevive>(includeInactive: true) is { } detector) detector.Enabled = true;
        if (bot.GetComponent<AIPlayer>() is { } ai) ai.Enabled = true;
    }
}

/*
 * Holds tables of animation codes with the bools each should change, and plays each code on a body
 * built from the game's templates. SurvivorCodes goes through
 * ThirdPersonCharacterController.LocalPalyer_LocoScript, BodyCodes through PlayerAnimation of the
 * bot's or the player's locomotion component. Check does the comparing: it forces the body's bools
 * to one value, applies the code and compares each bool with the table. Both tests call it twice,
 * from all false and from all true, since a bool turned on shows only in the first case and one
 * turned off only in the second.
 */
using System.Numerics;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Diagnostics;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;
using P = Nightmarsh.Content.Animation.AnimationParameters;

namespace Nightmarsh.Game.Tests.Survivor;

/// <summary>
/// Each named animation code sets exactly its group of the body's bools (and its root-motion switch) and leaves
/// every other bool as it was, whatever the body showed before.
/// </summary>
public class AnimationCodeTests
{
    /// <summary>The bools a code turns on and off, and the root motion it leaves (null: untouched).</summary>
    public sealed record Effect(string[] On, string[] Off, bool? RootMotion);

    /// <summary>
    /// Leaving out rootMotion gives null, which Check takes as "must stay as it was", not as "does
    /// not matter".
    /// </summary>
    private static Effect E(string[] on, string[] off, bool? rootMotion = null) => new(on, off, rootMotion);
    private static readonly string[] None = Array.Empty<string>();

    /// <summary>
    /// Only VaultStart expects a change of root motion here; VaultEnd clears IsJump and leaves root
    /// motion alone, unlike the body code of the same name, which turns it off. The last two rows
    /// expect a code with no entry to change nothing.
    /// </summary>
    public static TheoryData<string, int, Effect> SurvivorCodes => new()
    {
        { nameof(SurvivorAnimationCodes.VaultStart), SurvivorAnimationCodes.VaultStart, E(new[] { P.IsJump }, None, true) },
        { nameof(SurvivorAnimationCodes.GetUpEnd), SurvivorAnimationCodes.GetUpEnd, E(None, new[] { P.IsReviving }) },
        { nameof(SurvivorAnimationCodes.GetUp), SurvivorAnimationCodes.GetUp, E(new[] { P.IsReviving }, new[] { P.IsCrawling, P.IsInjured }) },
        { nameof(SurvivorAnimationCodes.BeingRevived), SurvivorAnimationCodes.BeingRevived, E(new[] { P.ReviveProcess0 }, new[] { P.Reviving }) },
        { nameof(SurvivorAnimationCodes.ReviveOff), SurvivorAnimationCodes.ReviveOff, E(None, new[] { P.ReviveProcess0, P.Reviving }) },
        { nameof(SurvivorAnimationCodes.Reviving), SurvivorAnimationCodes.Reviving, E(new[] { P.Reviving }, new[] { P.ReviveProcess0 }) },
        { nameof(SurvivorAnimationCodes.Injured), SurvivorAnimationCodes.Injured, E(new[] { P.IsInjured }, new[] { P.IsRepair, P.ReviveProcess0, P.IsJump, P.IsReviving }) },
        { nameof(SurvivorAnimationCodes.OffHookAndShoulder), SurvivorAnimationCodes.OffHookAndShoulder, E(None, new[] { P.IsHangFinal, P.IsHang, P.IsPickUp, P.IsDeath }) },
        { nameof(SurvivorAnimationCodes.CrouchOff), SurvivorAnimationCodes.CrouchOff, E(None, new[] { P.IsCrouch }) },
        { nameof(SurvivorAnimationCodes.InjuredOff), SurvivorAnimationCodes.InjuredOff, E(None, new[] { P.IsInjured }) },
        { nameof(SurvivorAnimationCodes.Crawl), SurvivorAnimationCodes.Crawl, E(new[] { P.IsCrawling }, new[] { P.IsInjured, P.IsRepair, P.ReviveProcess0, P.IsJump, P.IsReviving }) },
        { nameof(SurvivorAnimationCodes.PickedUp), SurvivorAnimationCodes.PickedUp, E(new[] { P.IsPickUp }, None) },
        { nameof(SurvivorAnimationCodes.CrawlOff), SurvivorAnimationCodes.CrawlOff, E(None, new[] { P.IsCrawling }) },
        { nameof(SurvivorAnimationCodes.VaultEnd), SurvivorAnimationCodes.VaultEnd, E(None, new[] { P.IsJump }) },
        { nameof(SurvivorAnimationCodes.CrouchOn), SurvivorAnimationCodes.CrouchOn, E(new[] { P.IsCrouch }, None) },
        { nameof(SurvivorAnimationCodes.RevivingOff), SurvivorAnimationCodes.RevivingOff, E(None, new[] { P.Reviving, P.Reviving0 }) },
        { nameof(SurvivorAnimationCodes.OpeningGateOn), SurvivorAnimationCodes.OpeningGateOn, E(new[] { P.OpeningGate }, None) },
        { nameof(SurvivorAnimationCodes.OpeningGateOff), SurvivorAnimationCodes.OpeningGateOff, E(None, new[] { P.OpeningGate }) },
        { "outside the table", 18, E(None, None) },
        { "negative", -1, E(None, None) },
    };

    /// <summary>
    /// Gives 13 cases: seven rows for the killer, and the three with the vault codes and code 1 for
    /// each of the other two templates.
    /// </summary>
    public static TheoryData<string, string, int, Effect> BodyCodes()
    {
        // Each named code here also settles root motion: true for VaultStart, false for the rest.
        // Code 1 must leave it as it was.
        var rows = new (string Name, int Code, Effect Effect)[]
        {
            (nameof(BodyAnimationCodes.VaultEnd), BodyAnimationCodes.VaultEnd, E(None, new[] { P.IsJump }, false)),
            (nameof(BodyAnimationCodes.VaultStart), BodyAnimationCodes.VaultStart, E(new[] { P.IsJump }, None, true)),
            (nameof(BodyAnimationCodes.PickUp), BodyAnimationCodes.PickUp, E(new[] { P.IsPick }, new[] { P.IsJump, P.IsHang }, false)),
            (nameof(BodyAnimationCodes.StandClear), BodyAnimationCodes.StandClear, E(None, new[] { P.IsCrouch, P.IsJump, P.IsPick }, false)),
            (nameof(BodyAnimationCodes.CarryOver), BodyAnimationCodes.CarryOver, E(None, new[] { P.IsCrouch, P.IsJump, P.IsPick, P.IsWiggled }, false)),
            (nameof(BodyAnimationCodes.Hang), BodyAnimationCodes.Hang, E(new[] { P.IsHang }, new[] { P.IsJump, P.IsPick }, false)),
            ("unused code", 1, E(None, None)),
        };
        var data = new TheoryData<string, string, int, Effect>();
        foreach (var (name, code, effect) in rows) data.Add(TemplateNames.Killer, name, code, effect);
        // A survivor's or a bot's body uses the vault codes only (it has no killer bools for the others).
        foreach (var template in new[] { TemplateNames.Survivor(1), TemplateNames.Bot(0) })
            foreach (var (name, code, effect) in rows.Where(r => r.Code is BodyAnimationCodes.VaultEnd or BodyAnimationCodes.VaultStart or 1))
                data.Add(template, name, code, effect);
        return data;
    }

    private static GameObject Build(GameInstance game, string path)
    {
        // The registry must be filled before Build is asked for a path. Building inside game.Run
        // creates the objects in the context of the game that the caller later runs the code in.
        var registry = new TemplateRegistry();
        MatchTemplates.Register(registry);
        return game.Run(() => registry.Build(path, Vector3.Zero, Quaternion.Identity)!);
    }

    /// <summary>Sets every bool of the body to <paramref name="start"/>, applies the code, and checks each bool and the root motion.</summary>
    private static void Check(GameInstance game, Animator body, Action apply, Effect effect, bool start, string what)
    {
        // The names come from the controller, not from the tables, so a bool added to the body
        // later is checked as well.
        var bools = body.Controller!.Parameters.Values.Where(p => p.Type == AnimatorParameterType.Bool).Select(p => p.Name).ToList();
        // Without this, a table name the body lacks would go unnoticed, as the loop below visits
        // only the body's own bools.
        foreach (var name in effect.On.Concat(effect.Off)) Assert.True(bools.Contains(name), $"{what}: the body has no bool {name}");
        game.Run(() =>
        {
            foreach (var name in bools) body.SetBool(name, start);
            // Root motion starts from the same value as the bools, so over the two passes an
            // untouched switch can be told from one that was set.
            body.ApplyRootMotion = start;
            apply();
        });
        foreach (var name in bools)
        {
            // For GetUp from all true, IsReviving is in On and stays true, IsCrawling and
            // IsInjured are in Off and become false, and IsJump, named in neither, keeps true.
            // From all false only IsReviving becomes true.
            bool expected = effect.On.Contains(name) || (!effect.Off.Contains(name) && start);
            Assert.True(body.GetBool(name) == expected, $"{what}, all bools {start} before: {name} is {body.GetBool(name)}, expected {expected}");
        }
        Assert.True(body.ApplyRootMotion == (effect.RootMotion ?? start), $"{what}, all {start} before: root motion is {body.ApplyRootMotion}");
        // A line at a level other than Info fails the case, so a code that sets the right bools
        // but logs a warning or an error is caught.
        Assert.DoesNotContain(game.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [MemberData(nameof(SurvivorCodes))]
    public void A_survivor_animation_code_sets_exactly_its_bools(string name, int code, Effect effect)
    {
        var game = new GameInstance("codes");
        var avatar = Build(game, TemplateNames.Survivor(0));
        var tps = avatar.GetComponent<ThirdPersonCharacterController>()!;
        var body = tps._PlayerLocoScript!.m_animator!;
        // The same body serves both passes; Check sets each bool anew first, so nothing carries
        // over.
        foreach (bool start in new[] { false, true })
            Check(game, body, () => tps.LocalPalyer_LocoScript(code), effect, start, $"survivor code {name} ({code})");
    }

    [Theory]
    [MemberData(nameof(BodyCodes))]
    public void A_body_animation_code_sets_exactly_its_bools_and_root_motion_on_every_body(string template, string name, int code, Effect effect)
    {
        var game = new GameInstance("codes");
        var avatar = Build(game, template);
        Animator body;
        Action apply;
        // The bot is told by its own component; the killer and the survivor both carry
        // PlayerLocoMotionScirpt. Since apply closes over the code, Check can run it without
        // knowing which component it drives.
        if (avatar.GetComponent<AIPlayerLocoMotionScirpt>() is { } bot) { body = bot.m_animator!; apply = () => bot.PlayerAnimation(code); }
        else
        {
            var loco = avatar.GetComponent<PlayerLocoMotionScirpt>()!;
            body = loco.m_animator!;
            apply = () => loco.PlayerAnimation(code);
        }
        foreach (bool start in new[] { false, true })
            Check(game, body, apply, effect, start, $"{template} body code {name} ({code})");
    }
}

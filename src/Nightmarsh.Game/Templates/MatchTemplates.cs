using System.Numerics;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Ambience;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Templates;

/// <summary>
/// The networked object templates of the match, under "NetPrefab": the four survivors
/// ("PlayerAvatar0".."3"), the killer ("FPSAvatar"), the four bots ("AIPlayerAvatar0".."3") and the
/// per-player spawner ("NetworkPlayer").
///
/// Every avatar carries: its tag ("Player" or "Killer"), a network view, the stream of its position
/// and animation, an animator, the body under its first child (which also holds the dissolve timer
/// <see cref="Timed"/>), the camera mark "Targetposition_Camera", hand and holding positions, and
/// audio sources. The controllers are added by the Add…Controllers methods below; they start
/// disabled and the spawners enable them where they act.
/// </summary>
public static class MatchTemplates
{
    // Child names the controllers look up.
    public const string BodyNode = "Body";
    public const string CameraMark = ModelMarks.TargetpositionCamera;
    public const string WallSensor = ModelMarks.Sensor;
    public const string HandPosition = ModelMarks.HandPosition;
    public const string DropPoint = ModelMarks.PlayerPositionAfterHook;
    public const string ReviveVolume = "Revive";
    public const string SnapEffect = "SnapEffect";
    public const string HoldingPosition = ModelMarks.PlayerHoldingPosition;
    public const string CarryPoint = ModelMarks.OppositePerson;
    public const string Weapon = HumanoidBones.Weapon;
    public const string CameraPivot = "CameraPivot";
    public const string FootstepSource = "Aud_MoveMent";
    public const string VoiceSource = "Voice";

    public const string SurvivorTag = "Player";
    public const string KillerTag = "Killer";

    public static void Register(TemplateRegistry registry)
    {
        for (int c = 0; c < TemplateNames.CharacterCount; c++)
        {
            int character = c;
            registry.Register(TemplateNames.Survivor(character), (_, _) => BuildSurvivor(character, bot: false));
            registry.Register(TemplateNames.Bot(character), (_, _) => BuildSurvivor(character, bot: true));
        }
        registry.Register(TemplateNames.Killer, (_, _) => BuildKiller());
        registry.Register(TemplateNames.NetworkPlayer, (_, _) => BuildNetworkPlayer());
    }

    // ---- survivors and bots ----

    public static GameObject BuildSurvivor(int character, bool bot)
    {
        var style = SurvivorStyles.For(character);
        var root = new GameObject(bot ? $"AIPlayerAvatar{character}" : $"PlayerAvatar{character}") { Tag = SurvivorTag };
        root.SetActive(false); // built whole before any component starts
        root.AddComponent<NetView>();

        // First child: the body model (bones, rig, animator, dissolving materials) with the dissolve timer.
        var body = HumanoidBuilder.BuildSurvivor(character, root.Transform);
        body.Name = BodyNode;
        var timed = body.AddComponent<Timed>();
        var snap = Marker(root, SnapEffect, new Vector3(0, 1.2f, 0));
        snap.SetActive(false);
        timed.SnapEffect = snap;
        timed.Enabled = false;

        // The body model carries the marks "Targetposition_Camera", "HandPosition", "PlayerPositionAfterHook" and "Sensor".
        var revive = Marker(root, ReviveVolume, new Vector3(0, 0.9f, 0));
        var reviveVolume = revive.AddComponent<SphereCollider>();
        reviveVolume.Radius = MatchTuning.ReviveRadius;
        reviveVolume.IsTrigger = true;

        var vitals = root.AddComponent<SurvivorVitals>();
        vitals.IsBot = bot;
        vitals.ismale = style.IsMale;
        vitals.CharacterNumber = character;

        var controller = root.AddComponent<CharacterController>();
        controller.Height = MatchTuning.SurvivorHeight;
        controller.Radius = MatchTuning.SurvivorRadius;
        controller.Center = new Vector3(0, MatchTuning.SurvivorHeight / 2, 0);
        // The low box a downed survivor lies in; switched on while crawling.
        var crawlBox = root.AddComponent<BoxCollider>();
        crawlBox.Size = new Vector3(0.8f, 0.5f, 1.8f);
        crawlBox.Center = new Vector3(0, 0.25f, 0);
        crawlBox.Enabled = false;

        root.AddComponent<NetTransformView>();
        root.AddComponent<OutLineShader>();
        var footsteps = Marker(root, FootstepSource, Vector3.Zero).AddComponent<AudioSource>();
        footsteps.Spatial = true;
        footsteps.MaxDistance = 25f;
        Marker(root, VoiceSource, new Vector3(0, 1.6f, 0)).AddComponent<AudioSource>().Spatial = true;

        if (bot) AddBotControllers(root);
        else AddSurvivorControllers(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Adds the human survivor's controllers (the survivor controller, its body companion), disabled.
    /// The spawner enables them on the owner through <see cref="EnableSurvivorControllers"/>; the
    /// controller announces itself to the match ("Update_AllPlayer_Var") when it first starts.
    /// </summary>
    public static void AddSurvivorControllers(GameObject avatar) => Survivor.SurvivorAvatar.AddControllers(avatar);

    /// <summary>
    /// Adds the bot's parts, disabled: the bot controller (which announces the bot to the match,
    /// "Update_AllPlayer_Var"), its body companion, target chooser, navigation agent and sight.
    /// </summary>
    public static void AddBotControllers(GameObject bot) => Bots.BotAvatar.AddControllers(bot);

    /// <summary>Enables the human survivor's controllers: on the owner at spawn, elsewhere after a rescue.</summary>
    public static void EnableSurvivorControllers(GameObject avatar)
    {
        EnableControllers(avatar);
    }

    /// <summary>Enables a bot's controllers on the master client, which runs the bots.</summary>
    public static void EnableBotControllers(GameObject bot) => Bots.BotAvatar.EnableOnOwner(bot);

    /// <summary>The bot starts navigating after <paramref name="seconds"/> (the bot controller's <c>SetPoint</c>).</summary>
    public static void SetBotStart(GameObject bot, float seconds)
    {
        if (bot.GetComponent<Bots.AIPlayer>() is { } ai) ai.SetPoint(seconds);
        else bot.Instance.Log.Warn($"SetBotStart: {bot.Name} has no bot controller");
    }

    // ---- killer ----

    public static GameObject BuildKiller()
    {
        var root = new GameObject("FPSAvatar") { Tag = KillerTag };
        root.SetActive(false);
        root.AddComponent<NetView>();
        // First child: the body model with the axe ("Weapon"), the carry mark "OppositePerson", the eye,
        // "PlayerHoldingPosition" and "Targetposition_Camera".
        var body = HumanoidBuilder.BuildKiller(root.Transform);
        body.Name = BodyNode;
        Marker(root, CameraPivot, new Vector3(0, 2.0f, 0));

        var controller = root.AddComponent<CharacterController>();
        controller.Height = MatchTuning.KillerHeight;
        controller.Radius = MatchTuning.KillerRadius;
        controller.Center = new Vector3(0, MatchTuning.KillerHeight / 2, 0);
        root.AddComponent<NetTransformView>();
        root.AddComponent<OutLineShader>();
        var footsteps = Marker(root, FootstepSource, Vector3.Zero).AddComponent<AudioSource>();
        footsteps.Spatial = true;
        footsteps.MaxDistance = 30f;
        Marker(root, VoiceSource, new Vector3(0, 2f, 0)).AddComponent<AudioSource>().Spatial = true;
        AddKillerControllers(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Adds the killer's controllers (the first-person controller and its body companion; the
    /// weapon's hit test and the sight join them here), disabled.
    /// </summary>
    public static void AddKillerControllers(GameObject avatar) => Killer.KillerAvatar.AddControllers(avatar);

    /// <summary>Enables the killer's controllers on the killer's own client.</summary>
    public static void EnableKillerControllers(GameObject avatar) => EnableControllers(avatar);

    // ---- spawner ----

    public static GameObject BuildNetworkPlayer()
    {
        var root = new GameObject("NetworkPlayer");
        root.SetActive(false);
        root.AddComponent<NetView>();
        root.AddComponent<NetPlayer>();
        root.SetActive(true);
        return root;
    }

    /// <summary>Every behaviour of the avatar that a template left disabled is a controller: switch them on.</summary>
    private static void EnableControllers(GameObject avatar)
    {
        foreach (var b in avatar.GetComponents<Behaviour>())
            if (b is not Timed && !b.Enabled) b.Enabled = true;
    }

    private static GameObject Marker(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = local;
        return go;
    }
}

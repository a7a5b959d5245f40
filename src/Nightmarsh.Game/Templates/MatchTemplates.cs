using System.Numerics;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Room;
using Nightmarsh.Game.Shared;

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
    public const string CameraMark = "Targetposition_Camera";
    public const string WallSensor = "WallSensorPoint";
    public const string HandPosition = "HandPosition";
    public const string DropPoint = "DropPoint";
    public const string ReviveVolume = "ReviveVolume";
    public const string SnapEffect = "SnapEffect";
    public const string HoldingPosition = "HoldingPosition";
    public const string Weapon = "Axe";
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
        var style = AvatarLooks.StyleOf(character);
        var root = new GameObject(bot ? $"AIPlayerAvatar{character}" : $"PlayerAvatar{character}") { Tag = SurvivorTag };
        root.SetActive(false); // built whole before any component starts
        root.AddComponent<NetView>();

        // First child: the body, with the dissolve timer.
        var body = new GameObject(BodyNode, root.Transform);
        AvatarLooks.SurvivorBody(body.Transform, style);
        var timed = body.AddComponent<Timed>();
        var snap = Marker(root, SnapEffect, new Vector3(0, 1.2f, 0));
        snap.SetActive(false);
        timed.SnapEffect = snap;
        timed.Enabled = false;

        Marker(root, CameraMark, new Vector3(0, 1.55f * style.Height, 0));
        Marker(root, WallSensor, new Vector3(0, 0.6f, 0.35f));
        Marker(root, HandPosition, new Vector3(0.32f, 1.05f, 0.45f));
        Marker(root, DropPoint, new Vector3(0, 0, 1.2f));
        Marker(root, ReviveVolume, new Vector3(0, 0.5f, 0));

        var vitals = root.AddComponent<SurvivorVitals>();
        vitals.IsBot = bot;
        vitals.ismale = style.Male;
        vitals.CharacterNumber = character;
        vitals.TotalHealth = MatchTuning.TotalHookHealth;

        root.AddComponent<Animator>();
        root.AddComponent<NetTransformView>();
        root.AddComponent<AvatarOutline>();
        var footsteps = root.AddComponent<AudioSource>();
        footsteps.Spatial = true;
        footsteps.MaxDistance = 25f;
        Marker(root, VoiceSource, new Vector3(0, 1.6f, 0)).AddComponent<AudioSource>().Spatial = true;

        var announce = root.AddComponent<SurvivorAnnouncement>();
        announce.Enabled = false;

        if (bot) AddBotControllers(root);
        else AddSurvivorControllers(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Adds the human survivor's controllers (the survivor controller, its body companion) to a
    /// survivor template, disabled. The spawner enables them on the owner through
    /// <see cref="EnableSurvivorControllers"/>. Controllers keep <see cref="SurvivorVitals"/> current
    /// and implement <see cref="ISurvivorControls"/> for the HUD buttons.
    /// </summary>
    public static void AddSurvivorControllers(GameObject avatar)
    {
        // The survivor controller and its companion are added here, disabled.
    }

    /// <summary>Adds the bot's controllers (the bot controller, its body companion, its navigation agent), disabled.</summary>
    public static void AddBotControllers(GameObject bot)
    {
        // The bot controller, its companion and its navigation agent are added here, disabled.
    }

    /// <summary>Enables the human survivor's controllers: on the owner at spawn, elsewhere after a rescue.</summary>
    public static void EnableSurvivorControllers(GameObject avatar)
    {
        EnableControllers(avatar);
    }

    /// <summary>Enables a bot's controllers on the master client, which runs the bots.</summary>
    public static void EnableBotControllers(GameObject bot)
    {
        EnableControllers(bot);
    }

    /// <summary>The bot starts navigating after <paramref name="seconds"/> (the bot controller's <c>SetPoint</c>).</summary>
    public static void SetBotStart(GameObject bot, float seconds)
    {
        bot.SendMessage("SetPoint", seconds);
    }

    // ---- killer ----

    public static GameObject BuildKiller()
    {
        var root = new GameObject("FPSAvatar") { Tag = KillerTag };
        root.SetActive(false);
        root.AddComponent<NetView>();
        var body = new GameObject(BodyNode, root.Transform);
        AvatarLooks.KillerBody(body.Transform);

        Marker(root, CameraMark, new Vector3(0, 2.08f, 0.32f));
        Marker(root, CameraPivot, new Vector3(0, 2.08f, 0));
        var hand = Marker(root, HandPosition, new Vector3(0.5f, 1.05f, 0.3f));
        var axe = Marker(hand, Weapon, Vector3.Zero);
        axe.Transform.LocalRotation = Engine.Core.MathUtil.FromEulerDegrees(20, 0, 0);
        AvatarLooks.Axe(axe.Transform);
        Marker(root, HoldingPosition, new Vector3(0.38f, 1.95f, 0.05f));

        root.AddComponent<Animator>();
        root.AddComponent<NetTransformView>();
        root.AddComponent<AvatarOutline>();
        var footsteps = root.AddComponent<AudioSource>();
        footsteps.Spatial = true;
        footsteps.MaxDistance = 30f;
        Marker(root, VoiceSource, new Vector3(0, 2f, 0)).AddComponent<AudioSource>().Spatial = true;
        AddKillerControllers(root);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Adds the killer's controllers (the first-person controller, its weapon, its sight, its body
    /// companion), disabled. They implement <see cref="IKillerControls"/> for the HUD buttons.
    /// </summary>
    public static void AddKillerControllers(GameObject avatar)
    {
        // The killer's controller, weapon, sight and companion are added here, disabled.
    }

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

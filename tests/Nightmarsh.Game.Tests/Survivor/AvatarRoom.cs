/*
 * Builds a connected multi-client match in which avatar controllers can be tested without the menu
 * or the real match scene. The constructor does the whole setup in order: register templates, add
 * the clients, connect and join them one by one, then have client 0 load scene 1, which the others
 * follow. Only then can SpawnSurvivor and SpawnKiller be used, since they need the camera and HUD
 * that BuildMatch creates on each client. They return the owner's component, and CopyOn finds the
 * matching one on another client through its view id.
 */
using System.Numerics;
using Nightmarsh.Content.Models;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Survivor;

/// <summary>
/// A room of several clients on a flat "Surface" ground with a HUD whose controls carry the match
/// names, a main camera with the camera rig, and avatars spawned from the controller templates.
/// Client 0 creates the room and is the master client.
/// </summary>
public sealed class AvatarRoom : IDisposable
{
    public const string SurvivorTemplate = "NetPrefab/PlayerAvatar0";
    public const string KillerTemplate = "NetPrefab/FPSAvatar";

    public GameRig Rig { get; } = new();
    public List<GameInstance> Clients { get; } = new();

    /// <summary>
    /// Needs at least one client, because client 0 loads the scene at the end, and at most five,
    /// the room's MaxPlayers. It returns once every client is in the match scene.
    /// </summary>
    public AvatarRoom(int clients = 2)
    {
        // The match's own templates, whose controller parts are the ones under test.
        Rig.Templates.Register(SurvivorTemplate, (p, r) => MatchTemplates.BuildSurvivor(0, bot: false));
        Rig.Templates.Register(KillerTemplate, (p, r) => MatchTemplates.BuildKiller());
        for (int i = 0; i < clients; i++)
        {
            var g = Rig.AddGame("c" + i, install: InstallScenes);
            Clients.Add(g);
        }
        // Each client finishes joining before the next one connects, so room "r" exists by the
        // time client 1 asks for it, and client 0 is its creator.
        for (int i = 0; i < clients; i++)
        {
            var c = Clients[i].Client();
            // Set before connecting, so that the LoadLevel call on client 0 below takes this
            // client along.
            c.FollowMasterScene = true;
            c.Connect();
            Rig.RunUntil(() => c.IsConnectedAndReady, $"client {i} connects");
            if (i == 0) c.CreateRoom("r", new RoomSetup { MaxPlayers = 5 });
            else c.JoinRoom("r");
            Rig.RunUntil(() => c.InRoom, $"client {i} is in the room");
            // As every game client does on joining; a member that never writes one is removed after 15 s.
            c.SetLocalPlayerProperties(new PropertyTable { [PlayerKeys.Spawn] = i + 1 });
        }
        Clients[0].Run(() => RoomService.LoadLevel(1));
        Rig.RunUntil(() => Clients.All(g => g.Scenes.ActiveSceneIndex == 1), "every client loads the match");
    }

    public GameInstance this[int i] => Clients[i];

    private static void InstallScenes(GameInstance g)
    {
        // Scene 0 needs only a placeholder object: it gives each client a scene to be in until the
        // match loads.
        g.Scenes.Register(0, _ => new GameObject("menu"));
        g.Scenes.Register(1, _ => BuildMatch());
        g.Run(() => g.Scenes.LoadScene(0));
    }

    /// <summary>Ground, HUD and camera rig of the test match scene.</summary>
    public static void BuildMatch()
    {
        var ground = new GameObject("Ground") { Tag = "Surface" };
        // The box is 1 high and centred at -0.5, so its top lies at height 0. It reaches from -80
        // to 320 on both x and z, and avatars must be spawned inside that.
        ground.Transform.Position = new Vector3(120, -0.5f, 120);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);

        var pivot = new GameObject("Camera pivot");
        var cam = new GameObject("Main Camera", pivot.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 1.2f, -4f);
        cam.AddComponent<Camera>();
        var rig = cam.AddComponent<ThirdPersonCameraController>();
        rig.Target = pivot.Transform;
        cam.AddComponent<CameraCollision>();

        var canvas = UiFactory.CreateCanvas("HUD");
        UiFactory.Add<Joystick>(canvas, HudControls.JoyStick_MovePlayer, Anchor.BottomLeft, new Vector2(160, -160), new Vector2(220, 220));
        UiFactory.Add<TouchPad>(canvas, HudControls.TouchPad_CameraMovement1, Anchor.Right, new Vector2(-320, 0), new Vector2(600, 700));
        // Each button is labelled with its own control name.
        foreach (var name in new[]
                 {
                     HudControls.Btn_TPSCrouchPlayer, HudControls.Btn_Jump, HudControls.Btn_TpsReviewPlayer, HudControls.Btn_Repair,
                     HudControls.Btn_StopArrow, HudControls.Btn_TPSFreePlayer, HudControls.Btn_TpsOpenGateOpen,
                     HudControls.Btn_FPSHitPlayer, HudControls.Btn_FPSPickPlayer, HudControls.Btn_FPSHangPlayer,
                 })
            UiFactory.Add<Button>(canvas, name).Label = name;
        var wiggle = UiFactory.Add<Panel>(canvas, HudControls.Btn_TpsWigglePanel);
        UiFactory.Add<Slider>(wiggle, HudControls.Slider_Wiggle);
        // The panel is switched off only after its slider has been added; the repair and slider
        // panels below follow the same order.
        wiggle.GameObject.SetActive(false);
        UiFactory.Add<Panel>(canvas, HudControls.Panel_GateOpenMenu);
        var repair = UiFactory.Add<Panel>(canvas, HudControls.Panel_RepairMenu);
        UiFactory.Add<Image>(repair, HudControls.Img_Circle);
        UiFactory.Add<Image>(repair, HudControls.Img_Arrow);
        repair.GameObject.SetActive(false);
        var slider = UiFactory.Add<Panel>(canvas, HudControls.Panel_SliderMenu);
        UiFactory.Add<Slider>(slider, HudControls.Gen_Slider_Fill).MaxValue = 100;
        slider.GameObject.SetActive(false);
        // These three start hidden, so a test that sees one shown knows that game code showed it.
        foreach (var hidden in new[] { HudControls.Btn_Jump, HudControls.Btn_StopArrow, HudControls.Btn_Repair })
            HudControls.Show(hidden, false);
    }

    /// <summary>Spawns a survivor owned by <paramref name="owner"/>, enables its controller there and waits for every copy.</summary>
    public ThirdPersonCharacterController SpawnSurvivor(int owner, Vector3 position, float yaw = 0)
    {
        // Everything up to the return runs as the owning client, so the template, HUD buttons and
        // camera used are that client's own.
        var g = Clients[owner];
        var tps = g.Run(() =>
        {
            var go = RoomService.Instantiate(SurvivorTemplate, position, MathUtil.FromEulerDegrees(0, yaw, 0))!;
            var t = go.GetComponent<ThirdPersonCharacterController>()!;
            // Controllers are enabled only on the owner's object; the copies built on other
            // clients do not pass through here.
            MatchTemplates.EnableSurvivorControllers(go);
            // The match controller's handlers: each HUD button calls one method of the local avatar.
            Bind(HudControls.Btn_TPSCrouchPlayer, t.CharacterCrouch);
            Bind(HudControls.Btn_Jump, t.Jump);
            // The camera rig comes from BuildMatch, so the match scene must be loaded first.
            // Avatar and camera are then linked both ways: the camera gets the player and target
            // position, the avatar gets the camera.
            var cam = ThirdPersonCameraController.TPS_Camera!;
            cam.Player = go.Transform;
            cam.CameraTargetPosition = t.Targetposition_Camera;
            t._Tcam = cam;
            return t;
        });
        int id = tps.PV!.ViewId;
        // After this wait CopyOn can look the avatar up on any client without finding null.
        Rig.RunUntil(() => Clients.All(c => c.Connection().Find(id) is not null), "every client builds the survivor");
        return tps;
    }

    public FirstPersonCharacterController SpawnKiller(int owner, Vector3 position, float yaw = 0)
    {
        var g = Clients[owner];
        var fps = g.Run(() =>
        {
            // The role is written before the avatar is created, so the owner already carries the
            // killer flag when its components come to life.
            g.Client().SetLocalPlayerProperties(RoomService.Props((PlayerKeys.IsKiller, Roles.KillerFlag)));
            var go = RoomService.Instantiate(KillerTemplate, position, MathUtil.FromEulerDegrees(0, yaw, 0))!;
            var f = go.GetComponent<FirstPersonCharacterController>()!;
            MatchTemplates.EnableKillerControllers(go);
            var cam = ThirdPersonCameraController.TPS_Camera!;
            cam.Player = go.Transform;
            // Set for the killer only; SpawnSurvivor leaves it as it is.
            cam.isFirstController = true;
            cam.CameraTargetPosition = f.Targetposition_Camera;
            f._Tcam = cam;
            return f;
        });
        int id = fps.PV!.ViewId;
        Rig.RunUntil(() => Clients.All(c => c.Connection().Find(id) is not null), "every client builds the killer");
        return fps;
    }

    /// <summary>
    /// Handlers are added, not replaced, so a second survivor spawned on the same client would
    /// answer the same buttons as the first. The button must already exist in the HUD, or the
    /// lookup fails here.
    /// </summary>
    private static void Bind(string button, Action handler) => HudControls.Widget<Button>(button)!.OnClick += handler;

    /// <summary>The copy of a networked object's component on another client.</summary>
    public T CopyOn<T>(int client, Component original) where T : Component =>
        Clients[client].Connection().Find(original.GameObject.GetComponent<NetView>()!.ViewId)!.GameObject.GetComponent<T>()!;

    public static Joystick Stick(GameInstance g) => g.Run(() => HudControls.Joystick!);

    public void Dispose() => Rig.Dispose();
}

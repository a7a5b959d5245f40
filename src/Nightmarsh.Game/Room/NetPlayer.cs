using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Templates;

namespace Nightmarsh.Game.Room;

/// <summary>
/// The per-player spawner of the match scene. On its owner only, it spawns the player's avatar by
/// role at the place the room fixed ("SpawnGroup", "Spawn"), switches on its controllers there and
/// points the camera rig at it.
/// </summary>
public sealed class NetPlayer : Behaviour
{
    /// <summary>The most recently created spawner of the current game instance.</summary>
    public static NetPlayer? _netPlayer => GameInstance.CurrentOrNull?.GetService<NetPlayer>();

    public NetView? PV;
    public GameObject? MyAvtar;

    protected override void Awake() => Instance.SetService(this);

    protected override void OnDestroy()
    {
        // A newer spawner replaces this one in the service slot when it awakes, so the slot is
        // cleared only while it still holds this object; otherwise a late destroy would drop the
        // newer one.
        if (Instance.GetService<NetPlayer>() == this) Instance.SetService<NetPlayer>(null);
    }

    /// <summary>
    /// The killer sees through his own eyes: his body is not drawn on his own screen (other
    /// clients see it), and his arms with the axe hang under the camera, moved by his body's animator.
    /// </summary>
    private static void FirstPersonView(GameObject killer, Transform camera)
    {
        var body = killer.Transform.FindDeep(MatchTemplates.BodyNode);
        if (body is not null)
            foreach (var r in body.GameObject.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true)) r.Enabled = false;
        var arms = Content.Models.HumanoidBuilder.BuildFirstPersonArms(camera);
        // Smaller and lower than the body's own arms, so the middle of the view stays clear; drawn over the scene.
        arms.Transform.LocalScale = new System.Numerics.Vector3(Match.MatchTuning.KillerArmsScale);
        arms.Transform.LocalPosition = Match.MatchTuning.KillerArmsOffset;
        foreach (var r in arms.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(includeInactive: true)) r.DrawnInFront = true;
        if (arms.GetComponent<Content.Rig.FirstPersonArmsRig>() is { } armsRig)
            armsRig.Source = body?.GameObject.GetComponent<Engine.Animation.Animator>();
    }

    protected override void Start()
    {
        PV = GetComponent<NetView>();
        if (!RoomService.InRoom) return;
        int s = PropertyValues.AsInt(RoomService.LocalPlayer.CustomProperties[PlayerKeys.Spawn]);
        int g = PropertyValues.AsInt(RoomService.CurrentRoom!.CustomProperties[RoomKeys.SpawnGroup]);
        if (PV is null || !PV.IsMine) return;
        var gs = GameSetup.GS;
        if (gs is null)
        {
            Instance.Log.Error("No match controller: the avatar cannot be placed");
            return;
        }
        var rig = ThirdPersonCameraController.TPS_Camera;
        var collision = CameraCollision._camCollision;
        bool survivor = Roles.IsSurvivorFlag(RoomService.LocalPlayer.CustomProperties[PlayerKeys.IsKiller]);
        if (survivor)
        {
            if (!gs.TrySpawnPlace(g, s, out var place))
            {
                Instance.Log.Error($"No survivor spawn point {s} in group {g}");
                return;
            }
            int chosen = TemplateNames.KnownCharacterOrFirst(RoomConnection.RecordOf(RoomService.LocalPlayer).CharacterNumber);
            // Two humans who chose the same character: the later one to join wears the first one free.
            int me = RoomService.LocalPlayer.ActorNumber;
            var survivors = RoomService.PlayerList.Where(p => Roles.IsSurvivorFlag(p.CustomProperties[PlayerKeys.IsKiller]))
                .Select(p => (p.ActorNumber, p.ActorNumber == me ? chosen : PropertyValues.AsInt(p.CustomProperties[PlayerKeys.CharacterNumber])));
            int character = DistinctCharacters.For(me, survivors);
            if (character < 0) character = chosen;
            if (character != chosen) Instance.Log.Info($"Character {chosen} is worn by a team-mate who joined first: this survivor wears {character}");
            MyAvtar = RoomService.Instantiate(TemplateNames.Survivor(character), place.Position, place.Rotation);
            if (MyAvtar is null) return;
            MatchTemplates.EnableSurvivorControllers(MyAvtar);
            var tps = MyAvtar.GetComponent<ThirdPersonCharacterController>();
            if (rig is not null)
            {
                rig.CameraTargetPosition = tps?.Targetposition_Camera ?? MyAvtar.Transform.FindDeep(MatchTemplates.CameraMark);
                rig.Player = MyAvtar.Transform;
                if (tps is not null) tps._Tcam = rig;
                rig.isFirstController = false;
            }
        }
        else
        {
            if (g < 0 || g >= gs.JsonSpawnPoint.Length)
            {
                Instance.Log.Error($"No killer spawn point {g}");
                return;
            }
            var place = gs.JsonSpawnPoint[g];
            MyAvtar = RoomService.Instantiate(TemplateNames.Killer, place.Position, place.Rotation);
            if (MyAvtar is null) return;
            MatchTemplates.EnableKillerControllers(MyAvtar);
            var fps = MyAvtar.GetComponent<FirstPersonCharacterController>();
            if (rig is not null)
            {
                if (fps is not null)
                {
                    fps._Tcam = rig;
                    fps._tcam_parent = rig.Transform.Parent;
                }
                rig.CameraTargetPosition = fps?.Targetposition_Camera ?? MyAvtar.Transform.FindDeep(MatchTemplates.CameraMark);
                rig.Player = MyAvtar.Transform;
                rig.isFirstController = true;
                FirstPersonView(MyAvtar, rig.Transform);
            }
        }
        if (collision is not null) collision.Player = MyAvtar;
        gs._Player = MyAvtar;
        Instance.Log.Info($"Spawned own avatar {MyAvtar.Name} (view {MyAvtar.GetComponent<NetView>()?.ViewId}) at group {g}, point {s}");
    }
}

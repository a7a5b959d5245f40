/*
 * Builds the match scene in code each time Build is called, keeping no state of its own. Register
 * files Build under index 1. Build places the marsh and the match objects first, then the
 * free-standing sound, camera and heartbeat objects, and then the GameSetup object, which takes
 * its spawn points, generators, hooks and gates from what MatchObjectsBuilder returned. That
 * object is switched on only after the HUD and the pause menu have been built, and the navigation
 * bake follows once the pieces stand.
 */
using System.Numerics;
using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Navigation;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Ambience;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Scenes;

/// <summary>
/// The match scene (build index 1): the marsh, its generators, hooks and gates, the spawn places,
/// the sound manager, the camera rig, the HUD and the match controller wired to all of them.
/// </summary>
public static class MatchScene
{
    public const int BuildIndex = 1;

    public static void Register(GameInstance instance) => instance.Scenes.Register(BuildIndex, Build);

    public static void Build(GameInstance instance)
    {
        MarshBuilder.Build(instance);
        var objects = MatchObjectsBuilder.Build();
        BuildSoundManager();
        BuildCameraRig();
        BuildHeartbeatPlayer();

        // The controller's object stays inactive until it is wired, so its setup sees every field.
        var setupObject = new GameObject("GameSetup");
        setupObject.SetActive(false);
        setupObject.Transform.Position = new Vector3(120, 0, 120);
        var view = setupObject.AddComponent<NetView>();
        view.ViewId = GameSetup.ViewIdInScene;
        setupObject.AddComponent<AudioSource>();
        var gs = setupObject.AddComponent<GameSetup>();
        setupObject.AddComponent<EndgameCollapse>();
        setupObject.AddComponent<HostHandOver>();
        // ToArray gives the controller arrays of its own, so changing the builder's lists
        // afterwards would not reach it. Any field added here has to be set above the
        // SetActive(true) call, or the controller starts without it.
        gs.SpawnPoint = objects.SpawnGroups.ToArray();
        gs.JsonSpawnPoint = objects.KillerSpawns.ToArray();
        gs.GeneratorPoint = objects.GeneratorPoint;
        gs._Generators = objects.Generators.ToArray();
        gs._Hooks = objects.Hooks.ToArray();
        gs.Gates = objects.Gates.ToArray();
        gs.BotsPositionParent = objects.BotsPositionParent;
        gs.TotalGen = MatchTuning.TotalGen;
        gs.Audio_HeartBeat = SoundLibrary.Heartbeats.ToArray();
        // The HUD is handed a controller whose fields are filled but which is still inactive, so
        // MatchHud.Build can read the wiring but not anything the controller works out once it is
        // switched on.
        MatchHud.Build(gs).AddComponent<TouchControlsReveal>();
        PauseMenu.Build();
        setupObject.SetActive(true);
        // Has to follow the two world builders, because solid pieces added after the bake are
        // missing from the walkable surface. The baked box reaches from y -1 to y 4 and NavMargin
        // past each side of the map.
        BakeNavigation(instance);
        instance.Log.Info($"Match scene built: {objects.Generators.Count} generators, {objects.Hooks.Count} hooks, {objects.Gates.Count} gates, {WorldBlocks.CountSolids(instance)} solid pieces");
    }

    /// <summary>The walkable surface of the marsh for the bots, baked from the solid pieces.</summary>
    public static NavSurface BakeNavigation(GameInstance instance) =>
        NavSurface.Bake(instance, new Aabb(new Vector3(-MatchTuning.NavMargin, -1, -MatchTuning.NavMargin),
                new Vector3(MatchTuning.MapSize + MatchTuning.NavMargin, 4, MatchTuning.MapSize + MatchTuning.NavMargin)),
            agentRadius: MatchTuning.SurvivorRadius, agentHeight: MatchTuning.SurvivorHeight, cellSize: MatchTuning.NavCellSize,
            layerMask: WorldBlocks.NavigationLayers);

    private static void BuildSoundManager()
    {
        // Unlike GameSetup this object is active from the start, so the clips arrive after the
        // component is added. AddRange appends, so the component must bring its own lists.
        var go = new GameObject("SoundManager");
        var sm = go.AddComponent<SoundManager>();
        sm.Male_Sound_playerHurt.AddRange(SoundLibrary.Hurt(true));
        sm.Female_Sound_playerHurt.AddRange(SoundLibrary.Hurt(false));
        sm.Male_Sound_PlayerOnHook.AddRange(SoundLibrary.Screams(true));
        sm.Female_Sound_PlayerOnHook.AddRange(SoundLibrary.Screams(false));
        sm.Male_Sound_PlayerAfterHook.AddRange(SoundLibrary.AfterHook(true));
        sm.Female_Sound_PlayerAfterHook.AddRange(SoundLibrary.AfterHook(false));
    }

    /// <summary>The camera rig: a pivot that follows the local avatar, the main camera behind it.</summary>
    private static void BuildCameraRig()
    {
        var pivot = new GameObject("CameraRig");
        pivot.Transform.Position = new Vector3(120, 2, 120);
        var cam = new GameObject("Main Camera", pivot.Transform);
        // The offset is relative to the pivot: with the pivot at (120, 2, 120) and not turned, the
        // camera starts at (120, 3.1, 115.8).
        cam.Transform.LocalPosition = new Vector3(0, 1.1f, -4.2f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 62f;
        camera.FarClip = 200f;
        cam.AddComponent<AudioListener>();
        var rig = cam.AddComponent<ThirdPersonCameraController>();
        rig.Target = pivot.Transform;
        cam.AddComponent<CameraCollision>();
    }

    private static void BuildHeartbeatPlayer()
    {
        var go = new GameObject("HeartBeat");
        var src = go.AddComponent<AudioSource>();
        // A non-spatial source is heard the same wherever the listener stands, so this object
        // needs no position.
        src.Spatial = false;
        go.AddComponent<AudioHandler>();
    }
}

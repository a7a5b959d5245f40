using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Models;
using Nightmarsh.Desktop.Game;
using Nightmarsh.Desktop.Hosting;
using Nightmarsh.Desktop.Platform;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Lobby;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Scenes;
using Nightmarsh.Game.World;

namespace Nightmarsh.Bench;

/// <summary>
/// What the render bench draws: a game instance with its window, brought to the scene to measure, and
/// what moves in it from frame to frame.
/// </summary>
internal sealed class RenderBenchStage : IDisposable
{
    /// <summary>How long, in game time, the menu may take to reach a screen before the bench gives up.</summary>
    private const int ReachFrameLimit = 60 * 60;

    private readonly IDisposable? installed;
    private readonly Action<float> beforeFrame;

    private RenderBenchStage(GameInstance game, WindowFrontEnd window, IDisposable? installed, Action<float> beforeFrame)
    {
        Game = game;
        Window = window;
        this.installed = installed;
        this.beforeFrame = beforeFrame;
    }

    public GameInstance Game { get; }
    public WindowFrontEnd Window { get; }

    /// <summary>Moves the scene's scripted parts to game time <paramref name="t"/> (nothing in the menu scenes: they move by themselves).</summary>
    public void BeforeFrame(float t) => beforeFrame(t);

    public static RenderBenchStage Open(RenderBenchScene scene, RenderBenchOptions options) => scene switch
    {
        RenderBenchScene.Match => OpenMatch(options),
        RenderBenchScene.Menu => OpenMenu(options, toRoster: false),
        RenderBenchScene.Roster => OpenMenu(options, toRoster: true),
        _ => throw new ArgumentOutOfRangeException(nameof(scene)),
    };

    public void Dispose()
    {
        Window.Dispose();
        installed?.Dispose();
    }

    // ---------------------------------------------------------------- the match

    /// <summary>Every wall, tree, prop, generator, hook and gate of the match map, five bodies walking, a survivor's camera.</summary>
    private static RenderBenchStage OpenMatch(RenderBenchOptions options)
    {
        var game = new GameInstance("render-bench", seed: 7);
        var window = OpenWindow(game, options);
        GameObject camera = null!;
        var bodies = new List<GameObject>();
        game.Run(() =>
        {
            MarshBuilder.Build(game);
            MatchObjectsBuilder.Build();
            for (int i = 0; i < 4; i++) bodies.Add(HumanoidBuilder.BuildSurvivor(i));
            bodies.Add(HumanoidBuilder.BuildKiller());
            foreach (var b in bodies) b.GetComponent<Animator>()!.SetFloat(AnimationParameters.Ver, 1f);
            camera = new GameObject("Main Camera");
            camera.AddComponent<Camera>();
        });
        return new RenderBenchStage(game, window, null, t => game.Run(() => Walk(bodies, camera, t)));
    }

    /// <summary>The bodies walk a circle round the map's middle; the camera follows the first over its shoulder.</summary>
    private static void Walk(List<GameObject> bodies, GameObject camera, float t)
    {
        var centre = new Vector3(120, 0, 120);
        for (int i = 0; i < bodies.Count; i++)
        {
            float a = t * 0.25f + i * 0.45f;
            var at = centre + new Vector3(MathF.Cos(a) * 18f, 0, MathF.Sin(a) * 18f);
            bodies[i].Transform.Position = at;
            bodies[i].Transform.Rotation = MathUtil.LookRotation(new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)), new Vector3(0, 1, 0));
        }
        var lead = bodies[0].Transform;
        camera.Transform.Position = lead.Position - lead.Forward * 4f + new Vector3(0, 2.4f, 0);
        camera.Transform.LookAt(lead.Position + new Vector3(0, 1.4f, 0) + lead.Forward * 3f);
    }

    // ---------------------------------------------------------------- the menu and the roster

    /// <summary>
    /// The game as the program starts it (room service inside the process, the menu scene), stepped until
    /// the main menu is up; for the roster, a killer's quick match then, until the room's four bots stand on
    /// the jetty beside the killer. Nobody presses ready, so the room stays on the roster.
    /// </summary>
    private static RenderBenchStage OpenMenu(RenderBenchOptions options, bool toRoster)
    {
        // The program makes its clips in the background while the menu shows; made here first, they stay out of the figures.
        Nightmarsh.Content.Sound.SoundLibrary.WarmUp();
        var game = new GameInstance("render-bench", seed: 7);
        var installed = GameInstaller.Install(game, new DesktopOptions());
        WindowFrontEnd? window = null;
        try
        {
            window = OpenWindow(game, options);
            game.Scenes.LoadScene(MenuScene.BuildIndex);
            StepUntil(game, window, "main menu", () =>
                RoomService.IsConnectedAndReady && NetLobby.lobby?.Panel_MainMenu is { ActiveInHierarchy: true });
            if (toRoster)
            {
                if (!game.Run(() => game.Ui.Click("Btn_QuickKiller"))) throw new InvalidOperationException("The main menu has no killer's quick match button to click.");
                StepUntil(game, window, "roster with four bots and the killer", RosterIsFull);
            }
            return new RenderBenchStage(game, window, installed, _ => { });
        }
        catch
        {
            window?.Dispose();
            installed.Dispose();
            throw;
        }
    }

    private static bool RosterIsFull() =>
        NetLobby.lobby?.Panel_PlayerList is { ActiveInHierarchy: true }
        && LobbyCharacters.lobbyCharacters is { } stage
        && stage._lobbyPlayers.Count > 0
        && stage._lobbyPlayers.All(slot => slot.ActiveInHierarchy)
        && stage._lobbbyKillers is { ActiveInHierarchy: true };

    /// <summary>Steps and draws frames of 1/60 s until <paramref name="reached"/> holds inside the instance.</summary>
    private static void StepUntil(GameInstance game, WindowFrontEnd window, string what, Func<bool> reached)
    {
        for (int frame = 0; frame < ReachFrameLimit; frame++)
        {
            if (game.Run(reached)) return;
            window.FeedInput(game);
            game.Step(1f / 60f);
            window.Present(game, null);
        }
        var last = game.Log.Lines.TakeLast(8).Select(l => "    " + l.Text);
        throw new InvalidOperationException($"The {what} did not show within {ReachFrameLimit / 60} s of game time; the game's last log lines:{Environment.NewLine}{string.Join(Environment.NewLine, last)}");
    }

    private static WindowFrontEnd OpenWindow(GameInstance game, RenderBenchOptions options)
    {
        var window = new WindowFrontEnd(game, options.RenderScale);
        if (options.Size is { } s) Raylib_cs.Raylib.SetWindowSize(s.Width, s.Height);
        // For this run only: the player's stored choice is left as it is.
        if (options.Quality is { } q) window.Quality = Nightmarsh.Desktop.Rendering.RenderQuality.For(q);
        return window;
    }
}

/*
 * Runs a self-playing show: Install registers Build for the first scene, and Build lays out the
 * night ground, a swaying camera with sound and a GalleryDirector. The director's Update adds up
 * frame time until the current showcase's Seconds have passed, then steps Index, and Show swaps
 * the objects and re-aims the camera. Index must lie within GalleryItems.All before the first
 * Update, which uses it unchecked.
 */
using System.Numerics;
using Nightmarsh.Content.Looks;
using Nightmarsh.Content.Models;
using Nightmarsh.Desktop.Hosting;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Desktop.Gallery;

/// <summary>
/// The gallery scene: a patch of night marsh under the moon where the showcases of
/// <see cref="GalleryItems"/> follow one another, while every sound plays once in turn.
/// </summary>
public static class GalleryScene
{
    /// <summary>
    /// DesktopHost loads scene 0 first and registers its demo scene only if 0 is still free, so
    /// taking this index puts the gallery first.
    /// </summary>
    public const int BuildIndex = 0;

    /// <summary>A desktop host installer: the gallery becomes the first scene.</summary>
    public static void Install(GameInstance instance, DesktopOptions options) =>
        instance.Scenes.Register(BuildIndex, i => Build(i, options.GalleryItem));

    /// <summary>Reads a showcase number for --gallery-item.</summary>
    public static int ParseItem(string value)
    {
        int last = GalleryItems.All.Count - 1;
        // NumberStyles.None admits digits only, so a sign or space fails and n cannot be negative;
        // just the upper bound needs a test. With last = 11, "11" passes while "12" and "-1"
        // throw.
        if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || n > last)
            throw new FormatException($"'{value}' is not a showcase number from 0 to {last}");
        return n;
    }

    public static void Build(GameInstance instance, int firstItem)
    {
        NightLook.Apply(instance.Environment);
        NightLook.CreateMoon();
        var floor = SceneryModels.BuildGroundTile(SurfaceZone.Dirt, 60f);
        floor.Name = "GalleryFloor";

        var camera = new GameObject("GalleryCamera");
        camera.AddComponent<Camera>().FieldOfView = 55f;
        camera.AddComponent<CameraSway>();
        var listener = camera.GetComponent<AudioListener>() ?? camera.AddComponent<AudioListener>();
        _ = listener;
        var audio = camera.AddComponent<AudioSource>();
        audio.Spatial = false;
        camera.AddComponent<SoundReel>();

        var director = new GameObject("GalleryDirector").AddComponent<GalleryDirector>();
        director.Camera = camera.GetComponent<CameraSway>();
        // GalleryItem has a public setter that checks nothing, so the range is enforced again
        // here.
        director.Index = Math.Clamp(firstItem, 0, GalleryItems.All.Count - 1);
    }
}

/// <summary>Shows the showcases one after another, building each and removing the one before.</summary>
internal sealed class GalleryDirector : Behaviour
{
    private GameObject? current;
    private float shownFor;
    /// <summary>
    /// False until the first Update, which therefore shows the starting showcase at once, without
    /// waiting or advancing.
    /// </summary>
    private bool started;

    public CameraSway? Camera { get; set; }
    public int Index { get; set; }

    protected override void Update()
    {
        shownFor += Instance.Clock.DeltaTime;
        if (started && shownFor < GalleryItems.All[Index].Seconds) return;
        // Wraps to the start: with 12 showcases, 11 becomes (11 + 1) % 12 = 0.
        if (started) Index = (Index + 1) % GalleryItems.All.Count;
        started = true;
        shownFor = 0f;
        Show(GalleryItems.All[Index]);
    }

    private void Show(GalleryItem item)
    {
        current?.Destroy();
        current = new GameObject("Showcase " + Index);
        // Reapplied for each showcase, and before SetNight, so that a MatchNight item's settings
        // come last.
        NightLook.Apply(Instance.Environment);
        if (item.MatchNight) Nightmarsh.Game.World.MarshBuilder.SetNight(Instance);
        item.Build(current.Transform);
        if (Camera is not null)
        {
            if (Camera.GetComponent<Camera>() is { } lens) lens.FieldOfView = item.FieldOfView;
            Camera.From = item.CameraFrom;
            Camera.At = item.CameraAt;
            Camera.Transform.Position = item.CameraFrom;
            Camera.Transform.LookAt(item.CameraAt);
        }
        Instance.Log.Info($"Gallery {Index}/{GalleryItems.All.Count - 1}: {item.Name}");
    }
}

using System.Numerics;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Desktop.Demo;

/// <summary>A glowing volume: walking into it changes the sign's text and plays a tone.</summary>
public sealed class DemoTrigger : Behaviour
{
    public const string IdleText = "Find the lit doorway";
    public const string InsideText = "You found the doorway";

    private bool inside;

    public Vector3 Size { get; set; } = new(2f, 2f, 2f);
    public string Text { get; private set; } = IdleText;
    public int Entries { get; private set; }
    /// <summary>The label that shows <see cref="Text"/>.</summary>
    public Nightmarsh.Engine.UI.Label? Sign { get; set; }

    public static GameObject Create(Vector3 at)
    {
        var go = DemoScene.Box("Doorway trigger", at, new Vector3(2f, 2f, 2f),
            new Material("trigger glow", new Color(0.35f, 0.9f, 0.6f, 0.16f)) { Unlit = true });
        var source = go.AddComponent<AudioSource>();
        source.Clip = ToneClip.Make("doorway tone", 660f, 0.6f);
        source.Volume = 0.7f;
        go.AddComponent<DemoTrigger>();
        return go;
    }

    protected override void Update()
    {
        var player = Instance.FindWithTag("Player");
        if (player is null) return;
        var local = player.Transform.Position + new Vector3(0, 0.9f, 0) - Transform.Position;
        bool nowInside = MathF.Abs(local.X) <= Size.X / 2 && MathF.Abs(local.Y) <= Size.Y / 2 && MathF.Abs(local.Z) <= Size.Z / 2;
        if (nowInside == inside) return;
        inside = nowInside;
        Text = inside ? InsideText : IdleText;
        if (Sign is not null)
        {
            Sign.Text = Text;
            Sign.Color = inside ? new Color(1f, 0.78f, 0.4f) : new Color(0.6f, 0.95f, 0.7f);
        }
        var r = GetComponent<MeshRenderer>();
        if (r is not null) r.Material.Color = inside ? new Color(1f, 0.75f, 0.3f, 0.22f) : new Color(0.35f, 0.9f, 0.6f, 0.16f);
        if (!inside) return;
        Entries++;
        Instance.Log.Info($"Demo trigger entered: {Text}");
        GetComponent<AudioSource>()?.Play();
    }
}

/// <summary>A short sine tone with a soft attack and decay.</summary>
public static class ToneClip
{
    public static AudioClip Make(string name, float frequency, float seconds, int sampleRate = 22050)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            float envelope = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 6f);
            samples[i] = 0.5f * envelope * (MathF.Sin(MathF.Tau * frequency * t) + 0.3f * MathF.Sin(MathF.Tau * frequency * 1.5f * t));
        }
        return new AudioClip(name, samples, sampleRate);
    }
}

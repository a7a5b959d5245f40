/*
 * Detects the player entering and leaving a translucent box and reports it through the sign, the
 * glow colour, a log line and a tone. Create assembles the object with its trigger collider and a
 * clip from ToneClip, which computes the samples itself. Enter and exit events share a count of
 * player colliders, and SetInside runs when that count leaves zero or comes back to it.
 */
using System.Numerics;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Desktop.Demo;

/// <summary>A glowing volume: walking into it changes the sign's text and plays a tone.</summary>
public sealed class DemoTrigger : Behaviour
{
    public const string IdleText = "Find the lit doorway";
    public const string InsideText = "You found the doorway";

    private int playerPartsInside;
    public string Text { get; private set; } = IdleText;
    public int Entries { get; private set; }
    /// <summary>The label that shows <see cref="Text"/>.</summary>
    public Nightmarsh.Engine.UI.Label? Sign { get; set; }

    public static GameObject Create(Vector3 at)
    {
        var go = DemoScene.Shape(Mesh.Cube, "Doorway trigger", at, new Vector3(2f, 2f, 2f),
            new Material("trigger glow", new Color(0.35f, 0.9f, 0.6f, 0.16f)) { Unlit = true });
        go.AddComponent<BoxCollider>().IsTrigger = true;
        var source = go.AddComponent<AudioSource>();
        source.Clip = ToneClip.Make("doorway tone", 660f, 0.6f);
        source.Volume = 0.7f;
        go.AddComponent<DemoTrigger>();
        return go;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        // Counts colliders, not characters: with two on the player, the first entry moves 0 to 1
        // and fires, the second is silent, and leaving takes effect only when both are out.
        if (playerPartsInside++ == 0) SetInside(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        if (--playerPartsInside <= 0)
        {
            // Clamped so that an exit without a matching enter can't leave -1 behind, which would
            // make the next entry go unnoticed.
            playerPartsInside = 0;
            SetInside(false);
        }
    }

    private static bool IsPlayer(Collider c) => c.GameObject.CompareTag("Player");

    private void SetInside(bool inside)
    {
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
            // Rises over the first 10 ms while exp(-6t) pulls it down, to about 0.03 after 0.6 s.
            // The two sines sum to 1.3 at most, so with the 0.5 factor samples stay within 0.65.
            float envelope = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 6f);
            samples[i] = 0.5f * envelope * (MathF.Sin(MathF.Tau * frequency * t) + 0.3f * MathF.Sin(MathF.Tau * frequency * 1.5f * t));
        }
        return new AudioClip(name, samples, sampleRate);
    }
}

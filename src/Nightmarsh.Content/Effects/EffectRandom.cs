using Nightmarsh.Engine.Timing;

namespace Nightmarsh.Content.Effects;

/// <summary>
/// Random sources for effects, derived from the instance's seed and the effect's name, so an effect
/// plays the same way for the same seed without drawing from the game's own random sequence.
/// </summary>
public static class EffectRandom
{
    public static GameRandom For(int instanceSeed, string name, int salt = 0)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            h ^= (uint)instanceSeed; h *= 16777619;
            h ^= (uint)salt; h *= 16777619;
            return new GameRandom((int)h);
        }
    }
}

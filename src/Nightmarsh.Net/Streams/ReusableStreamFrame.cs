namespace Nightmarsh.Net;

/// <summary>
/// One stream frame that received samples are decoded into, one after the other, so receiving streams allocates
/// nothing: the frame keeps one float and one boolean array per parameter count. Listeners get it lent for the call.
/// </summary>
public sealed class ReusableStreamFrame
{
    private readonly float[]?[] _floats = new float[NetLimits.MaxStreamFloats + 1][];
    private readonly bool[]?[] _bools = new bool[NetLimits.MaxStreamBools + 1][];
    public StreamFrame Frame { get; } = new();

    /// <summary>Sets the parameter counts of the next sample; the arrays' old contents are overwritten by the decoder.</summary>
    public void Shape(int floats, int bools)
    {
        Frame.Floats = floats == 0 ? Array.Empty<float>() : _floats[floats] ??= new float[floats];
        Frame.Bools = bools == 0 ? Array.Empty<bool>() : _bools[bools] ??= new bool[bools];
    }
}

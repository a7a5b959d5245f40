namespace Nightmarsh.Engine.Animation;

/// <summary>Kinds of named animation parameters.</summary>
public enum AnimatorParameterType
{
    Bool,
    Float,
    Int,
    /// <summary>A bool that a transition consumes when it fires.</summary>
    Trigger,
}

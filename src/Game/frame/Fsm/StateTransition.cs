namespace Vantor;

/// <summary>How a change treats the routines of a change already under way.</summary>
public enum StateTransition
{
    Safe = 0,
    Overwrite = 1,
}

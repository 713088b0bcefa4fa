namespace RoboTidy.Game;

/// <summary>The active-job flags of a room controller, by job.</summary>
public enum JobFlag
{
    Broom,
    Plas,
    Wiper,
    Brush1,
    Brush2,
    Brush3,
    Vicume,
}

/// <summary>The five tools of the tool panel, in the order the panel return and the routines test them.</summary>
public enum Tool
{
    Broom,
    Plas,
    Wiper,
    Brush,
    Vicume,
}

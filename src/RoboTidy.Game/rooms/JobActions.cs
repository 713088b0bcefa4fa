namespace RoboTidy.Game;

/// <summary>What one completion or routine action does.</summary>
public enum ActionKind
{
    /// <summary>Play the audio source on the named object.</summary>
    Play,

    /// <summary>Stop the audio source on the named object.</summary>
    Stop,

    /// <summary>Play the particle effect on the named object.</summary>
    Burst,

    /// <summary>Rotate "robort_hand" back to rest: (0, 0, 0), delay 1, time 1, local.</summary>
    HandReset,

    /// <summary>Move the robot ("rebort" by name, or the controller's robot field) to (X, Y, 0) in its parent space.</summary>
    MoveRobot,

    /// <summary>Rotate the controller's working hand to (0, 0, Z).</summary>
    RotateHand,

    /// <summary>Rotate the named object to local angles (X, Y, Z).</summary>
    RotateObject,

    /// <summary>Disable the sprite renderer of the named object.</summary>
    HideSprite,

    /// <summary>Enable the sprite renderer of the named object.</summary>
    ShowSprite,

    /// <summary>Set an active-job flag of the controller to Value.</summary>
    SetFlag,
}

/// <summary>
/// One action of a job's completion or of a routine step. Moves and rotations are tween requests with the given
/// delay (1 s unless said), a time of 1 s, in local space, with an optional completion callback on the room
/// controller's object. <see cref="ByName"/> moves the object named "rebort" instead of the robot field.
/// </summary>
public readonly record struct JobAction(
    ActionKind Kind,
    string? Name = null,
    float X = 0,
    float Y = 0,
    float Z = 0,
    float Delay = 1f,
    string? Callback = null,
    JobFlag Flag = JobFlag.Broom,
    bool Value = false,
    bool ByName = false)
{
    public static JobAction Play(string name) => new(ActionKind.Play, name);

    public static JobAction Stop(string name) => new(ActionKind.Stop, name);

    public static JobAction Burst(string name) => new(ActionKind.Burst, name);

    public static readonly JobAction HandReset = new(ActionKind.HandReset);

    /// <summary>A routine move of the robot: delay 1, time 1, no callback.</summary>
    public static JobAction Move(float x, float y) => new(ActionKind.MoveRobot, X: x, Y: y);

    /// <summary>"Robot on to (x, y) after d, then C": the object named "rebort", with a callback on the controller.</summary>
    public static JobAction RobotOn(float x, float y, float delay, string callback) =>
        new(ActionKind.MoveRobot, X: x, Y: y, Delay: delay, Callback: callback, ByName: true);

    public static JobAction Rotate(float z) => new(ActionKind.RotateHand, Z: z);

    public static JobAction RotateObject(string name, float z) => new(ActionKind.RotateObject, name, Z: z);

    public static JobAction HideSprite(string name) => new(ActionKind.HideSprite, name);

    public static JobAction ShowSprite(string name) => new(ActionKind.ShowSprite, name);

    public static JobAction Set(JobFlag flag, bool value) => new(ActionKind.SetFlag, Flag: flag, Value: value);
}

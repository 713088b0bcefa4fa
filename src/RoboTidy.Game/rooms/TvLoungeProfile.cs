/*
 * Describes room 4 as one shared table of data that other code plays. RoutinePlayer.Main picks the
 * selected tool's row from Tools by the enum's integer value, so the rows must keep that order.
 * The brush works in three stages: the Brush1 and Brush2 jobs send the robot on with the names
 * movetodirt2 and movetodirt3, and DirtTwo and DirtThree lower the previous spot's flag before
 * raising the next.
 */
using static RoboTidy.Game.JobAction;
using static RoboTidy.Game.Jobs;
using static RoboTidy.Game.Steps;

namespace RoboTidy.Game;

/// <summary>The TV lounge's table. Its repair job ends inside its routine; completing it asks for the placement video.</summary>
public static class TvLoungeProfile
{
    /// <summary>
    /// For room 4, ShouldStoreProgress accepts a stored value of 2 but refuses 3. Step counts fix
    /// where a tool stops: the broom's eight swings end on odd index 7, so at angle 0, and the
    /// wiper's 19 moves end on index 18, where 18 % 4 = 2 gives (-132, -55).
    /// </summary>
    public static readonly RoomProfile Instance = new(
        Number: 4,
        NextScene: SceneNames.MainMenu,
        ProgressOnlyUpToTwo: true,
        PlacementVideoAtEnd: true,
        ResetStageCounters: static g =>
        {
            // Drag raises every room's dustbin counter on each dustbin drop and opens a stage only
            // when the count equals its set value, so a count left from earlier play could open it
            // early or miss it.
            g.tvlounge_dustbinobject_count = 0;
            g.tvlounge_small_dustbinobject_count = 0;
        },
        ButtonsDisabledAtStart: new[] { "sceneri", "lamp" },
        Jobs: new[]
        {
            Job(JobFlag.Broom, Sprites("net", "net1"), Fast, "net",
                HandReset, Burst("Gud7"), Play("s_cmpl"), Stop("Spunch_S"), Leave, Stop("Robot1")),
            Job(JobFlag.Wiper, Sprites("water_floor", "water_floor1"), Slow, "water_floor1",
                Stop("wipersound"), Burst("Gud6"), Play("s_cmpl"), Leave, Stop("Robot1")),
            Job(JobFlag.Brush1, Sprites("dirt5"), Fast, "dirt5",
                Burst("Gud3"), Play("s_cmpl"), RobotOn(-107.1f, 112.9f, 2, "movetodirt2")),
            Job(JobFlag.Brush2, Sprites("dirt", "dirt1"), Fast, "dirt1",
                Play("s_cmpl"), Burst("Gud4"), RobotOn(458, 146, 2, "movetodirt3")),
            Job(JobFlag.Brush3, Sprites("dirt3", "dirt4"), Fast, "dirt4",
                Stop("dirtbrush"), Play("s_cmpl"), Burst("Gud5"), Stop("Robot1"), Leave),
            Job(JobFlag.Vicume, Sprites("dirt_floor"), Slow, "dirt_floor",
                Stop("vacuum cleaner"), Play("s_cmpl"), Burst("Gud6"), Leave, Stop("Robot1")),
        },
        Routines: new RoomRoutines(
            Tools: new[]
            {
                new ToolRoutine(Tool.Broom, JobFlag.Broom, false, -39.2f, 61.2f, 1f, Swings(8, 32.76f, 0f, "Spunch_S")),
                new ToolRoutine(Tool.Plas, JobFlag.Plas, false, 464, 109, 1f, new[]
                {
                    new RoutineStep(new[] { HideSprite("mirrior_brok"), RobotOn(812, 5, 2, "comebackpanal"), Burst("Gud8"), Stop("Robot1") }, 0f),
                }),
                new ToolRoutine(Tool.Wiper, JobFlag.Wiper, false, -181, -142, 1f, Moves("wipersound", 1,
                    Cycle(19, (-64, -89), (-187, -96), (-132, -55), (-181, -142)))),
                new ToolRoutine(Tool.Brush, JobFlag.Brush1, true, -372, -144, 1f, Moves("dirtbrush", 0,
                    Cycle(9, (-299, -141), (-372, -144)))),
                new ToolRoutine(Tool.Vicume, JobFlag.Vicume, false, -101, -135, 1f, Moves("vacuum cleaner", 0,
                    (402, -137), (-11, -105), (421, -108), (28, -81), (310, -69), (-1, -43), (304, -55),
                    (-11, -105), (421, -108), (28, -81), (310, -69), (-1, -43), (304, -55))),
            },
            DirtTwo: SecondSpot(Swings(8, 27.69f, 0f, "dirtbrush", 1)),
            DirtThree: ThirdSpot(Moves("dirtbrush", 1, Cycle(10, (115, 146), (456, 146))))));
}

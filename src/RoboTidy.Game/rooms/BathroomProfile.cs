/*
 * Holds the bathroom as data only, in the shapes that RoomController and RoutinePlayer run. A
 * ToolRoutine and a FadeJob are tied by the JobFlag they share: while that flag is set the job's
 * sprites lose alpha each frame, and its completion then sends the robot off to comebackpanal,
 * which clears the selected tool and adds one to the finished count. The room completes when that
 * count is 5: four jobs here end in Leave, and the broom, which has no fade job and a null flag,
 * supplies the fifth return.
 */
using static RoboTidy.Game.JobAction;
using static RoboTidy.Game.Jobs;
using static RoboTidy.Game.Steps;

namespace RoboTidy.Game;

/// <summary>The bathroom's table: its fade jobs and the robot's routines. The broom job ends through the broom's contacts.</summary>
public static class BathroomProfile
{
    /// <summary>
    /// Brushing is a chain of three jobs under one tool. Once dirt5 has faded, Brush1's completion
    /// moves the robot to (-107.1, 112.9) after 2 seconds and calls movetodirt2, which starts
    /// DirtTwo; Brush2 leads on to DirtThree through movetodirt3. Brush3 alone of the three ends in
    /// Leave, so the brush is counted once.
    /// </summary>
    public static readonly RoomProfile Instance = new(
        Number: 1,
        NextScene: SceneNames.Selection,
        ProgressOnlyUpToTwo: false,
        PlacementVideoAtEnd: false,
        ResetStageCounters: static g =>
        {
            // Clears the bathroom's own counts on the object passed in. The count of finished
            // tools is a separate field, counter, which RoomController.Start sets to 0.
            g.dustbinobject_count = 0;
            g.shelfobject_count = 0;
        },
        ButtonsDisabledAtStart: Array.Empty<string>(),
        Jobs: new[]
        {
            Job(JobFlag.Plas, Sprites("water_sink", "tap_water"), Fast, "tap_water",
                HandReset, Burst("Gud2"), Play("s_cmpl"), Stop("screwdriver"), Leave, Stop("Robot1")),
            Job(JobFlag.Wiper, Sprites("water_floor", "water_floor1"), Fast, "water_floor1",
                Stop("wipersound"), Burst("Gud6"), Play("s_cmpl"), Leave, Stop("Robot1")),
            Job(JobFlag.Brush1, Sprites("dirt5"), Fast, "dirt5",
                Burst("Gud3"), Play("s_cmpl"), Stop("dirtbrush"), RobotOn(-107.1f, 112.9f, 2, "movetodirt2")),
            Job(JobFlag.Brush2, Sprites("dirt", "dirt1"), Fast, "dirt1",
                Play("s_cmpl"), Burst("Gud4"), Stop("dirtbrush"), RobotOn(114, -10, 2, "movetodirt3")),
            Job(JobFlag.Brush3, Sprites("dirt3", "dirt4"), Fast, "dirt4",
                Play("s_cmpl"), Burst("Gud5"), Stop("dirtbrush"), Leave, Stop("Robot1")),
            Job(JobFlag.Vicume, Sprites("dirt_floor"), Slow, "dirt_floor",
                Stop("vacuum cleaner"), Play("s_cmpl"), Burst("Gud6"), Leave, Stop("Robot1")),
        },
        Routines: new RoomRoutines(
            Tools: new[]
            {
                new ToolRoutine(Tool.Broom, null, false, -26, 88, 2f, Swings(8, -5.93f, 26.21f)),
                new ToolRoutine(Tool.Plas, JobFlag.Plas, false, -286, 43, 1f, Swings(14, 0.73f, 2.45f, "screwdriver")),
                new ToolRoutine(Tool.Wiper, JobFlag.Wiper, false, -66, -165, 1f, Moves("wipersound", 0,
                    (451, -81), (-18, -120), (426, -47), (-41, -102), (370, -37), (-18, -120), (426, -47), (-41, -102),
                    (370, -37), (-66, -165), (451, -81), (-18, -120), (426, -47), (-66, -165), (451, -81))),
                new ToolRoutine(Tool.Brush, JobFlag.Brush1, true, -353, -105, 1f, Swings(8, 27.69f, 0f, "dirtbrush", 1)),
                new ToolRoutine(Tool.Vicume, JobFlag.Vicume, false, -73, -133, 1f, Moves("vacuum cleaner", 0,
                    (557, -119), (-32, -92), (464, -75), (37, -56), (464, -42), (60, -25), (411, -22), (56, 6),
                    (439, -67), (7, -118), (502, -106), (93, -54), (416, -115))),
            },
            DirtTwo: SecondSpot(Swings(8, 27.69f, 0f, "dirtbrush", 1)),
            DirtThree: ThirdSpot(Moves("dirtbrush", 1,
                (501, -10), (106, -62), (484, -80), (175, -80), (492, -80), (113, -27), (489, -27), (113, -27)))));
}

/*
 * Describes the bedroom's cleaning as fade jobs and robot routines, with no logic beyond the
 * counter reset. For most tools the routine moves the robot while the job with the same flag fades
 * the dirt, and the job's completion ends in Leave, whose callback comebackpanal counts the tool.
 * The Plas flag has no fade job, so its routine must request that return itself. With the Leave of
 * Broom, Wiper, Brush3 and Vicume, this gives the five returns that complete the room.
 */
using static RoboTidy.Game.JobAction;
using static RoboTidy.Game.Jobs;
using static RoboTidy.Game.Steps;

namespace RoboTidy.Game;

/// <summary>The bedroom's table. Its repair job straightens the mirror and ends inside its own routine.</summary>
public static class BedroomProfile
{
    /// <summary>
    /// The Plas routine's first move is written out because Move takes no callback and RobotOn
    /// picks the robot by name. Both of its steps ask for comebackpanal: the first call clears
    /// plas_var, and a later call that finds no tool selected stops at once without counting again.
    /// The Broom job needs a controller that overrides BroomValue, since the base property always
    /// reads false and the net would not fade. Of the three brush completions only Brush3's stops
    /// the dirtbrush sound.
    /// </summary>
    public static readonly RoomProfile Instance = new(
        Number: 2,
        NextScene: SceneNames.Selection,
        ProgressOnlyUpToTwo: false,
        PlacementVideoAtEnd: false,
        ResetStageCounters: static g =>
        {
            // These three counts belong to the bedroom's stages. The lambda is static and captures
            // nothing, so it changes only the object it is given, each time it is called.
            g.bedroom_dustbinobject_count = 0;
            g.small_dustbin_objects = 0;
            g.cap_object = 0;
        },
        ButtonsDisabledAtStart: Array.Empty<string>(),
        Jobs: new[]
        {
            Job(JobFlag.Broom, Sprites("net", "net1"), Fast, "net",
                HandReset, Play("s_cmpl"), Stop("Spunch_S"), Burst("Liberate_02 Butterfly"), Stop("Robot1"), Leave),
            Job(JobFlag.Wiper, Sprites("water_floor", "water_floor1"), Slow, "water_floor1",
                Stop("wipersound"), Burst("Gud6"), Play("s_cmpl"), Stop("Robot1"), Leave),
            Job(JobFlag.Brush1, Sprites("dirt5"), Fast, "dirt5",
                Burst("Gud3"), Play("s_cmpl"), RobotOn(-107.1f, 112.9f, 2, "movetodirt2")),
            Job(JobFlag.Brush2, Sprites("dirt", "dirt1"), Fast, "dirt1",
                Play("s_cmpl"), Burst("Gud4"), RobotOn(458, 146, 2, "movetodirt3")),
            Job(JobFlag.Brush3, Sprites("dirt3", "dirt4"), Fast, "dirt4",
                Play("s_cmpl"), Stop("dirtbrush"), Burst("Gud5"), Stop("Robot1"), Leave),
            Job(JobFlag.Vicume, Sprites("dirt_floor"), Slow, "dirt_floor",
                Stop("vacuum cleaner"), Play("s_cmpl"), Burst("Gud6"), Stop("Robot1"), Leave),
        },
        Routines: new RoomRoutines(
            Tools: new[]
            {
                new ToolRoutine(Tool.Broom, JobFlag.Broom, false, -160, 102, 1f, Swings(8, -2.74f, 18.44f, "Spunch_S")),
                new ToolRoutine(Tool.Plas, JobFlag.Plas, false, -169, 171, 1f, new[]
                {
                    new RoutineStep(new[]
                    {
                        RotateObject("mirror", 0f),
                        HideSprite("mirror_brok"),
                        new JobAction(ActionKind.MoveRobot, X: -91, Y: 171, Callback: "comebackpanal"),
                    }),
                    new RoutineStep(new[] { RobotOn(812, 5, 2, "comebackpanal"), Burst("Gud7"), Stop("Robot1") }, 0f),
                }),
                new ToolRoutine(Tool.Wiper, JobFlag.Wiper, false, -203, -140, 1f, Moves("wipersound", 0,
                    Cycle(19, (-76, -92), (-230, -116), (-102, -66), (-209, -93), (-203, -140)))),
                new ToolRoutine(Tool.Brush, JobFlag.Brush1, true, -372, -144, 1f, Moves("dirtbrush", 1,
                    Cycle(9, (-299, -141), (-372, -144)))),
                new ToolRoutine(Tool.Vicume, JobFlag.Vicume, false, -78, -165, 1f, Moves("vacuum cleaner", 0,
                    (430, -152), (-51, -133), (419, -118), (-3, -110), (351, -98), (-78, -165), (430, -152),
                    (-51, -133), (419, -118), (-3, -110), (351, -98), (-3, -110), (351, -98))),
            },
            DirtTwo: SecondSpot(Swings(8, 27.69f, 0f, "dirtbrush", 1)),
            DirtThree: ThirdSpot(Moves("dirtbrush", 1, Cycle(10, (115, 146), (456, 146))))));
}

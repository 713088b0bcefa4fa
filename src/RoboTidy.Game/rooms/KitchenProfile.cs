/*
 * Sets out the kitchen's seven fade jobs, one for each JobFlag, and the robot movements that go
 * with them. Five of the jobs end in Leave, one per tool, so comebackpanal raises the finished
 * count to the 5 that completes the room. Brush1 and Brush2 instead send the robot on to the next
 * dirt, through movetodirt2 and movetodirt3, and are not counted.
 */
using static RoboTidy.Game.JobAction;
using static RoboTidy.Game.Jobs;
using static RoboTidy.Game.Steps;

namespace RoboTidy.Game;

/// <summary>The kitchen's table. Every kitchen job, the hammer repair of the cracked wall included, ends through a fade.</summary>
public static class KitchenProfile
{
    /// <summary>
    /// A completion runs in every frame from the moment its test sprite reaches 0 until the flag is
    /// cleared. Leave waits 2 seconds and moves for 1 before comebackpanal clears it, so the
    /// actions listed before and after it are requested many times and must bear repeating. Only
    /// the test sprite decides the end: the Broom job fades net and net1 by the same step but
    /// watches net, and if net cannot be found the completion does not run, while a missing net1 is
    /// just skipped.
    /// </summary>
    public static readonly RoomProfile Instance = new(
        Number: 3,
        NextScene: SceneNames.Selection,
        ProgressOnlyUpToTwo: true,
        PlacementVideoAtEnd: false,
        ResetStageCounters: static g =>
        {
            // Both are the kitchen's own counts; kitchen_counter is not the counter field that
            // comebackpanal raises for each finished tool.
            g.kitchen_dustbinobject_count = 0;
            g.kitchen_counter = 0;
        },
        ButtonsDisabledAtStart: Array.Empty<string>(),
        Jobs: new[]
        {
            Job(JobFlag.Broom, Sprites("net", "net1"), Fast, "net",
                HandReset, Burst("Liberate_02 Butterfly"), Play("s_cmpl"), Stop("Spunch_S"), Leave, Stop("Robot1")),
            Job(JobFlag.Plas, Sprites("brok-wall"), Fast, "brok-wall",
                Stop("hammer"), Burst("Gud2"), HandReset, Leave, Stop("Robot1")),
            Job(JobFlag.Wiper, Sprites("water_floor", "water_floor1"), Slow, "water_floor1",
                Stop("wipersound"), Burst("Gud6"), Play("s_cmpl"), Leave, Stop("Robot1")),
            Job(JobFlag.Brush1, Sprites("dirt5"), Fast, "dirt5",
                Burst("Gud3"), Play("s_cmpl"), RobotOn(-112, -20, 1, "movetodirt2")),
            Job(JobFlag.Brush2, Sprites("dirt", "dirt1"), Fast, "dirt1",
                Play("s_cmpl"), Burst("Gud4"), RobotOn(453, -40, 2, "movetodirt3")),
            Job(JobFlag.Brush3, Sprites("dirt3", "dirt4"), Fast, "dirt4",
                Stop("dirtbrush"), Play("s_cmpl"), Stop("Robot1"), Burst("Gud5"), Leave),
            Job(JobFlag.Vicume, Sprites("dirt_floor"), Slow, "dirt_floor",
                Stop("vacuum cleaner"), Play("s_cmpl"), Burst("Gud6"), Leave, Stop("Robot1")),
        },
        Routines: new RoomRoutines(
            Tools: new[]
            {
                new ToolRoutine(Tool.Broom, JobFlag.Broom, false, -117, -82, 1f, Swings(8, 18.55f, -2.11f, "Spunch_S")),
                new ToolRoutine(Tool.Plas, JobFlag.Plas, false, -112, 81.5f, 1f, Swings(10, 14f, 0f, "hammer")),
                new ToolRoutine(Tool.Wiper, JobFlag.Wiper, false, -83, -96, 1f, Moves("wipersound", 1,
                    Cycle(19, (21, -66), (-85, -62), (36, -54), (-83, -96)))),
                new ToolRoutine(Tool.Brush, JobFlag.Brush1, true, -206, -90, 1f, Moves("dirtbrush", 1,
                    Cycle(9, (-296, -90), (-206, -90)))),
                new ToolRoutine(Tool.Vicume, JobFlag.Vicume, false, -52, -137, 1f, Moves("vacuum cleaner", 0,
                    (457, -137), (-10, -112), (444, -112), (-42, -81), (354, -81), (-58, -48), (330, -48),
                    (4, -125), (360, -97), (62, -67), (330, -55), (56, -115), (354, -90))),
            },
            DirtTwo: SecondSpot(Swings(8, 24.34f, 0f, "dirtbrush", 1)),
            DirtThree: ThirdSpot(Moves("dirtbrush", 1, Cycle(10, (23, -40), (453, -40))))));
}

using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// The frame every room shares: the robot and tool panel, the tool buttons and the ON button, the per-frame fading
/// of the active jobs, the panel return that counts finished jobs, and the room completion. What differs per room
/// comes from its row of the room table (<see cref="RoomDefinition"/>), the row of the scene it runs in. The
/// controller keeps no reference to its row: the fields below are all that automation reports of it.
/// </summary>
public abstract class RoomController : Component
{
    public GameObject? gamerebort;
    public GameObject? rebort_objects_panal;
    public GameObject? reborthandworking;
    public GameObject? onbutton;
    public GameObject? broombig;
    public GameObject? plasbig;
    public GameObject? wiperbig;
    public GameObject? brushbig;
    public GameObject? vicumecleanerbig;
    public bool broom_var;
    public bool plas_var;
    public bool wiper_var;
    public bool brush_var;
    public bool vicume_var;
    public bool plas_value;
    public bool wiper_value;
    public bool brush_value1;
    public bool brush_value2;
    public bool brush_value3;
    public bool vicume_value;

    /// <summary>The object names every room looks up.</summary>
    public static class Names
    {
        public const string Banner = "3";
        public const string Click = "Clik_1";
        public const string Complete = "s_cmpl";
        public const string Off = "OFF";
        public const string RobotSound = "Robot1";
        public const string Ultahand = "ultahand";
        public const string Hand = "robort_hand";
        public const string Robot = "rebort";
    }

    /// <summary>The tool buttons by tool, in the fixed order broom, plas, wiper, brush, vicume.</summary>
    public static readonly string[] ToolButtons = { "broom", "plas", "wiper", "brush", "vicume" };

    /// <summary>
    /// This room's row of the room table, or null (reported once) when the world has no table or the scene is not a
    /// room of it; the content check at start rules both out for the game's own scenes.
    /// </summary>
    public RoomDefinition? Definition
    {
        get
        {
            if (RoomTable.Of(World)?.InScene(World.SceneName) is { } room)
            {
                return room;
            }

            Log.WriteOnce($"the scene '{World.SceneName}' is not a room of the room table ({RoomTable.FileName}); its {GetType().Name} does nothing");
            return null;
        }
    }

    /// <summary>The broom's active-job flag; only rooms that declare one keep it.</summary>
    protected virtual bool BroomValue
    {
        get => false;
        set
        {
        }
    }

    public bool GetFlag(JobFlag flag) => flag switch
    {
        JobFlag.Broom => BroomValue,
        JobFlag.Plas => plas_value,
        JobFlag.Wiper => wiper_value,
        JobFlag.Brush1 => brush_value1,
        JobFlag.Brush2 => brush_value2,
        JobFlag.Brush3 => brush_value3,
        _ => vicume_value,
    };

    public void SetFlag(JobFlag flag, bool value)
    {
        switch (flag)
        {
            case JobFlag.Broom: BroomValue = value; break;
            case JobFlag.Plas: plas_value = value; break;
            case JobFlag.Wiper: wiper_value = value; break;
            case JobFlag.Brush1: brush_value1 = value; break;
            case JobFlag.Brush2: brush_value2 = value; break;
            case JobFlag.Brush3: brush_value3 = value; break;
            default: vicume_value = value; break;
        }
    }

    /// <summary>The first selected tool in the fixed order, or null when none is.</summary>
    public Tool? SelectedTool =>
        broom_var ? Tool.Broom : plas_var ? Tool.Plas : wiper_var ? Tool.Wiper : brush_var ? Tool.Brush : vicume_var ? Tool.Vicume : null;

    private void SelectOnly(Tool tool)
    {
        broom_var = tool == Tool.Broom;
        plas_var = tool == Tool.Plas;
        wiper_var = tool == Tool.Wiper;
        brush_var = tool == Tool.Brush;
        vicume_var = tool == Tool.Vicume;
    }

    private GameObject? CarriedPicture(Tool tool) => tool switch
    {
        Tool.Broom => broombig,
        Tool.Plas => plasbig,
        Tool.Wiper => wiperbig,
        Tool.Brush => brushbig,
        _ => vicumecleanerbig,
    };

    // ---- Scene start ----

    protected override void Start()
    {
        if (Definition is not { } room)
        {
            return;
        }

        this.SetCameraAspect(1.5f);
        this.SetPref(ProgressKeys.Load, 0);
        transform.GetChild(1).gameObject.SetActive(false);
        var game = GameManager.Instance;
        foreach (var stageCounter in room.ResetAtStart)
        {
            game.Counter(stageCounter) = 0;
        }

        game.counter = 0;
        foreach (var button in room.ButtonsDisabledAtStart)
        {
            this.SetButtonEnabled(button, false);
        }

        broom_var = plas_var = wiper_var = brush_var = vicume_var = false;
        BroomValue = false;
        plas_value = wiper_value = brush_value1 = brush_value2 = vicume_value = false;

        if (Find(Names.Banner) is { } banner)
        {
            World.Tweens.MoveTo(banner, new TweenArgs(new Vector3(0f, -0.24f, 0f), 0.2f, 1f, true, nameof(textmove), gameObject));
        }

        this.PlaySound(room.VoicePrompt);
    }

    public void textmove()
    {
        if (Find(Names.Banner) is { } banner)
        {
            World.Tweens.MoveTo(banner, new TweenArgs(new Vector3(9.94f, -0.24f, 0f), 1f, 1f, true));
        }
    }

    // ---- Tool buttons and ON ----

    public void broom() => PickTool(Tool.Broom);

    public void plas() => PickTool(Tool.Plas);

    public void wiper() => PickTool(Tool.Wiper);

    public void brush() => PickTool(Tool.Brush);

    public void vicume() => PickTool(Tool.Vicume);

    private void PickTool(Tool tool)
    {
        this.SetButtonEnabled(ToolButtons[(int)tool], false);
        for (var t = Tool.Broom; t <= Tool.Vicume; t++)
        {
            CarriedPicture(t)?.SetActive(t == tool);
        }

        rebort_objects_panal?.SetActive(false);
        if (gamerebort is not null)
        {
            World.Tweens.MoveTo(gamerebort, new TweenArgs(new Vector3(285f, 5f, 0f), 1f, 1f, true));
        }

        this.PlaySound(Names.Click);
        SelectOnly(tool);
    }

    public void rebortworking()
    {
        if (onbutton?.GetComponent<Button>() is { } on)
        {
            on.enabled = false;
        }

        this.SetSpriteEnabled(Names.Off, true);
        this.PlaySound(Names.Click);
        this.PlaySound(Names.RobotSound);
        StartSequence(nameof(rebort_functionality));
    }

    // ---- Routines ----

    public IEnumerator<Wait> rebort_functionality() => RoutinePlayer.Main(this, Definition?.Routines);

    public void movetodirt2() => StartSequence(nameof(movetodirttwo));

    public IEnumerator<Wait> movetodirttwo() => RoutinePlayer.Steps(this, Definition?.Routines.DirtTwo ?? []);

    public void movetodirt3() => StartSequence(nameof(movetodirtthree));

    public IEnumerator<Wait> movetodirtthree() => RoutinePlayer.Steps(this, Definition?.Routines.DirtThree ?? []);

    /// <summary>Starts the panel return for a broom job that the broom's contacts end (the bathroom's).</summary>
    public void onlyforbroomfunctionality() => StartSequence(nameof(comebackpanal));

    // ---- Per frame: the end-of-room signal, then every active job's fade ----

    protected override void Update()
    {
        if (Definition is not { } room)
        {
            return;
        }

        if (this.GetPref(ProgressKeys.Load) == 1)
        {
            this.SetPref(ProgressKeys.Load, 0);
            World.LoadScene(room.NextScene);
        }

        var jobs = room.Jobs;
        for (var i = 0; i < jobs.Length; i++)
        {
            var job = jobs[i];
            if (GetFlag(job.Flag))
            {
                RunJob(job);
            }
        }
    }

    private void RunJob(FadeJob job)
    {
        for (var i = 0; i < job.Sprites.Length; i++)
        {
            if (Find<SpriteRenderer>(job.Sprites[i]) is { } sr)
            {
                sr.color = new Color(1f, 1f, 1f, sr.color.a - job.Step);
            }
        }

        var test = Find<SpriteRenderer>(job.TestSprite);
        if (test is null || test.color.a > 0f)
        {
            return;
        }

        for (var i = 0; i < job.Completion.Length; i++)
        {
            RoutinePlayer.Perform(this, job.Completion[i]);
        }
    }

    // ---- Panel return and completion ----

    private IEnumerator<Wait> comebackpanal()
    {
        var tool = SelectedTool;
        if (tool is null)
        {
            yield break;
        }

        switch (tool.Value)
        {
            case Tool.Broom: broom_var = false; BroomValue = false; break;
            case Tool.Plas: plas_var = false; plas_value = false; break;
            case Tool.Wiper: wiper_var = false; wiper_value = false; break;
            case Tool.Brush: brush_var = false; brush_value3 = false; break;
            default: vicume_var = false; vicume_value = false; break;
        }

        yield return Wait.Seconds(2f);

        if (tool == Tool.Brush)
        {
            this.SetSpriteEnabled(Names.Ultahand, false);
        }

        rebort_objects_panal?.SetActive(true);
        this.SetButtonEnabled(ToolButtons[(int)tool.Value], false);
        var game = GameManager.Instance;
        game.counter++;
        if (onbutton?.GetComponent<Button>() is { } on)
        {
            on.enabled = true;
        }

        this.SetSpriteEnabled(Names.Off, false);
        if (game.counter == 5)
        {
            rebort_objects_panal?.SetActive(false);
            World.CallByName(gameObject, nameof(gotoselection));
        }
    }

    public void gotoselection()
    {
        if (Definition is not { } definition)
        {
            return;
        }

        RoomProgress.Of(World)?.Finished(definition, SelectionScene.currentLevel);

        if (definition.PlacementVideoAtEnd)
        {
            OrvaneAds.instance?.Show_Placement_video_Ad();
        }

        transform.GetChild(1).gameObject.SetActive(true);
    }
}

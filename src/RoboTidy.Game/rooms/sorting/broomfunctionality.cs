using System.Numerics;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Game;

/// <summary>
/// The bathroom broom: each contact with a cobweb makes it fainter. When "net" is gone the robot sweeps a second
/// place; when "net2" is gone the robot leaves and the room's panel return counts the job. The job goes back to the
/// controller of the room being played, on the object its table row names ("washroom_scene" in the bathroom).
/// </summary>
public sealed class broomfunctionality : Component
{
    private const float FadePerContact = 0.25f;

    /// <summary>The phase: true while clearing "net", false once the second sweep has begun (clearing "net2").</summary>
    public bool broom2;

    // Sweeps that go on touching a cleared cobweb ask for the robot's exit again; only the first hand-back may
    // count the job, or a late one would count the tool the player picks next before it has done anything.
    private bool handedBack;

    protected override void Start() => broom2 = true;

    protected override void OnTriggerEnter(Collider other)
    {
        switch (other.gameObject.name)
        {
            case "net":
                Fade("net");
                this.Burst("Liberate_02 Butterfly");
                this.PlaySound("s_cmpl");
                break;
            case "net1":
                this.PlaySound("Spunch_S");
                Fade("net1");
                this.Burst("Liberate_02 Butterfly");
                this.PlaySound("s_cmpl");
                break;
            case "net2":
                this.PlaySound("Spunch_S");
                Fade("net2");
                this.Burst("Liberate_02 Butterfly1");
                this.PlaySound("s_cmpl");
                break;
        }

        if (Alpha("net") <= 0f && broom2)
        {
            this.StopSound("Spunch_S");
            ResetHand(nameof(broom_back));
        }
        else if (Alpha("net2") <= 0f && !broom2)
        {
            ResetHand(nameof(rebort_out));
        }
    }

    private void Fade(string cobweb)
    {
        if (Find<SpriteRenderer>(cobweb) is { } sr)
        {
            sr.color = new Color(1f, 1f, 1f, sr.color.a - FadePerContact);
        }
    }

    private float Alpha(string cobweb) => Find<SpriteRenderer>(cobweb)?.color.a ?? 1f;

    private void ResetHand(string callback)
    {
        if (Find(RoomController.Names.Hand) is { } hand)
        {
            World.Tweens.RotateTo(hand, new TweenArgs(Vector3.Zero, 1f, 1f, true, callback, gameObject));
        }
    }

    public void broom_back() => StartSequence(broomback());

    /// <summary>The second sweep: the robot moves over, the arm sweeps four times, and the second phase begins.</summary>
    public IEnumerator<Wait> broomback()
    {
        Move(RoomController.Names.Robot, TweenProperty.Position, new Vector3(378f, 88f, 0f));
        yield return Wait.Seconds(2f);
        Move(RoomController.Names.Hand, TweenProperty.Rotation, new Vector3(0f, 0f, -5.93f));
        yield return Wait.Seconds(1f);
        Move(RoomController.Names.Hand, TweenProperty.Rotation, new Vector3(0f, 0f, 26.21f));
        yield return Wait.Seconds(1f);
        Move(RoomController.Names.Hand, TweenProperty.Rotation, new Vector3(0f, 0f, -5.93f));
        yield return Wait.Seconds(1f);
        Move(RoomController.Names.Hand, TweenProperty.Rotation, new Vector3(0f, 0f, 26.21f));
        broom2 = false;
    }

    private void Move(string objectName, TweenProperty property, Vector3 to)
    {
        if (Find(objectName) is { } obj)
        {
            World.Tweens.Request(obj, property, new TweenArgs(to, 1f, 1f, true));
        }
    }

    public void rebort_out()
    {
        if (Find(RoomController.Names.Robot) is { } robot)
        {
            World.Tweens.MoveTo(robot, new TweenArgs(new Vector3(812f, 5f, 0f), 1f, 1f, true, nameof(panalwapsi), gameObject));
        }

        this.StopSound("Robot1");
    }

    public void panalwapsi()
    {
        if (handedBack)
        {
            return;
        }

        handedBack = true;
        if (RoomTable.Of(World)?.InScene(World.SceneName) is { } room)
        {
            Find<RoomController>(room.ControllerObject)?.onlyforbroomfunctionality();
        }
    }
}

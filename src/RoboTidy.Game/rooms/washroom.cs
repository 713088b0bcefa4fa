namespace RoboTidy.Game;

/// <summary>The bathroom's controller. Its broom job has no flag: the broom's contacts hand it back here.</summary>
public sealed class washroom : RoomController
{
    protected override RoomProfile Profile => BathroomProfile.Instance;

    /// <summary>Starts the panel return for the broom job, when the broom has cleared the cobwebs.</summary>
    public void onlyforbroomfunctionality() => StartSequence("comebackpanal");
}

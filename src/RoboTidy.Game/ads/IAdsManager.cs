namespace RoboTidy.Game;

/// <summary>The ad manager operations the facade forwards to, found on the facade's own object.</summary>
public interface IAdsManager
{
    void Banner_Top_Smart();

    void Banner_Bottom_Smart();

    void Banner_Top_Left();

    void Banner_Top_Center();

    void Banner_Top_Right();

    void Banner_Bottom_Left();

    void Banner_Bottom_Right();

    void Banner_Bottom_Center();

    void Hide_Banner();

    void Show_Admob_Interstatial();

    void Show_Rewarded_Video();

    void Show_Placement_Video_Ad();
}

/// <summary>The panels of the game; a panel's class is "FrameWork." + the name, its skin "Panel/" + the name.</summary>
public enum PanelName
{
    None = 0,
    Panel_Time = 1,
    Panel_Lose = 2,
    Panel_WithDraw = 3,
    Panel_Setting = 4,
    Panel_Turntable = 5,
    Panel_Puzzle = 6,
    Panel_Red = 7,
    Panel_Speed = 8,
    Panel_PigWin = 9,
    /// <summary>The short rules behind the main scene's "?" button.</summary>
    Panel_Help = 10,
}

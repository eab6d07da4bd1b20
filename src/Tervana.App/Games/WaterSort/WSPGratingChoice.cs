namespace Tervana.App.Games.WaterSort;

/// <summary>The training overlay's grating choice, as the game's screens need it.</summary>
public static class WSPGratingChoice
{
    /// <summary>
    /// Closes the choice when it is open and tells whether it was. It covers everything, so the back key
    /// closes it before anything behind it, and a child coming back from a level is not asked again.
    /// </summary>
    public static bool CloseIfOpen() => TrainMainPanel.TakeBack();
}

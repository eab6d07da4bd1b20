namespace Tervana.App.Games.WaterSort;

/// <summary>The back key's first duty in either scene.</summary>
public static class WSPBackKey
{
    /// <summary>The grating choice covers everything, so the back key closes it before anything behind it.</summary>
    public static bool CloseGratingChoice()
    {
        foreach (var overlay in Runtime.Current!.FindAll<TrainMainPanel>())
        {
            if (overlay.ImageRaster is not { ActiveInHierarchy: true }) continue;
            overlay.CloseRaster();
            return true;
        }
        return false;
    }
}

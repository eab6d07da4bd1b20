namespace Tervana.App;

/// <summary>
/// The training overlay over a game: the grating choice (toggles named by the grating's index, 3 and above
/// for a surprise pick) and the way back to the home scene.
/// </summary>
public sealed class TrainMainPanel : Behaviour
{
    /// <summary>The grating choice; hidden once a grating has been chosen.</summary>
    public SceneObject? ImageRaster;

    /// <summary>The choice toggles, so that opening the choice can mark the grating in use.</summary>
    public List<UiToggle> RasterToggles = new();

    /// <summary>Runs on every change of a grating toggle, on or off: the tap itself is the choice.</summary>
    public void ToggleChoiceType(UiToggle toggle)
    {
        int index = int.Parse(toggle.Owner.Name, System.Globalization.CultureInfo.InvariantCulture);
        if (index >= 3) index = GameRandom.Range(0, 3);
        GameStatic.BgTypeId = index;
        var canvas = MonoSingleton<RasterICanvas>.Instance;
        if (canvas.IsLive()) canvas!.InitSet(index);
        ImageRaster?.SetActive(false);
    }

    /// <summary>Shows the choice again, with the grating in use marked.</summary>
    public void OpenRaster()
    {
        foreach (var t in RasterToggles)
            t.SetIsOnWithoutNotify(t.Owner.Name == GameStatic.BgTypeId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ImageRaster?.SetActive(true);
    }

    public void CloseRaster() => ImageRaster?.SetActive(false);

    public void ButtonQuitTrain() => UtilityTool.ScenesUtility.LoadScene("HomePage", false);
}

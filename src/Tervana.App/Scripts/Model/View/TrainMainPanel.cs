namespace Tervana.App.Scripts.Model.View;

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
        AccountValues.SaveGrating(index);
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

    // The frame whose back press was taken, per app session.
    private sealed class TakenBack
    {
        public (Runtime? Runtime, long Frame) Frame;
    }

    private static (Runtime? Runtime, long Frame) _backTaken { get => AppSession.Current.Part<TakenBack>().Frame; set => AppSession.Current.Part<TakenBack>().Frame = value; }

    /// <summary>
    /// The back key closes the grating choice before anything behind it. Tells whether this frame's press
    /// went to the choice, so a game's own back handling, asked first or after, does not act on it too.
    /// </summary>
    public static bool TakeBack()
    {
        var taken = (Runtime.Current, GameTime.FrameCount);
        if (_backTaken == taken) return true;
        // The gate and the break or end-of-day panel sit over the choice; the back key never skips a break.
        if (ParentGate.TakeBack() || TrainingRecorder.PanelShown)
        {
            _backTaken = taken;
            return true;
        }
        foreach (var overlay in taken.Current!.FindAll<TrainMainPanel>())
        {
            if (overlay.ImageRaster is not { ActiveInHierarchy: true }) continue;
            overlay.CloseRaster();
            _backTaken = taken;
            return true;
        }
        return false;
    }

    protected override void OnFrame()
    {
        if (Game.Input.BackPressed) TakeBack();
    }

    public void ButtonQuitTrain() => LeaveGame();

    /// <summary>The way out of a game, for the corner button and for the back key on a game's menu.</summary>
    public static void LeaveGame() => UtilityTool.ScenesUtility.LoadScene("HomePage", false);

    /// <summary>Marks this frame's back press as used by a panel that closed on it, for handlers asked after.</summary>
    public static void BackTaken() => _backTaken = (Runtime.Current, GameTime.FrameCount);
}

/// <summary>On a game's menu with nothing open over it, the back key goes back a screen: out of the game.</summary>
public sealed class BackLeavesGame : Behaviour
{
    protected override void OnFrame()
    {
        if (Game.Input.BackPressed && !TrainMainPanel.TakeBack()) TrainMainPanel.LeaveGame();
    }
}

namespace Tervana.App.Games.WaterSort;

/// <summary>The menu scene's manager: where the mode and level panels are found.</summary>
public sealed class WSPMainUIManager : Behaviour
{
    public static WSPMainUIManager? Instance { get; private set; }

    public WSPLevelsPanel? _levelsPanel;
    public WSPGameModePanel? _gameModePanel;
    public WSPResourceManager? _resourceManager;

    public WSPLevelsPanel? LevelsPanel => _levelsPanel;
    public WSPGameModePanel? GameModePanel => _gameModePanel;

    protected override void OnCreate() => Instance = this;

    /// <summary>The back key closes the panel on top, the grating choice first; on the start panel it does nothing (the training overlay leads home).</summary>
    protected override void OnFrame()
    {
        if (!Game.Input.BackPressed || TrainMainPanel.TakeBack()) return;
        if (_levelsPanel != null && _levelsPanel.CurrentShowState == WSPShowState.Show) _levelsPanel.Exit();
        else if (_gameModePanel != null && _gameModePanel.CurrentShowState == WSPShowState.Show) _gameModePanel.Exit();
    }
}

/// <summary>The start panel.</summary>
public sealed class WSPMenuPanel : Behaviour
{
    public void OnClickPlay() => WSPMainUIManager.Instance!.GameModePanel!.Show(true, null);

    /// <summary>Leaving the game is the training overlay's home button; this one does nothing.</summary>
    public void OnClickExit() { }
}

public sealed class WSPGameModePanel : WSPShowHidable
{
    public void OnClickButton(int mode)
    {
        var levels = WSPMainUIManager.Instance!.LevelsPanel!;
        levels.GameMode = (WSPGameMode)mode;
        levels.Show(true, null);
    }
}

/// <summary>The level list of one mode: a tile per level with its lock and completion marks.</summary>
public sealed class WSPLevelsPanel : WSPShowHidable
{
    public Template? _levelTileUIPrefab;
    public SceneObject? _content;
    public UiText? _titleTxt;
    public UiText? _progressTxt;
    /// <summary>Fill colours of the tiles in turn, so the list reads as a row of bright bubbles.</summary>
    public Color[] _tileColors = Array.Empty<Color>();
    /// <summary>Stretched across its track by the share of levels done.</summary>
    public SceneObject? _progressBar;

    private readonly List<WSPLevelTileUI> _tiles = new();
    private WSPGameMode _gameMode = WSPGameMode.Easy;

    public IReadOnlyList<WSPLevelTileUI> Tiles => _tiles;

    public static readonly string[] ModeTitles = { "简单", "普通", "困难" };

    public WSPGameMode GameMode
    {
        get => _gameMode;
        set
        {
            _gameMode = value;
            var levels = WSPResourceManager.GetLevels(value).ToList();
            int completed = WSPResourceManager.GetCompletedLevel(value);
            for (int i = 0; i < levels.Count; i++)
            {
                if (i >= _tiles.Count)
                {
                    var tile = _levelTileUIPrefab!.Spawn(_content).Get<WSPLevelTileUI>()!;
                    tile.Owner.Name = "LevelTile" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    if (tile._fillImg != null && _tileColors.Length > 0) tile._fillImg.Color = _tileColors[i % _tileColors.Length];
                    tile.Clicked += LevelTileUIOnClicked;
                    _tiles.Add(tile);
                }
                var level = levels[i];
                _tiles[i].Owner.SetActive(true);
                _tiles[i].MViewModel = new WSPLevelTileUI.ViewModel
                {
                    Level = level,
                    Locked = completed + 1 < level.no,
                    Completed = completed >= level.no,
                };
            }
            // A shorter mode than the last one shown: its leftover tiles would start another mode's levels.
            for (int i = levels.Count; i < _tiles.Count; i++) _tiles[i].Owner.SetActive(false);
            if (_titleTxt != null) _titleTxt.Text = ModeTitles[(int)value];
            int done = Math.Min(completed, levels.Count);
            if (_progressTxt != null) _progressTxt.Text = $"{done} / {levels.Count}";
            if (_progressBar?.Rect is { } bar)
            {
                float share = levels.Count == 0 ? 0 : done / (float)levels.Count;
                bar.AnchorMin = Vector2.Zero;
                bar.AnchorMax = new Vector2(share, 1);
                bar.OffsetMin = bar.OffsetMax = Vector2.Zero;
                _progressBar.SetActive(done > 0);
            }
        }
    }

    public void LevelTileUIOnClicked(WSPLevelTileUI tileUI)
    {
        if (tileUI.MViewModel.Locked)
        {
            Sounds.PlayBump();
            tileUI.Shake();
            return;
        }
        WSPGameManager.LoadGame(new WSPLoadGameData { GameMode = _gameMode, Level = tileUI.MViewModel.Level });
    }
}

/// <summary>One level tile: its number, a coloured fill while playable, a lock or a star.</summary>
public sealed class WSPLevelTileUI : Behaviour
{
    public struct ViewModel
    {
        public Level Level;
        public bool Locked;
        public bool Completed;
    }

    public event Action<WSPLevelTileUI>? Clicked;

    public UiText? _txt;
    public SceneObject? _completeMark, _lockMark;
    public UiImage? _fillImg;
    private ViewModel _mViewModel;

    public ViewModel MViewModel
    {
        get => _mViewModel;
        set
        {
            if (_txt != null) _txt.Text = value.Level.no.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (_fillImg != null) _fillImg.Color = _fillImg.Color.WithAlpha(value.Locked ? 0f : 1f);
            _completeMark?.SetActive(value.Completed);
            _lockMark?.SetActive(value.Locked);
            _mViewModel = value;
        }
    }

    /// <summary>Bound to the tile's button.</summary>
    public void OnClick() => Clicked?.Invoke(this);

    public const float ShakeTime = 0.4f;
    public const float ShakeWidth = 14f;
    private float _shake;

    /// <summary>A locked tile answers a tap by rattling its lock, so the child sees why nothing opens.</summary>
    public void Shake() => _shake = ShakeTime;

    public bool Shaking => _shake > 0;

    protected override void OnFrame()
    {
        if (_shake <= 0 || _lockMark?.Rect is not { } rect) return;
        _shake = MathF.Max(0, _shake - GameTime.DeltaTime);
        float n = 1 - _shake / ShakeTime;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = ShakeWidth * MathF.Sin(n * MathF.Tau * 3) * (1 - n) };
    }
}

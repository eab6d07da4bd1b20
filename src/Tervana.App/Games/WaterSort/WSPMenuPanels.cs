namespace Tervana.App.Games.WaterSort;

/// <summary>The menu scene's manager: where the mode and level panels are found.</summary>
public sealed class WSPMainUIManager : Behaviour
{
    public static WSPMainUIManager? Instance { get => AppSession.Current.Instance<WSPMainUIManager>(); private set => AppSession.Current.SetInstance(value); }

    public WSPLevelsPanel? _levelsPanel;
    public WSPGameModePanel? _gameModePanel;
    public WSPResourceManager? _resourceManager;

    public WSPLevelsPanel? LevelsPanel => _levelsPanel;
    public WSPGameModePanel? GameModePanel => _gameModePanel;

    protected override void OnCreate() => Instance = this;

    /// <summary>The back key closes the panel on top, the grating choice first; on the start panel it leaves the game.</summary>
    protected override void OnFrame()
    {
        if (!Game.Input.BackPressed || TrainMainPanel.TakeBack()) return;
        if (_levelsPanel != null && _levelsPanel.CurrentShowState != WSPShowState.Hide)
        {
            if (_levelsPanel.CurrentShowState == WSPShowState.Show) _levelsPanel.Exit();
        }
        else if (_gameModePanel != null && _gameModePanel.CurrentShowState != WSPShowState.Hide)
        {
            if (_gameModePanel.CurrentShowState == WSPShowState.Show) _gameModePanel.Exit();
        }
        else TrainMainPanel.LeaveGame();
    }
}

/// <summary>The start panel.</summary>
public sealed class WSPMenuPanel : Behaviour
{
    public void OnClickPlay() => WSPMainUIManager.Instance!.GameModePanel!.Show(true, null);

    /// <summary>Leaving the game is the training overlay's home button; this one does nothing.</summary>
    public void OnClickExit() { }
}

/// <summary>
/// The mode choice. The mode the child starts in by age wears a "推荐" badge, and the start line under the
/// buttons says where that is; tapping it lets a parent step through the age rows (or back to the child's age).
/// </summary>
public sealed class WSPGameModePanel : WSPShowHidable
{
    /// <summary>One badge per mode, Easy first.</summary>
    public SceneObject[] _suggestBadges = Array.Empty<SceneObject>();
    public UiText? _startTxt;

    protected override void OnActivate()
    {
        base.OnActivate();
        Refresh();
    }

    public void Refresh()
    {
        var start = WSPStartTable.Current;
        for (int i = 0; i < _suggestBadges.Length; i++) _suggestBadges[i].SetActive(i == (int)start.Mode);
        if (_startTxt != null) _startTxt.Text = WSPStartTable.Describe();
    }

    /// <summary>The parent's control: the next age row, kept for the account.</summary>
    public void OnClickStartAge() => ParentGate.Open(() =>
    {
        WSPStartTable.Override = WSPStartTable.NextChoice(WSPStartTable.Override);
        Refresh();
    }, "换难度是家长的事，请回答下面的问题");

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

    /// <summary>The card of the panel this one opens over: hidden while the list is up, so no edge of it peeks out.</summary>
    public SceneObject? _coveredCard;

    private readonly List<WSPLevelTileUI> _tiles = new();
    private WSPGameMode _gameMode = WSPGameMode.Easy;

    protected override void OnShowCompleted()
    {
        base.OnShowCompleted();
        _coveredCard?.SetActive(false);
    }

    public override void Hide(bool animate, Action? completed)
    {
        _coveredCard?.SetActive(true);
        base.Hide(animate, completed);
    }

    public IReadOnlyList<WSPLevelTileUI> Tiles => _tiles;

    public static readonly string[] ModeTitles = { "简单", "普通", "困难" };

    /// <summary>Tiles shown at a time; the arrows turn the pages.</summary>
    public const int PageSize = 20;

    public UiButton? _pagePrev, _pageNext;
    public UiText? _pageTxt;
    private int _page;

    public int Page
    {
        get => _page;
        set
        {
            int count = LevelCount;
            _page = Math.Clamp(value, 0, PageCount - 1);
            for (int i = 0; i < _tiles.Count; i++) _tiles[i].Owner.SetActive(i < count && i / PageSize == _page);
            _pagePrev?.Owner.SetActive(_page > 0);
            _pageNext?.Owner.SetActive(_page < PageCount - 1);
            if (_pageTxt != null)
                _pageTxt.Text = count == 0 ? "" : $"第 {_page * PageSize + 1}–{Math.Min(count, (_page + 1) * PageSize)} 关";
        }
    }

    public int PageCount => Math.Max(1, (LevelCount + PageSize - 1) / PageSize);

    private int LevelCount => WSPResourceManager.HasLevel(_gameMode, 1) ? WSPResourceManager.GetLevels(_gameMode).Count : 0;

    public void OnClickPrevPage() => Page--;

    public void OnClickNextPage() => Page++;

    /// <summary>Rebuilds the tiles for the mode and opens the page of the level suggested to play.</summary>
    public WSPGameMode GameMode
    {
        get => _gameMode;
        set
        {
            _gameMode = value;
            var levels = WSPResourceManager.GetLevels(value).ToList();
            int completed = WSPResourceManager.GetCompletedLevel(value);
            int suggested = WSPStartTable.SuggestedLevel(value);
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
                _tiles[i].MViewModel = new WSPLevelTileUI.ViewModel
                {
                    Level = level,
                    Locked = WSPResourceManager.IsLevelLocked(value, level.no),
                    Completed = completed >= level.no,
                };
                _tiles[i].Suggested = level.no == suggested && completed < level.no;
            }
            // A shorter mode than the last one shown hides its leftover tiles, which would start another mode's levels.
            Page = (suggested - 1) / PageSize;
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
    /// <summary>The ring round the level suggested to play next.</summary>
    public SceneObject? _suggestMark;
    private ViewModel _mViewModel;

    /// <summary>Whether this is the level the menu suggests: its tile wears a ring that breathes.</summary>
    public bool Suggested
    {
        get => _suggestMark != null && _suggestMark.ActiveSelf;
        set => _suggestMark?.SetActive(value);
    }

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

    private float _clock;

    protected override void OnFrame()
    {
        if (_suggestMark is { ActiveSelf: true } ring)
        {
            _clock += GameTime.DeltaTime;
            float s = 1f + 0.05f * MathF.Sin(_clock * 4f);
            ring.LocalScale = new Vector3(s, s, 1);
        }
        if (_shake <= 0 || _lockMark?.Rect is not { } rect) return;
        _shake = MathF.Max(0, _shake - GameTime.DeltaTime);
        float n = 1 - _shake / ShakeTime;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = ShakeWidth * MathF.Sin(n * MathF.Tau * 3) * (1 - n) };
    }
}

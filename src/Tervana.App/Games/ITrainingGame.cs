using Tervana.Engine.Rendering;

namespace Tervana.App.Games;

/// <summary>
/// One game the child trains with, as the rest of the app sees it: the training tab's card, the logbook's
/// game and level, binocular play's split between the eyes, the age table, and the success counts. The
/// app asks this and never the game's own screens or scene names.
/// </summary>
public interface ITrainingGame
{
    /// <summary>The logbook's and the backend's name of the game ("JetFire"); it never changes once used.</summary>
    string Id { get; }

    /// <summary>The name shown to the family ("飞机大战").</summary>
    string DisplayName { get; }

    /// <summary>The scene the training tab opens.</summary>
    string MenuScene { get; }

    /// <summary>Whether a scene of this name belongs to the game (its menu, its play scene, its levels).</summary>
    bool OwnsScene(string scene);

    /// <summary>Where in the game the child is, as the logbook keeps it (a level, a distance flown); empty in a menu.</summary>
    string LevelNow(Runtime rt);

    /// <summary>The training tab's card.</summary>
    GameCard Card { get; }

    /// <summary>Which eyes see which of the game's elements in binocular play.</summary>
    IReadOnlyList<EyeRule> EyeMap { get; }

    /// <summary>What the game does for each age group, youngest first (an unknown age last).</summary>
    IReadOnlyList<AgeRow> AgeTable { get; }
}

/// <summary>The training tab's card of a game: its button's name, the line under the title, the picture and the colour of its start mark.</summary>
public sealed record GameCard(string ButtonName, string Subtitle, Func<Sprite> Picture, Color Color);

/// <summary>
/// Elements of a game and the eyes that see them in binocular play. <see cref="Element"/> names an object as
/// "Name", "Prefix*" or "Parent/Name" (either part may be a prefix); everything drawn under it goes to
/// <see cref="Eyes"/>.
/// </summary>
public sealed record EyeRule(string Element, IReadOnlyList<Eye> Eyes, string What)
{
    public static EyeRule Amblyopic(string element, string what) => new(element, new[] { Eye.Amblyopic }, what);
    public static EyeRule Fellow(string element, string what) => new(element, new[] { Eye.Fellow }, what);
    public static EyeRule Both(string element, string what) => new(element, new[] { Eye.Amblyopic, Eye.Fellow }, what);
}

/// <summary>One row of a game's age table: the group and what the game sets for it, in the family's words.</summary>
public sealed record AgeRow(AgeGroup Group, string Setting);

/// <summary>
/// The games of this app session, in the training tab's order. The built-in three are registered when the
/// session starts; adding a game is one <see cref="Register"/> (its scenes come with it).
/// </summary>
public sealed class TrainingGames
{
    private readonly List<ITrainingGame> _games = new();
    private readonly List<(string Name, Action<SceneBuildContext> Build)> _scenes = new();

    public IReadOnlyList<ITrainingGame> All => _games;

    /// <summary>The built-in games, each scene builder found in the app's assembly.</summary>
    public static TrainingGames BuiltIn()
    {
        var games = new TrainingGames();
        games._games.Add(new Games.JetFire.JetFireGame());
        games._games.Add(new Games.BottleTap.BottleTapGame());
        games._games.Add(new Games.WaterSort.WaterSortGame());
        return games;
    }

    /// <summary>
    /// Adds a game after the others, with the builders of scenes of its own that no builder method of the app
    /// makes; they join the running app's build list at once.
    /// </summary>
    public void Register(ITrainingGame game, params (string Name, Action<SceneBuildContext> Build)[] scenes)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(scenes);
        if (_games.Any(g => g.Id == game.Id)) throw new InvalidOperationException($"A game with the id {game.Id} is registered already.");
        _games.Add(game);
        _scenes.AddRange(scenes);
        if (Runtime.Current?.BuildList is { } list) AddScenesTo(list);
    }

    /// <summary>Puts the registered games' own scenes on a build list that lacks them (the app's boot calls it).</summary>
    public void AddScenesTo(SceneList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var (name, build) in _scenes)
            if (!list.Contains(name)) list.Add(name, build);
    }

    /// <summary>The game with this id, or null.</summary>
    public ITrainingGame? ById(string id) => _games.FirstOrDefault(g => g.Id == id);

    /// <summary>The game a scene belongs to, or null for the app's own scenes.</summary>
    public ITrainingGame? OfScene(string scene) => _games.FirstOrDefault(g => g.OwnsScene(scene));

    /// <summary>The display name of a game id, the id itself for a game this app does not know (an older row).</summary>
    public string DisplayName(string id) => ById(id)?.DisplayName ?? id;
}

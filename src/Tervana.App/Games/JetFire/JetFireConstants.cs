/*
 * Names the stored values and the sounds the game's classes share; JetFireGameController keeps the
 * coin total under COIN, so changing that text would leave coins already stored out of reach.
 */
namespace Tervana.App.Games.JetFire;

/// <summary>Preference keys and sound names of the jet game.</summary>
public static class JetFireConstants
{
    public const string COIN = "JetFireCoin";
    public const string CHARACTER_SELECT = "JetFireCharacterSelect";
    public const string BEST_SCORE = "JetFireBestScore";

    public const string CLICK_SOUND = "ClickSound";
    public const string COIN_SOUND = "CoinSound";
    public const string PLAYER_SHOOT_SOUND = "PlayerShootSound";
    public const string ENEMY_SHOOT_SOUND = "EnemyShootSound";
    public const string EXPLOSION_SOUND = "ExplosionSound";
}

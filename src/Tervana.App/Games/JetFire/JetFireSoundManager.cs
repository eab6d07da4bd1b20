/*
 * Turns a sound name into playback on one of five audio sources, reached through the session-held
 * Instance that the first live manager claims on creation.
 */
namespace Tervana.App.Games.JetFire;

/// <summary>Plays the run's short sounds by name.</summary>
public sealed class JetFireSoundManager : Behaviour
{
    public static JetFireSoundManager? Instance { get => AppSession.Current.Instance<JetFireSoundManager>(); private set => AppSession.Current.SetInstance(value); }

    public AudioSource? click;
    public AudioSource? coin;
    public AudioSource? playerShoot;
    public AudioSource? enemyShoot;
    public AudioSource? explosion;

    protected override void OnCreate()
    {
        if (!Instance.IsLive()) Instance = this;
        else Owner.Remove();
    }

    protected override void OnRemove()
    {
        // The check keeps a duplicate being removed from clearing the live manager's entry.
        if (Instance == this) Instance = null;
    }

    public void PlaySound(string soundName)
    {
        // An unknown name gives null, just like an unassigned source, so either one plays nothing
        // and raises no error.
        var source = soundName switch
        {
            JetFireConstants.CLICK_SOUND => click,
            JetFireConstants.COIN_SOUND => coin,
            JetFireConstants.PLAYER_SHOOT_SOUND => playerShoot,
            JetFireConstants.ENEMY_SHOOT_SOUND => enemyShoot,
            JetFireConstants.EXPLOSION_SOUND => explosion,
            _ => null,
        };
        source?.Play();
    }
}

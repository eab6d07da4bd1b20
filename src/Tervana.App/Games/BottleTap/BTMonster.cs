namespace Tervana.App.Games.BottleTap;

/// <summary>The monster: it breathes while it waits, and gulps with a happy chomp when it swallows a flying cap.</summary>
public sealed class BTMonster : Behaviour
{
    public AudioSource? gulp;
    private float _chomp;
    private float _t;

    protected override void OnContact(SceneObject other)
    {
        // Only a cap still in its flight is eaten; a spent one just rolls past.
        if (other.Tag != "BottleCap" || other.Get<BottleCap>() is not { InFlight: true }) return;
        gulp?.Play();
        _chomp = 0.35f;
    }

    protected override void OnFrame()
    {
        var art = Owner.Find("Art");
        if (art == null) return;
        _chomp = MathF.Max(0, _chomp - GameTime.DeltaTime);
        _t += GameTime.DeltaTime;
        float s = 1 + 0.12f * MathF.Sin(_chomp * 30) * (_chomp / 0.35f) + 0.035f * MathF.Sin(_t * 2.2f);
        art.LocalScale = new Vector3(1 / s, s, 1);
    }
}

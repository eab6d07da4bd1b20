namespace Tervana.App.Games.BottleTap;

/// <summary>The monster's gulp and a happy chomp when it swallows a cap.</summary>
public sealed class BTMonster : Behaviour
{
    public AudioSource? gulp;
    private float _chomp;

    protected internal override void OnContact(SceneObject other)
    {
        if (other.Tag != "BottleCap") return;
        gulp?.Play();
        _chomp = 0.35f;
    }

    protected internal override void OnFrame()
    {
        var art = Owner.Find("Art");
        if (art == null) return;
        _chomp = MathF.Max(0, _chomp - GameTime.DeltaTime);
        float s = 1 + 0.12f * MathF.Sin(_chomp * 30) * (_chomp / 0.35f);
        art.LocalScale = new Vector3(1 / s, s, 1);
    }
}

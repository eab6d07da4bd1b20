using Tervana.Engine.Animation;

namespace Tervana.App.Games.JetFire;

/// <summary>Lets an effect or panel hide itself; bound in the scene.</summary>
public sealed class JetFireTurnOff : Behaviour
{
    public void Off() => Owner.SetActive(false);
}

/// <summary>Calls <see cref="JetFireTurnOff.Off"/> once the object's animation has played to its end, so pooled effects return to their pool.</summary>
public sealed class JetFireOffWhenPlayed : Behaviour
{
    public Animator? animator;
    public JetFireTurnOff? turnOff;

    protected override void OnFrame()
    {
        if (animator == null || turnOff == null) return;
        var state = animator.GetCurrentAnimatorStateInfo();
        if (!state.Loop && state.NormalizedTime >= 1f) turnOff.Off();
    }
}

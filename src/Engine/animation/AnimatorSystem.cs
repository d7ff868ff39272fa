using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Animation;

/// <summary>
/// Runs the host's animators. Normal ones evaluate after Update; physics-synchronised ones
/// evaluate in each physics step with the step length (before the physics system, so a
/// velocity set in OnAnimatorMove is integrated in that step). The IK pass always runs in the frame.
/// </summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly List<Animator> animators = new();

    public override int Order => -100;

    public IReadOnlyList<Animator> Animators => animators;

    internal void Add(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Remove(Animator a) => animators.Remove(a);

    public override void FixedStep(float dt)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.updateMode != AnimatorUpdateMode.AnimatePhysics || !a.isActiveAndEnabled) continue;
            Run(a, dt, ik: false);
        }
    }

    public override void AfterUpdate()
    {
        float dt = Host.Clock.deltaTime;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.isActiveAndEnabled) continue;
            if (a.updateMode == AnimatorUpdateMode.Normal) Run(a, dt, ik: true);
            else
            {
                try
                {
                    a.RewritePose();
                    a.RunIKPass();
                }
                catch (Exception e) { Log.Error($"animator on {a.gameObject.name} failed: {e}"); }
            }
        }
    }

    private static void Run(Animator a, float dt, bool ik)
    {
        try
        {
            a.Evaluate(dt);
            if (ik) a.RunIKPass();
        }
        catch (Exception e) { Log.Error($"animator on {a.gameObject.name} failed: {e}"); }
    }
}

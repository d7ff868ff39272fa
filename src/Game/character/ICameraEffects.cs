namespace MonsterTruck.Game.Character;

/// <summary>
/// What the character asks of the camera that follows it: a kick when it shoots, slow motion
/// when it dies. The camera rig sits above the character (it reads the character's state), so it
/// hands itself over when it finds the character instead of the character looking for it.
/// </summary>
public interface ICameraEffects
{
    void Shake(float strength);
    void DoSlowMotion(float timescale, float duration);
    /// <summary>How far behind the character the camera follows on foot (the weapon pick-up ray reaches one more metre).</summary>
    float FollowDistance { get; }
    /// <summary>The character's own recoil: the pitch kicks up by 20 × the weapon's recoil distance, when shooting shakes the camera.</summary>
    void RecoilKick(float recoilDistance);
}

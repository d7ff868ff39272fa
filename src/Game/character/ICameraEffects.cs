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
}

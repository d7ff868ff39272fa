using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Character;

namespace MonsterTruck.Game.Props;

/// <summary>
/// Keyboard quit and reload, and a reload a few seconds after the walking character dies.
/// Where the scene has a pause on Escape, leave <see cref="ExitGameWhenPressEsc"/> off.
/// </summary>
public sealed class SceneController : Behaviour
{
    private ThirdPersonController? pl;
    public bool ResetLevelWhenPlayerDie;
    public float SecondsToReset = 4f;
    public bool ExitGameWhenPressEsc;
    public bool ResetLevelWhenPressP;

    protected override void Start() => pl = FindObjectOfType<ThirdPersonController>();

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && ExitGameWhenPressEsc) Application.Quit();
        if (Input.GetKeyDown(KeyCode.P) && ResetLevelWhenPressP) ResetLevel();
        // Death stays true every frame; one pending reload is enough.
        if (pl != null && pl.IsDead && !IsInvoking(nameof(ResetLevel)) && ResetLevelWhenPlayerDie)
            Invoke(nameof(ResetLevel), SecondsToReset);
    }

    public void ResetLevel() => SceneManager.LoadScene(SceneManager.GetActiveScene().name);
}

/// <summary>A gate: the walking character entering its trigger volume loads the Hub.</summary>
public sealed class SimpleLevelTransition : Behaviour
{
    private readonly string DesiredLevelName = "Hub";

    public string desiredLevelName => DesiredLevelName;

    public override void OnTriggerEnter(Collider other)
    {
        bool player = other.CompareTag("Player") || other.attachedRigidbody is { } rb && rb.CompareTag("Player");
        if (player) SceneManager.LoadScene(DesiredLevelName);
    }
}

/// <summary>Tab shows or hides <see cref="target"/> (a help overlay, say), whatever its parent's state.</summary>
public sealed class HideUI : Behaviour
{
    public GameObject? target;

    protected override void Update()
    {
        if (target != null && Input.GetKeyDown(KeyCode.Tab)) target.SetActive(!target.activeSelf);
    }
}

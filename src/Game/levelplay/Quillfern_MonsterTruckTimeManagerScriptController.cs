using System.Collections;
using System.Globalization;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;

using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Levelplay;

/// <summary>The level's countdown: shows minutes and seconds left and fails the level once when time runs out.</summary>
public sealed class Quillfern_MonsterTruckTimeManagerScriptController : Behaviour
{
    // Published in this host's session, not the process.
    public static Quillfern_MonsterTruckTimeManagerScriptController? Instance
    {
        get => GameSession.Current.Get<Quillfern_MonsterTruckTimeManagerScriptController>();
        set => GameSession.Current.Set(value);
    }

    public Text? levelTime;
    public Text? levelNo;
    private string str = "";
    public float timer;
    public float timerMinuts;
    public float timerSeconds;
    private bool isTimer;

    protected override void Awake() => Instance = this;

    /// <summary>Time limit text of each level, seconds.</summary>
    public static string? LimitText(int level) => LevelTable.LimitText(level);

    public void LevelsTimer()
    {
        var t = LimitText(GameSession.Current.levelNo);
        if (t != null && levelTime != null) levelTime.text = t;
    }

    protected override void Start()
    {
        LevelsTimer();
        str = levelTime?.text ?? "";
        // A label without a plain number gives no limit, so the time-out never fires.
        if (int.TryParse(str, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seconds))
        {
            timer = seconds;
            isTimer = true;
        }
        if (levelNo != null) levelNo.text = LevelTable.CountdownLabel(GameSession.Current.levelNo);
        // Every "mm:ss" the clock will show, made while the level starts, so the count itself allocates nothing.
        int whole = Math.Clamp((int)MathF.Ceiling(timer), 0, 6000);
        texts = new string[whole + 1];
        for (int i = 0; i <= whole; i++) texts[i] = Format(i / 60) + ":" + Format(i % 60);
    }

    private string[] texts = Array.Empty<string>();

    protected override void Update()
    {
        timer -= Time.deltaTime;
        timerMinuts = MathF.Floor(timer / 60f);
        timerSeconds = MathF.Floor(timer % 60f);
        if (levelTime != null) levelTime.text = Display(timerMinuts, timerSeconds);
        if (timer <= 0f && isTimer)
        {
            isTimer = false;
            StartCoroutine(loadFail());
        }
    }

    private float shownMinutes = float.NaN, shownSeconds = float.NaN;
    private string shown = "";

    /// <summary>The "mm:ss" text; rebuilt only when a field changes, so a frame allocates nothing.</summary>
    private string Display(float minutes, float seconds)
    {
        if (minutes != shownMinutes || seconds != shownSeconds)
        {
            shownMinutes = minutes;
            shownSeconds = seconds;
            float total = minutes * 60f + seconds;
            shown = minutes >= 0f && seconds >= 0f && total < texts.Length ? texts[(int)total] : Format(minutes) + ":" + Format(seconds);
        }
        return shown;
    }

    /// <summary>At least two digits; a negative value gets its minus sign before them, a zero none.</summary>
    public static string Format(float v) => (v == 0f ? 0f : v).ToString("00", CultureInfo.InvariantCulture);

    private static IEnumerator loadFail()
    {
        Quillfern_MonsterTruckGamePlayManagerScriptController.Instance?.LevelFail();
        yield return new WaitForSeconds(2.1f);
    }
}

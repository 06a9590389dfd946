using Busway.Platform;

namespace Busway.Gameplay;

/// <summary>One stage of a level: its objective and its target (a stop, or a station put there by the set-up).</summary>
public sealed class InnerLevel
{
    /// <summary>Shown when the stage begins; empty means the stage starts without the objective panel.</summary>
    public string objectiveText = "";
    public AudioClip? objectiveSound;
    public GameObject? parking;
}

/// <summary>The designer's description of a level: its stages, flags and values. Read by the level set-up.</summary>
public class LevelModel : Behaviour
{
    public List<InnerLevel> innerLevel = new();
    public GameObject? startingCutscene;
    public float startingCutsceneDuration;
    public GameObject? afterStartingCutscene;
    public GameObject? failCutscene;
    public GameObject? spawnpoint;
    public int innerLevelIndex;
    public int cashEarned;
    public bool weatherAlwaysOn;
    public bool wind;
    public bool rain;
    public bool isRace;
    public int countDown;
    public GameObject? busAI;
    public GameObject? busFailPos;
    public bool timeLimit;
    public float totalTime;
    public Text? timeText;
    public bool lowFuel;
    public float fuel;
    public Image? fuelFiller;
    public AudioSource? lowFuelAlarm;
    public bool brakesFail;
    public bool speedLimit;
    public GameObject? speedLimitIcon;
    public bool coinCollection;
    public int coinsCollected;
    public Text? coinText;
    public bool isTrafficLight;
    public int radioStation;
    public bool isPrisnorLevel;
    public bool isKidsLevel;

    /// <summary>The stage at <see cref="innerLevelIndex"/>, or null past the last one.</summary>
    public InnerLevel? CurrentStage =>
        innerLevelIndex >= 0 && innerLevelIndex < innerLevel.Count ? innerLevel[innerLevelIndex] : null;
}

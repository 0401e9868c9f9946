namespace FinRush.Game.GameSession;

// Stand-in for the progress store until the session branch lands on main; removed on that merge.
public class DataManager : Behaviour
{
    public static DataManager? instance;
    public float scoreMult = 1f;
    public float score;
    public int[] powerUpLevels = new int[4];
    protected override void Awake() { instance = this; }
    public void AddToScore(float amount) => score += scoreMult * amount;
    public int GetPowerUpLevel(PowerUpTypes powerUpTypes) => powerUpLevels[(int)powerUpTypes];
}

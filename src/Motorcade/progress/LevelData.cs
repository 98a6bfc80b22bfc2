namespace Motorcade.Progress;

/// <summary>
/// The record kept in the save file "LevelData.dat": stars and unlocked flags per level, the high
/// score (always 0) and the flag that asks for a fresh set-up at the next start of the progress store.
/// The four private fields keep the names and the order they have in the file, because the file
/// names its members after them.
/// </summary>
[Serializable]
public sealed class LevelData
{
    private int[] Stars;
    private int highScore;
    private bool[] Levels;
    private bool IsGameStartedFirstTime;

    public LevelData()
    {
        Stars = [];
        Levels = [];
    }

    public LevelData(int[] stars, int highScore, bool[] levels, bool isGameStartedFirstTime)
    {
        Stars = stars;
        this.highScore = highScore;
        Levels = levels;
        IsGameStartedFirstTime = isGameStartedFirstTime;
    }

    public void setStars(int[] stars) => Stars = stars;
    public int[] getStars() => Stars;

    public void setHighScore(int score) => highScore = score;
    public int getHighScore() => highScore;

    public void setLevels(bool[] levels) => Levels = levels;
    public bool[] getLevels() => Levels;

    public void setIsGameStartedFirstTime(bool value) => IsGameStartedFirstTime = value;
    public bool getIsGameStartedFirstTime() => IsGameStartedFirstTime;
}

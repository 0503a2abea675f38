using System.Numerics;
using PicturePuzzle.Engine;

namespace PicturePuzzle.Game;

/// <summary>
/// The controller of one level: its pieces and their drop areas, the count of pieces that sit
/// over their own area, and the completion sequence with its reward.
/// </summary>
public sealed class LevelHandler : Component
{
    public static LevelHandler? Instance;
    internal static void ResetStatics() => Instance = null;

    public Transform[] puzzleTiles = Array.Empty<Transform>();
    public Transform[] slots = Array.Empty<Transform>();
    public int correctTilesCount;
    public int rewardCoins;
    private bool _completionReported;

    protected override void OnCreate()
    {
        Instance = this;
    }

    protected override void OnStart()
    {
        correctTilesCount = 0;
    }

    public bool IsPuzzleTileInSlot(int tileIndex) =>
        Vector3.Distance(puzzleTiles[tileIndex].position, slots[tileIndex].position) < 0.1f;

    public void CheckPuzzleCompletion()
    {
        // Not latched: every fitting release while all pieces are in place completes again.
        if (puzzleTiles.Length != correctTilesCount) return;
        World.UnloadUnusedAssets();
        LevelComplete();
    }

    public void LevelComplete()
    {
        GamePlay.Instance?.levelCompletePanel?.SetActive(true);
        GameTimer.Instance?.StopTimer();
        showerParticle();
        Invoke(nameof(addLevelsCoins), 1f);
        Ads.Instance?.InterAd();
        if (_completionReported) return;
        _completionReported = true;
        LevelEvents.Completed(GamePlay.Instance?.BuiltLevel);
        PlayRecord.Finished(GamePlay.Instance?.BuiltLevel);
    }

    public void showerParticle()
    {
        GamePlay.Instance?.LevelCompleteParticle?.SetActive(true);
        GamePlay.Instance?.winSound?.Play();
    }

    public void addLevelsCoins()
    {
        rewardCoins = World.Random.Range(50, 100);
        Coins.Instance?.AddValue(rewardCoins);
        CounterText.Instance?.CountCashTo(rewardCoins);
    }
}

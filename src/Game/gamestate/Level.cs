using RidgeHaul.Platform;

namespace RidgeHaul.Game;

/// <summary>
/// One mission level: its time limit and its two points, the children "PlayerSpawningPoint" (where the truck
/// starts) and "FinishPoint" (kept for other parts).
/// </summary>
public sealed class Level : Behaviour
{
    public const string SpawnPointName = "PlayerSpawningPoint";
    public const string FinishPointName = "FinishPoint";

    /// <summary>The level's time limit in seconds: the countdown starts from it and the stars are measured against it.</summary>
    public float LevelTime;

    private Transform? _playerSpawningPoint;
    private Transform? _finishPoint;

    public Transform? playerSpawningPoint { get => _playerSpawningPoint; private set => _playerSpawningPoint = value; }

    public Transform? FinishPoint { get => _finishPoint; private set => _finishPoint = value; }

    protected override void OnCreated()
    {
        playerSpawningPoint = Object.Find(SpawnPointName)?.Transform;
        FinishPoint = Object.Find(FinishPointName)?.Transform;
    }
}

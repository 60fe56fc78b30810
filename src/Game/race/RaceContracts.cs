using System.Numerics;

namespace TumbleDash.Game.Race;

/// <summary>A racer that resets itself and goes back to its pool when the level is torn down.</summary>
public interface IRacerTeardown
{
    void OnPlayerDestroy();
}

/// <summary>A course object (or stage) that resets itself and goes back to its pool when the level is torn down.</summary>
public interface ICourseTeardown
{
    void OnDestroyObject();
}

/// <summary>What the race flow asks of a racer while it runs, ends its run and wears its skins and crown.</summary>
public interface IRaceRacer
{
    bool IsMainPlayer { get; }
    int Id { get; }
    /// <summary>Share of the course covered, 0..1.</summary>
    float DistancePercent { get; }
    /// <summary>True while the racer lies in its fall.</summary>
    bool IsFall { get; }
    void OnStart(Vector3 targetPos);
    void OnUpdate(float deltaTime);
    void OnFixedUpdate(float deltaTime);
    void OnGameOver(bool isWin, int danceType);
    void SetSkin(SkinType skinType, int skinIndex);
    void SetActiveCrown(bool active);
    void OnUpRotateCrown();
}

/// <summary>The player's racer as the steering input drives it.</summary>
public interface IMainRacerInput
{
    bool IsClickDown { get; set; }
    Vector3 TargetPos { get; set; }
}

/// <summary>What the race flow reports to analytics.</summary>
public interface IRaceAnalytics
{
    void SetUserProperty(string name, string property);
    void PushEventLost();
    /// <summary>A won race and its time in whole seconds.</summary>
    void PushEventWin(int time);
}

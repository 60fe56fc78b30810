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
